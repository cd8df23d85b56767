using System.Numerics;
using Ascent.Desktop.Screens;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Rules;
using Ascent.Game.Session;
using Ascent.Game.TableUi;
using Ascent.Game.Tests.Support;
using Ascent.Rules.Moves;

namespace Ascent.Game.Window.Tests;

/// <summary>
/// The whole app in its window, driven only through the X server: the start screen's Practice button,
/// cards clicked, Play pressed by click or Space, passes with P, the score panel's button; the moves
/// themselves come from the move search. Screenshots at the deal, mid-trick, the score panel and the swap.
/// </summary>
public class PracticeGameWindowTests(PrivateDisplay display)
{
    static readonly TimeSpan Thinking = TimeSpan.FromSeconds(1.0 / 15);
    static readonly TimeSpan Acting = TimeSpan.FromMilliseconds(2);

    static string Shots => Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task A_practice_table_at_four_seats_is_played_through_a_round_and_the_swap_with_clicks_and_keys()
    {
        if (display.Display is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs Xvfb and xdotool");
        Directory.CreateDirectory(Shots);
        await using var app = await DesktopAppWindow.Open();

        // The intro shows the start-up tasks' progress: the bar fills from the left as they complete.
        Assert.True(await app.RunUntil(() => app.Session.Factory is { Progress: >= 30 and < 100 }, 60), "no progress on the intro");
        for (var i = 0; i < 20; i++)
            await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, "app-intro.png"));
        var intro = await app.Capture();
        var (fill, text, progress) = await app.Read(() =>
        {
            var root = app.Host.Scenes.Active!.Root;
            return (root.FindDescendant("Fill")!.WorldBounds, ((Label)root.FindDescendant("ProgressText")!).Text, app.Session.Factory!.Progress);
        });
        var gold = new Color(240, 190, 60);
        bool GoldAt(float x)
        {
            var px = app.Host.Screen.UiToPixel(new Vector2(x, fill.Center.Y));
            return WindowFrame.Near(intro.At(px.X, px.Y), gold, 30);
        }
        Assert.True(GoldAt(fill.X + 6), "the bar's filled part");
        Assert.False(GoldAt(fill.X + fill.Width - 6), "the bar's empty part");
        Assert.EndsWith("%", text);
        Assert.InRange(progress, 30, 99);

        // Nobody is signed in on a new data folder: the login screen, and its guest button.
        Assert.True(await app.RunUntil(() => app.Host.Scenes.Active?.Name == AppSession.LoginSceneName, 60), "no login screen");
        for (var i = 0; i < 10; i++)
            await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, "app-login.png"));
        await app.Click(await app.Read(() => app.Host.Scenes.Active!.Root.FindDescendant("btn_Guest")!));

        // A new player names itself in the name popup (typed with the keyboard), then the main menu follows.
        Assert.True(await app.RunUntil(() => app.Session.Factory?.NamePopup is { Node.ActiveInHierarchy: true }, 60), "no name popup");
        var namePopup = (await app.Read(() => app.Session.Factory!.NamePopup))!;
        for (var i = 0; i < 5; i++)
            await app.Frame();
        foreach (var key in new[] { "a", "n", "n", "a", "underscore", "b" })
            await app.Key(key);
        Assert.True(await app.RunUntil(() => namePopup.socialIdField.Text == "anna_b", 20), "the typed name did not reach the popup");
        await app.SaveScreenshot(Path.Combine(Shots, "app-name-popup.png"));
        await app.Click(namePopup.YesButton);

        // Signed in as a guest on the embedded server: the start screen.
        Assert.True(await app.RunUntil(() => app.Host.Scenes.Active?.Name == AppSession.StartSceneName && app.Session.IsReady, 90), "no start screen");
        await app.Frame();
        var practice = await app.Read(() => (Button)app.Host.Scenes.Active!.Root.FindDescendant("PracticeSolo4")!);
        await app.Click(practice);
        Assert.True(await app.RunUntil(() => app.Game is { allPlayers.Count: 4 }, 60), "the Practice button did not open a table");
        var game = (await app.Read(() => app.Game))!;
        Assert.Equal(3, game.allAIPlayers.Count);

        // The deal: backs fly from the middle.
        Assert.True(await app.RunUntil(() => game.DealingAnimation is { animationStarted: true, BacksFlying: > 0 }, 60), "no deal");
        for (var i = 0; i < 20; i++)
            await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, "app-deal.png"));

        var local = await app.Read(() => game.allPlayers.Find(p => p.isLocalPlayer)!);
        var ui = local.SeatUi()!;
        var scores = game.scoreUi!;
        var swap = game.swapUi!;
        var midTrickSaved = false;
        var scoresSaved = false;
        app.FrameLength = Thinking;
        // Round one to its score panel, then on until the swap is under way (the loser holding both jokers skips it).
        var deadline = DateTime.UtcNow.AddMinutes(6);
        while (!await app.Read(() => swap.IsExchanging))
        {
            Assert.True(DateTime.UtcNow < deadline, $"no swap in time: round {game.currentRoundNumber}, state {game.currentGameState}");
            Assert.True(game.currentRoundNumber <= 4, "four rounds without a swap");
            // A loser holding both jokers skips the swap with "No Swap Occured": it is answered as a player would.
            if (await app.Read(() => NoSwapPopup(app)) is { } noSwap)
            {
                await app.Click(noSwap.YesButton);
                Assert.True(await app.RunUntil(() => !noSwap.Node.ActiveInHierarchy || noSwap.Node.IsDestroyed, 10), "OK did not close the no-swap popup");
                continue;
            }
            var what = await app.Read(() => WhatWaits(game, local));
            switch (what)
            {
                case Waiting.Nothing:
                    await app.Frame();
                    break;
                case Waiting.Turn:
                    await Settle(app, local);
                    if (!midTrickSaved && await app.Read(() => game.MovesApplied >= 3 && ui.IsPassButtonShown))
                    {
                        var chosen = await app.Read(() => Choose(game, local));
                        await ClickCards(app, local, chosen);
                        // The selected cards rise over 0.2 s.
                        app.FrameLength = TimeSpan.FromSeconds(1.0 / 60);
                        for (var i = 0; i < 20; i++)
                            await app.Frame();
                        app.FrameLength = Acting;
                        await app.SaveScreenshot(Path.Combine(Shots, "app-mid-trick.png"));
                        await CheckHandAndButtons(app, local, chosen);
                        midTrickSaved = true;
                        // This turn is passed with P, the selection taken back first.
                        var before = await app.Read(() => game.MovesApplied);
                        await ClickCards(app, local, chosen);
                        await app.Key("p");
                        Assert.True(await app.RunUntil(() => game.MovesApplied > before, 10), "P did not pass");
                        m_passes++;
                    }
                    else
                        await FinishTurn(app, game, local, await app.Read(() => Choose(game, local)));
                    app.FrameLength = Thinking;
                    break;
                case Waiting.SwapCard:
                    await Settle(app, local);
                    var give = await app.Read(() => SwapChoice(local));
                    await ClickCards(app, local, give);
                    Assert.True(await app.Read(() => ui.IsMoveButtonShown), "the swap card is selected but Play is not shown");
                    await app.Key("space");
                    Assert.True(await app.RunUntil(() => local.swapCardSelectedAndSent, 10), "Space did not give the swap card");
                    app.FrameLength = Thinking;
                    break;
                case Waiting.ScorePanel:
                    app.FrameLength = Acting;
                    if (!scoresSaved)
                    {
                        for (var i = 0; i < 10; i++)
                            await app.Frame();
                        await app.SaveScreenshot(Path.Combine(Shots, "app-scores.png"));
                        var frame = await app.Capture();
                        var keep = await app.Read(() => scores.keepPlayingBtn.WorldBounds);
                        var keepColour = await app.Read(() => scores.keepPlayingBtn.Color);
                        Assert.True(WindowFrame.Near(frame.At(keep.X + 8, keep.Center.Y), keepColour), $"keep playing button {frame.At(keep.X + 8, keep.Center.Y)}");
                        Assert.True(frame.Count(keep, c => c.R > 220 && c.G > 220 && c.B > 220) > 40, "the keep playing caption");
                        scoresSaved = true;
                    }
                    await app.Click(await app.Read(() => scores.keepPlayingBtn));
                    Assert.True(await app.RunUntil(() => !scores.IsShowing, 10), "Keep Playing did not close the score panel");
                    app.FrameLength = Thinking;
                    break;
            }
        }
        Assert.True(midTrickSaved, "no local turn with moves on the table");
        Assert.True(scoresSaved, "the round ended without the score panel");
        Assert.True(m_plays > 0 && m_passes > 0, $"plays {m_plays}, passes {m_passes}");
        // Half-way through the crossing: both cards on the way.
        app.FrameLength = TimeSpan.FromSeconds(1.0 / 60);
        Assert.True(await app.RunUntil(() => swap.IsExchanging && swap.cardAImage.ActiveInHierarchy, 10));
        for (var i = 0; i < 150; i++)
            await app.Frame();
        await app.SaveScreenshot(Path.Combine(Shots, "app-swap.png"));
        var exchange = await app.Capture();
        var cardA = await app.Read(() => swap.cardAImage.WorldBounds);
        // Faces are white, the jokers' pale yellow or pale blue: light in any case, against the dark panel.
        Assert.True(exchange.Count(cardA, c => c.R + c.G + c.B > 600) > 3000, $"card A of the swap is not drawn at {cardA}");
        Assert.Empty(await app.Read(() => app.Host.Errors.ToList()));
    }

    enum Waiting { Nothing, Turn, SwapCard, ScorePanel }

    /// <summary>
    /// Lets the hand finish its turn animation (it grows and rises over 0.3 s) so that the cards stay where
    /// the clicks go, then slows game time to a crawl: the move timer cannot run out while clicks travel.
    /// </summary>
    /// <summary>
    /// Runs frames until the local hand has stopped moving (after the deal its row spreads over 1.5 s; a
    /// click aimed at a card that is still moving lands on another).
    /// </summary>
    static async Task Settle(DesktopAppWindow app, PlayerController local)
    {
        app.FrameLength = TimeSpan.FromSeconds(1.0 / 60);
        string Places() => string.Join(";", local.SeatUi()!.cardHolderParent.Cards.Select(c => c.Node.WorldBounds.ToString()));
        var still = 0;
        var last = await app.Read(Places);
        for (var i = 0; i < 600 && still < 10; i++)
        {
            await app.Frame();
            var now = await app.Read(Places);
            still = now == last ? still + 1 : 0;
            last = now;
        }
        app.FrameLength = Acting;
    }

    static InfoPopup? NoSwapPopup(DesktopAppWindow app) =>
        GlobalCanvas.InstanceIn(app.Host)?.GetPopupsContainer().Children
            .Where(n => n.ActiveInHierarchy && !n.IsDestroyed)
            .Select(n => n.GetComponent<InfoPopup>())
            .FirstOrDefault(p => p is { Title.Text: "NO SWAP" });

        static Waiting WhatWaits(GameController game, PlayerController local)
    {
        if (game.scoreUi is { IsShowing: true } && game.scoreUi.keepPlayingBtn.ActiveInHierarchy && game.currentGameState != GameState.gameFinished)
            return Waiting.ScorePanel;
        if (!local.hasTurn || game.DealingAnimation is { } deal && deal.isAnimating())
            return Waiting.Nothing;
        if (game.currentGameState == GameState.gamePlaying && game.currentTurn == local.playerNumber)
            return Waiting.Turn;
        if (game.currentGameState == GameState.cardSwapping && local.playerNumber == game.GetLastRoundWinningPlayer() && !local.swapCardSelectedAndSent)
            return Waiting.SwapCard;
        return Waiting.Nothing;
    }

    static List<string> Choose(GameController game, PlayerController local)
    {
        var hand = local.carDeck;
        Move move = game.firstGameStartingTurn ? hand.GetBestFirstMove() : hand.GetBestPossibleMove(game.highestMoveOnTable, game.seniorPlayer == local.playerNumber);
        return move.listOfCardsInMove.ToList();
    }

    static List<string> SwapChoice(PlayerController local)
    {
        var choice = local.carDeck.SelectCardForSwaping();
        return [choice.listOfCardsInMove.Count > 0 ? choice.listOfCardsInMove[0] : local.carDeck.Deck[0].Key];
    }

    /// <summary>Clicks each card where it shows (the uncovered part of its face), checking that the click selected it.</summary>
    static async Task ClickCards(DesktopAppWindow app, PlayerController local, IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            var (card, at) = await app.Read(() =>
            {
                var view = local.SeatUi()!.cardHolderParent.Cards.First(c => c.myController!.Key == key);
                return (view, VisiblePoint(app, view.Node));
            });
            var wasSelected = await app.Read(() => card.myController!.IsCardSelected);
            await app.Click(at);
            Assert.True(await app.RunUntil(() => card.myController!.IsCardSelected != wasSelected, 5), $"the click at {at} did not reach card {key}");
        }
    }

    /// <summary>A point of the card that the hit test gives to the card itself, not to its neighbour on top.</summary>
    static Vector2 VisiblePoint(DesktopAppWindow app, Node card)
    {
        var b = card.WorldBounds;
        var y = b.Y + b.Height * 0.7f;
        for (var x = b.X + 4; x < b.Right - 2; x += 3)
            for (var n = app.Host.Screen.HitTest(new Vector2(x, y)); n is not null; n = n.Parent)
                if (ReferenceEquals(n, card))
                    return new Vector2(x + 3, y);
        // Name what lies on top, for the failure message.
        var names = new List<string>();
        Node? top = null;
        for (var n = app.Host.Screen.HitTest(new Vector2(b.Center.X, y)); n is not null; n = n.Parent)
        {
            names.Insert(0, n.Name);
            if (n.Parent?.Name == "Popups")
                top = n;
        }
        var path = string.Join("/", names);
        var texts = top is null ? "" : ": " + string.Join(" | ", top.Descendants().Select(d => (d as Label)?.Text).Where(t => !string.IsNullOrEmpty(t)));
        throw new InvalidOperationException($"card {card.Name} is covered everywhere at {b} (by {path}{texts})");
    }

    bool m_spaceNext;
    int m_plays;
    int m_passes;

    /// <summary>Plays the chosen cards (the Play button clicked, or Space, in turn) or passes with P; waits for the move to be applied.</summary>
    async Task FinishTurn(DesktopAppWindow app, GameController game, PlayerController local, List<string> chosen)
    {
        var ui = local.SeatUi()!;
        var before = await app.Read(() => game.MovesApplied);
        await ClickCards(app, local, chosen);
        if (chosen.Count > 0 && await app.Read(() => ui.IsMoveButtonShown))
        {
            await Play(app, ui);
            m_plays++;
        }
        else
        {
            // The search's choice was not a legal play here: take it back, then pass, or lead the lowest card.
            await ClickCards(app, local, chosen);
            if (await app.Read(() => ui.IsPassButtonShown))
            {
                await app.Key("p");
                m_passes++;
            }
            else
            {
                await ClickCards(app, local, [await app.Read(() => local.carDeck.Deck[0].Key)]);
                await Play(app, ui);
                m_plays++;
            }
        }
        if (!await app.RunUntil(() => game.MovesApplied > before || game.currentGameState != GameState.gamePlaying, 10))
        {
            var state = await app.Read(() => $"turn {game.currentTurn}, local seat {local.playerNumber} has turn {local.hasTurn}, pass shown {ui.IsPassButtonShown}, " +
                $"play shown {ui.IsMoveButtonShown}, selected {string.Join(",", local.carDeck.Deck.Where(c => c.IsCardSelected).Select(c => c.Key))}, state {game.currentGameState}");
            var shot = await app.SaveScreenshot(Path.Combine(Shots, "failed-turn.png"));
            Assert.Fail($"the turn was not taken (cards {string.Join(",", chosen)}): {state}; frame in {shot}");
        }
    }

    async Task Play(DesktopAppWindow app, PlayerUI ui)
    {
        if (m_spaceNext)
            await app.Key("space");
        else
            await app.Click(await app.Read(() => ui.moveButton));
        m_spaceNext = !m_spaceNext;
    }

    static async Task CheckHandAndButtons(DesktopAppWindow app, PlayerController local, List<string> selected)
    {
        await app.Frame();
        var frame = await app.Capture();
        var ui = local.SeatUi()!;
        var (cards, pass, passColour, play, playColour, playShown) = await app.Read(() => (
            ui.cardHolderParent.Cards.Select(c => c.Node.WorldBounds).ToList(),
            ui.passButton.WorldBounds, ui.passButton.Color, ui.moveButton.WorldBounds, ui.moveButton.Color, ui.IsMoveButtonShown));
        Assert.Equal(await app.Read(() => local.carDeck.Count), cards.Count);
        foreach (var b in cards.SkipLast(1))
        {
            var strip = new UiRect(b.X + 2, b.Y + b.Height * 0.55f, 10, b.Height * 0.3f);
            var white = frame.Count(strip, WindowFrame.CardFace);
            if (white > 40)
                continue;
            // Say what is drawn there and what lies on top, and keep the frame to look at.
            var names = new List<string>();
            await app.Read(() =>
            {
                for (var n = app.Host.Screen.HitTest(strip.Center); n is not null; n = n.Parent)
                    names.Insert(0, n.Name);
                return 0;
            });
            var shot = await app.SaveScreenshot(Path.Combine(Shots, "failed-hand.png"));
            Assert.Fail($"a card of the hand is not drawn at {b}: {white} card-white pixels, colour {frame.At(strip.Center.X, strip.Center.Y)} " +
                $"under {string.Join("/", names)}; hand {string.Join(" ", cards.Select(c => $"{c.X:0}"))}; frame in {shot}");
        }
        Assert.InRange(cards[0].Bottom, 560, 720);
        // A selected card shows its face above the row's line, where an unselected one leaves felt.
        var (raised, lineTop) = await app.Read(() =>
        {
            var views = ui.cardHolderParent.Cards;
            var line = views.Where(c => !c.myController!.IsCardSelected).Select(c => c.Node.WorldBounds.Y).DefaultIfEmpty(float.NaN).Max();
            return (views.Where(c => c.myController!.IsCardSelected).Select(c => (c.myController!.Key, VisiblePoint(app, c.Node).X)).ToList(), line);
        });
        Assert.Equal(selected.Order(), raised.Select(r => r.Key).Order());
        foreach (var (key, x) in raised)
            Assert.True(float.IsNaN(lineTop) || frame.Count(new UiRect(x - 2, lineTop - CardUi.PopOutHeight + 6, 6, CardUi.PopOutHeight - 10), WindowFrame.CardFace) > 20,
                $"selected card {key} is not drawn raised");
        Assert.True(WindowFrame.Near(frame.At(pass.X + 6, pass.Y + 6), passColour), $"pass button {frame.At(pass.X + 6, pass.Y + 6)}");
        Assert.True(frame.Count(pass, c => c.R > 220 && c.G > 220 && c.B > 220) > 40, "the pass caption");
        if (playShown)
            Assert.True(WindowFrame.Near(frame.At(play.X + 6, play.Y + 6), playColour), $"play button {frame.At(play.X + 6, play.Y + 6)}");
    }
}
