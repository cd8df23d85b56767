/*
 * Checks how a player picks a unique social id, both through the name popup and by calling
 * SocialIdManager directly. NewPlayer gives each player a separate host and client on one shared
 * backend, so players can compete for the same id. ShowPopup queues the popup task and Press types
 * an id and clicks the button. Answers arrive through callbacks while a host is pumped, so each
 * wait has to keep the frames of the hosts involved running.
 */
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Menus;
using Ascent.Game.Records;
using Ascent.Game.Tests.Support;
using Ascent.Game.Tests;

namespace Ascent.Game.Tests.Records;

/// <summary>The name popup and the social id service against the in-process backend.</summary>
public sealed class SocialIdTests : IAsyncLifetime
{
    AccountWorld m_world = null!;

    public async ValueTask InitializeAsync() => m_world = await AccountWorld.StartAsync();
    public ValueTask DisposeAsync() => m_world.DisposeAsync();

    /// <summary>
    /// Names collects, in order, the names that the popup's rename callback was given.
    /// </summary>
    sealed record Player(AppHost Host, BackendClient Client, SocialIdManager Ids, List<string> Names);

    Player NewPlayer(bool setUp = true)
    {
        var (host, client) = m_world.NewApp();
        // The user returned here is needed by the set-up below, so signing in comes first.
        var user = AccountWorld.Wait(host, client.Auth.SignInAnonymouslyAsync());
        var ids = new SocialIdManager();
        host.Pump(() => ids.Initialize(client.RootReference));
        if (setUp)
        {
            // Null means no answer yet, which lets the wait tell a pending set-up from a failed
            // one.
            bool? ok = null;
            host.Pump(() => ids.SetupSocialIdManagerForFirebaseUser(user, r => ok = r));
            AccountWorld.PumpUntil(host, () => ok is not null, "the social id set-up");
            Assert.True(ok);
        }
        return new Player(host, client, ids, []);
    }

    static SocialIDPopup ShowPopup(Player p, Action? created = null)
    {
        ShowSocialIDPopupTask task = null!;
        p.Host.Pump(() =>
        {
            // The rename callback records the name and reports success at once, so in these tests
            // only the social id itself can keep the popup open.
            task = new ShowSocialIDPopupTask(p.Ids, (name, done) => { p.Names.Add(name); done(true); }, _ => created?.Invoke());
            PopupQueue.InstanceIn(p.Host)!.AddTask(task);
        });
        // The task is only queued above; a frame has to run before its Popup can be used.
        p.Host.RunFrame();
        return task.Popup!;
    }

    static string Press(Player p, SocialIDPopup popup, string text, string? until = null)
    {
        p.Host.Pump(() =>
        {
            popup.socialIdField.Text = text;
            popup.YesButton.Click();
        });
        // The wait ends when the popup closes or its message starts with the given text. Callers
        // that expect it to close pass a NUL character, which no ordinary message starts with.
        // Without a text there is no wait, so the message must be set by the click itself.
        if (until is not null)
            AccountWorld.PumpUntil(p.Host, () => popup.Node.IsDestroyed || popup.ErrorMsg.Text.StartsWith(until, StringComparison.Ordinal), until);
        return popup.ErrorMsg.Text;
    }

    /// <summary>
    /// Some inputs break two rules and so fix which message wins. "a_b_c" has two underscores but
    /// only five characters and gets the length message; "ab--cd" has two forbidden characters and
    /// gets the message about their number, not their kind.
    /// </summary>
    [Theory]
    [InlineData("", "Social ID Atlest 6 character length")]
    [InlineData("abc", "Social ID Atlest 6 character length")]
    [InlineData("a_b_c", "Social ID Atlest 6 character length")]
    [InlineData("1abcdef", "Start with Alphabets Only")]
    [InlineData("_abcdef", "Start with Alphabets Only")]
    [InlineData("ab-cde", "Only the UnderScore allowed")]
    [InlineData("ab cde", "Only the UnderScore allowed")]
    [InlineData("a_b_cd", "Only One Special Character is allowed")]
    [InlineData("ab--cd", "Only One Special Character is allowed")]
    public void A_malformed_id_is_answered_in_red_and_nothing_is_asked_of_the_server(string text, string message)
    {
        var p = NewPlayer();
        var popup = ShowPopup(p);
        Assert.Equal(("Username", "Vendos një emër në lojë", "Create"), (popup.Title.Text, popup.Content.Text, popup.YesButton.FindDescendant<Ascent.Engine.Ui.Label>("Label")!.Text));

        Assert.Equal(message, Press(p, popup, text));
        Assert.Equal(new Ascent.Engine.Ui.Color(200, 40, 40), popup.ErrorMsg.Color);
        Assert.True(popup.YesButton.Interactable);
        // The whole PlayersSocialIDs node is still empty, so neither the set-up nor the refused id
        // stored anything.
        Assert.Null(AccountWorld.Wait(p.Host, p.Client.GetReference("PlayersSocialIDs").GetValueAsync()).Value);
    }

    [Fact]
    public void An_id_is_stored_in_lower_case_becomes_the_name_and_a_taken_one_gets_a_suggestion()
    {
        var anna = NewPlayer();
        var created = false;
        var popup = ShowPopup(anna, () => created = true);
        Press(anna, popup, "Anna_B", until: "\u0000");
        AccountWorld.PumpUntil(anna.Host, () => popup.Node.IsDestroyed, "the popup to close");
        Assert.True(created);
        // The typed "Anna_B" reaches the rename callback, the manager and the database as
        // "anna_b".
        Assert.Equal(["anna_b"], anna.Names);
        Assert.Equal("anna_b", anna.Ids.SocialId);
        var uid = anna.Client.Auth.CurrentUser!.UserId;
        Assert.Equal("anna_b", AccountWorld.Wait(anna.Host, anna.Client.GetReference("PlayersSocialIDs/" + uid).GetValueAsync()).Value);

        // Someone else asks for the same id in another case: taken, with a new number each time.
        var bob = NewPlayer();
        var second = ShowPopup(bob);
        // The suggestion keeps the letter case as typed and appends a number, although the
        // comparison with stored ids ignores case.
        Assert.Equal("Social ID alredy exist try ANNA_B1", Press(bob, second, "ANNA_B", until: "Social ID alredy"));
        // The full text is awaited because the previous message is still showing and has the same
        // beginning; a shorter prefix could end the wait before the new answer.
        Assert.Equal("Social ID alredy exist try anna_b2", Press(bob, second, "anna_b", until: "Social ID alredy exist try anna_b2"));
        Assert.False(second.Node.IsDestroyed);
        Assert.Empty(bob.Names);
        SocialIdEvent? seen = null;
        bob.Host.Pump(() => bob.Ids.CheckForValidSocialID("ANNA_B", e => seen = e));
        AccountWorld.PumpUntil(bob.Host, () => seen is not null, "the check");
        Assert.Equal(SocialIdEvent.SocialIDAlredyExist, seen);
        // The empty string marks "not answered", so that a null answer would also end the wait and
        // then fail the comparison.
        string? holder = "";
        bob.Host.Pump(() => bob.Ids.GetFirebaseIdForSocialId("Anna_B", h => holder = h));
        AccountWorld.PumpUntil(bob.Host, () => holder != "", "the lookup");
        Assert.Equal(uid, holder);

        // The back key does not dismiss the popup; a free id closes it.
        bob.Host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        bob.Host.Input.KeyDown(Ascent.Engine.Input.Key.Escape);
        Assert.False(second.Node.IsDestroyed);
        // The same popup accepts a new id after two refusals.
        Press(bob, second, "bob_b2", until: "\u0000");
        AccountWorld.PumpUntil(bob.Host, () => second.Node.IsDestroyed, "the popup to close");
        Assert.Equal(["bob_b2"], bob.Names);
    }

    [Fact]
    public void Two_players_who_both_found_an_id_free_cannot_both_claim_it()
    {
        var a = NewPlayer();
        var b = NewPlayer();
        var checks = new List<SocialIdEvent>();
        // These calls only check the id and reserve nothing, so both players are told it is free.
        a.Host.Pump(() => a.Ids.CheckForValidSocialID("same_id", checks.Add));
        b.Host.Pump(() => b.Ids.CheckForValidSocialID("same_id", checks.Add));
        // PumpUntil drives only a's host, so the condition runs a frame of b's host on each pass;
        // without it b's answer might never be delivered.
        AccountWorld.PumpUntil(a.Host, () => { b.Host.RunFrame(); return checks.Count == 2; }, "both checks");
        Assert.Equal([SocialIdEvent.ValidSocialID, SocialIdEvent.ValidSocialID], checks);

        var outcomes = new List<SocialIdEvent>();
        a.Host.Pump(() => a.Ids.UpdateSocialId("same_id", outcomes.Add));
        b.Host.Pump(() => b.Ids.UpdateSocialId("same_id", outcomes.Add));
        AccountWorld.PumpUntil(a.Host, () => { b.Host.RunFrame(); return outcomes.Count == 2; }, "both claims");
        // Either player may win, and the answers may come in either order, so the outcomes are
        // sorted before they are compared.
        Assert.Equal([SocialIdEvent.SocialIDAlredyExist, SocialIdEvent.SocialIDUpdated], outcomes.Order());
        // The losing manager must not keep the id as its own.
        Assert.Single(new[] { a.Ids.SocialId, b.Ids.SocialId }, id => id == "same_id");
    }

    [Fact]
    public void A_failed_name_change_after_the_claim_leaves_a_way_out()
    {
        var p = NewPlayer();
        var attempts = 0;
        ShowSocialIDPopupTask task = null!;
        p.Host.Pump(() =>
        {
            // The first attempt makes the counter 1 and reports failure; the second makes it 2 and
            // reports success.
            task = new ShowSocialIDPopupTask(p.Ids, (name, done) => done(++attempts > 1));
            PopupQueue.InstanceIn(p.Host)!.AddTask(task);
        });
        p.Host.RunFrame();
        var popup = task.Popup!;
        Assert.Equal("Failed to Update Social ID Plese Try Again", Press(p, popup, "carol_c", until: "Failed"));
        // The full-screen spinner must be gone after the failure, or it would remain over the
        // popup and its retry button.
        Assert.DoesNotContain(SocialIDPopup.UpdatePlayerNameSpinnerKey, GlobalCanvas.InstanceIn(p.Host)!.FullScreenSpinnerKeys);
        Assert.True(popup.YesButton.Interactable);
        // Pressing again retries the name only (the id is the player's own already).
        p.Host.Pump(() => popup.YesButton.Click());
        AccountWorld.PumpUntil(p.Host, () => popup.Node.IsDestroyed, "the popup to close");
        // Exactly two rename calls were made: the failed one and the retry.
        Assert.Equal(2, attempts);
    }
}
