/*
 * Runs the app's version check against remote configuration served by an in-process backend.
 * Fixture joins a shell host, a transport that counts and can fail fetches, and a recording UI;
 * Initialise makes the first check, Resume a later one, and both settle until every fetch has
 * produced a result. Tests read the outcome from the callback values, the popups and opened pages,
 * and the prompt time kept in the settings. A fetch needs a connection, so StartConnected comes
 * before Initialise unless the offline case is under test.
 */
using System.Globalization;
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Server;
using Ascent.Backend.Storage;
using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Ascent.Game.Tests.Shell;

/// <summary>
/// A callback value of true lets start-up go on, with or without an optional prompt; false comes
/// with a forced update.
/// </summary>
public class AppVersioningTests
{
    static readonly Uri StorePage = new("https://store.test/app/ascent");

    /// <summary>An app host whose version check reads the in-process backend's remote configuration.</summary>
    sealed class Fixture : IAsyncDisposable
    {
        readonly BackendServer m_server;
        readonly BackendClient m_client;

        public Fixture(Dictionary<string, string> remote, string currentVersion = "1.2.3", AppOs os = AppOs.Android, ShellHost? shell = null)
        {
            // The server's clock stands still and is separate from the device clock, which is the
            // one prompt times are measured with.
            var serverTime = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
            m_server = new BackendServer(new InMemoryBackendStore(), new SessionTokenService(SessionTokenService.NewKey(), serverTime), serverTime,
                new BackendOptions { RemoteConfig = remote });
            // The fixture disposes this shell at the end, also when the caller passed it in.
            Shell = shell ?? new ShellHost();
            Transport = new FlakyConfigTransport(new InProcessBackendTransport(m_server));
            m_client = new BackendClient(Transport, Shell.Host.SynchronizationContext);
            Handler = Shell.Place(new FirebaseAppVersioningHandler(m_client.RemoteConfig, Ui, currentVersion, os, StorePage));
        }

        public ShellHost Shell { get; }
        public FlakyConfigTransport Transport { get; }
        /// <summary>
        /// Initialised before the constructor body runs, so it is ready when the handler is built
        /// with it.
        /// </summary>
        public RecordingUpdateUi Ui { get; } = new();
        public FirebaseAppVersioningHandler Handler { get; }
        public List<bool> Results { get; } = new();

        public void Initialise()
        {
            // The handler keeps this callback: checks after a resume or a reconnection add to the
            // same list.
            Shell.Run(() => Handler.Initialise(Results.Add));
            Settle();
        }

        public void Resume()
        {
            // Pause and return are two separate runs, so the handler sees them as distinct events.
            Shell.Run(() => Handler.ApplicationDidPause(true));
            Shell.Run(() => Handler.ApplicationDidPause(false));
            Settle();
        }

        /// <summary>
        /// Each fetch owes one callback. With no fetch made the condition is 0 &gt;= 0, so an
        /// offline check does not wait for a result that cannot come.
        /// </summary>
        public void Settle() => Shell.Settle(() => Results.Count >= Transport.ConfigFetches);

        /// <summary>
        /// Null means that no prompt time was ever stored, which tests must tell apart from an
        /// unreadable stored text.
        /// </summary>
        public string? StoredPromptTime => Shell.Host.Settings.HasKey(FirebaseAppVersioningHandler.SoftUpdateTimeStamp)
            ? Shell.Host.Settings.GetString(FirebaseAppVersioningHandler.SoftUpdateTimeStamp)
            : null;

        public long DeviceNow => Shell.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

        public async ValueTask DisposeAsync()
        {
            // The client closes before the server it talks to, and the shell last because the
            // client was given its synchronization context.
            await m_client.DisposeAsync();
            m_server.Dispose();
            Shell.Dispose();
        }
    }

    /// <summary>
    /// Fills the Android keys only; a force flag left empty means not forced, and an iOS test adds
    /// its own keys.
    /// </summary>
    static Dictionary<string, string> Remote(string version, string force = "", string refresh = "") => new()
    {
        ["Android_Hard_Update_Version"] = version,
        ["Android_Update_Force"] = force,
        ["Android_Tournament_Refresh_Time"] = refresh,
    };

    /// <summary>
    /// The force flag matters only once the remote version is newer: 1.10.0 against 1.9.9 with
    /// "true" still gives no popup, since minor 10 &gt; 9.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?> Decisions => new()
    {
        // current, remote version, force flag -> callback, popup text (null: none)
        { "1.2.3", "1.2.10", "false", true, FirebaseAppVersioningHandler.OptionalUpdateText },
        { "1.2.3", "1.2.10", "", true, FirebaseAppVersioningHandler.OptionalUpdateText },
        { "1.2.3", "1.2.10", "true", false, FirebaseAppVersioningHandler.ForcedUpdateText },
        { "1.2.3", "2.0.0", "True", false, FirebaseAppVersioningHandler.ForcedUpdateText },
        { "1.10.0", "1.9.9", "true", true, null },
        { "1.2.3", "1.2.3", "true", true, null },
        { "1.2.3", "", "true", true, null },
        // Malformed remote values: no update for a bad version, not forced for a bad flag.
        { "1.2.3", "1.3", "true", true, null },
        { "1.2.3", "1.x.0", "true", true, null },
        { "1.2.3", "1.2.10", "yes", true, FirebaseAppVersioningHandler.OptionalUpdateText },
        // The app's own version text broken: nothing can be judged and start-up goes on.
        { "dev", "9.9.9", "true", true, null },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public async Task A_decision_compares_the_versions_and_asks_as_configured(string current, string remote, string force, bool result, string? popup)
    {
        await using var f = new Fixture(Remote(remote, force), current);
        f.Shell.StartConnected();
        f.Initialise();
        Assert.Equal([result], f.Results);
        Assert.Equal(popup is null ? [] : [popup], f.Ui.Popups.Select(p => p.Content));
        if (popup is not null)
        {
            var shown = f.Ui.Popups[0];
            Assert.Equal(FirebaseAppVersioningHandler.UpdatePopupTitle, shown.Title);
            // The callback value also tells the kind of prompt: an optional one offers "Later", a
            // forced one has no second button.
            Assert.Equal(("Ok", result ? "Later" : ""), (shown.YesButton, shown.NoButton));
        }
    }

    [Fact]
    public async Task The_build_version_is_what_the_check_compares()
    {
        // The build's Version (major.minor.patch, without the SDK's "+revision") against the next patch and itself.
        var build = new AppVersion(AppVersion.BuildVersionText);
        // Three fields of the assembly version are major, minor and build, which match the version
        // text's three parts.
        Assert.Equal(typeof(AppVersion).Assembly.GetName().Version!.ToString(3), build.m_completeVersion);
        var next = $"{build.majorVersion}.{build.minorVersion}.{build.patchVersion + 1}";
        foreach (var (remote, prompted) in new[] { (next, true), (build.m_completeVersion, false) })
        {
            await using var f = new Fixture(Remote(remote, "true"), AppVersion.BuildVersionText);
            f.Shell.StartConnected();
            f.Initialise();
            // The remote value is forced, so a prompt means false: the next patch gives false with
            // a popup, the same version true without one.
            Assert.Equal([!prompted], f.Results);
            Assert.Equal(prompted ? [FirebaseAppVersioningHandler.ForcedUpdateText] : [], f.Ui.Popups.Select(p => p.Content));
        }
    }

    [Fact]
    public async Task A_forced_update_asks_again_after_every_resume_and_Ok_opens_the_store_page()
    {
        await using var f = new Fixture(Remote("3.0.0", "true"));
        f.Shell.StartConnected();
        f.Initialise();
        Assert.Equal([false], f.Results);
        f.Shell.Run(() => f.Ui.Popups[0].OnPressed(true));
        Assert.Equal([StorePage], f.Ui.Opened);

        f.Resume();
        // The popup's argument is true for the yes button only; declining must leave the count of
        // opened pages at one.
        f.Shell.Run(() => f.Ui.Popups[1].OnPressed(false));
        Assert.Single(f.Ui.Opened);
        f.Resume();
        // One result from the start and one from each of the two resumes.
        Assert.Equal([false, false, false], f.Results);
        Assert.Equal(3, f.Ui.Popups.Count);
        Assert.All(f.Ui.Popups, p => Assert.Equal(FirebaseAppVersioningHandler.ForcedUpdateText, p.Content));
    }

    [Fact]
    public async Task Nothing_is_fetched_while_offline_and_the_next_connection_fetches()
    {
        await using var f = new Fixture(Remote("3.0.0", "true"));
        f.Initialise();
        f.Resume();
        Assert.Equal(0, f.Transport.ConfigFetches);
        // Being offline does not hold the handler back: it is ready although no result has been
        // given.
        Assert.True(f.Handler.IsReady);

        // No resume is made here; the connection by itself triggers the check that was put off.
        f.Shell.StartConnected();
        f.Settle();
        Assert.Equal([false], f.Results);
        f.Shell.LoseNetwork();
        f.Resume();
        // The count is still the one from the first connection, so the resume without a network
        // fetched nothing.
        Assert.Equal(1, f.Transport.ConfigFetches);
        f.Shell.RegainNetwork();
        f.Settle();
        Assert.Equal([false, false], f.Results);
    }

    [Fact]
    public async Task The_optional_prompt_comes_at_most_once_in_600_s_and_stores_when_it_was_shown()
    {
        await using var f = new Fixture(Remote("1.2.10", "false"));
        // Puts the last prompt 601 s in the past, just beyond the 600 s limit, so the first check
        // may ask again.
        f.Shell.Host.Settings.SetString(FirebaseAppVersioningHandler.SoftUpdateTimeStamp, (f.DeviceNow - 601_000).ToString(CultureInfo.InvariantCulture));
        f.Shell.StartConnected();
        f.Initialise();
        Assert.Single(f.Ui.Popups);
        // The device clock moves by Advance, so the time read here equals the one stored when the
        // popup was shown.
        var shownAt = f.DeviceNow;
        Assert.Equal(shownAt.ToString(CultureInfo.InvariantCulture), f.StoredPromptTime);

        f.Shell.Run(() => f.Ui.Popups[0].OnPressed(false));
        Assert.Empty(f.Ui.Opened);

        // 540 s after the prompt is within the limit: the resume still gets its result, but no
        // popup, and the stored time must not move.
        f.Shell.Advance(9 * 60);
        f.Resume();
        Assert.Single(f.Ui.Popups);
        Assert.Equal(shownAt.ToString(CultureInfo.InvariantCulture), f.StoredPromptTime);

        // 540 + 61 = 601 s since the prompt, so the next one is due.
        f.Shell.Advance(60 + 1);
        f.Resume();
        Assert.Equal(2, f.Ui.Popups.Count);
        f.Shell.Run(() => f.Ui.Popups[1].OnPressed(true));
        Assert.Equal([StorePage], f.Ui.Opened);
        // All three checks let start-up go on, the one in the quiet period included.
        Assert.Equal([true, true, true], f.Results);
    }

    [Fact]
    public async Task A_missing_prompt_time_counts_as_never_and_a_stored_text_that_is_no_number_means_no_prompt()
    {
        // Disposed at the end of its block, so the second case starts with a new fixture and
        // settings of its own.
        await using (var fresh = new Fixture(Remote("1.2.10")))
        {
            fresh.Shell.StartConnected();
            fresh.Initialise();
            Assert.Single(fresh.Ui.Popups);
            Assert.Equal(fresh.DeviceNow.ToString(CultureInfo.InvariantCulture), fresh.StoredPromptTime);
        }

        await using var f = new Fixture(Remote("1.2.10"));
        f.Shell.Host.Settings.SetString(FirebaseAppVersioningHandler.SoftUpdateTimeStamp, "yesterday");
        f.Shell.StartConnected();
        f.Initialise();
        Assert.Empty(f.Ui.Popups);
        Assert.Equal([true], f.Results);
        // The unreadable text is left in place, because the time is written only when a prompt is
        // shown.
        Assert.Equal("yesterday", f.StoredPromptTime);
    }

    [Fact]
    public async Task A_failed_fetch_decides_on_the_values_already_active()
    {
        await using var f = new Fixture(Remote("3.0.0", "true"));
        f.Transport.FailRemoteConfig = true;
        f.Shell.StartConnected();
        f.Initialise();
        // Nothing active yet: no version, no update.
        Assert.Equal([true], f.Results);

        f.Transport.FailRemoteConfig = false;
        f.Resume();
        // The first successful fetch brings in 3.0.0 and its force flag, which turns the result to
        // false.
        Assert.Equal([true, false], f.Results);

        f.Transport.FailRemoteConfig = true;
        f.Resume();
        // The fetch fails again, but 3.0.0 from the one before is still active and forces the
        // update; hence two popups for three checks.
        Assert.Equal([true, false, false], f.Results);
        Assert.Equal(2, f.Ui.Popups.Count);
    }

    [Fact]
    public async Task The_platform_keys_and_the_tournament_refresh_time_are_read_in_the_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a dot for grouping, so "60000.5" read in this
        // culture would become 600005.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The Android values are decoys: had they been read, the result would be false and the
            // refresh time 1234.5.
            var remote = Remote("9.0.0", "true", "1234.5");
            remote["IOS_Hard_Update_Version"] = "1.2.4";
            remote["IOS_Update_Force"] = "false";
            remote["IOS_Tournament_Refresh_Time"] = "60000.5";
            await using var f = new Fixture(remote, "1.2.3", AppOs.Ios);
            var refresh = new List<double>();
            f.Handler.TournamentRefreshTimeFetched += refresh.Add;
            f.Shell.StartConnected();
            f.Initialise();
            Assert.Equal([true], f.Results);
            Assert.Equal(FirebaseAppVersioningHandler.OptionalUpdateText, Assert.Single(f.Ui.Popups).Content);
            Assert.Equal([60000.5], refresh);
            Assert.Equal(f.DeviceNow.ToString(CultureInfo.InvariantCulture), f.StoredPromptTime);
            // 1.2.4 becomes 10204 with two decimal digits each for minor and patch: 1, 02, 04.
            Assert.Equal(10204, f.Handler.FetchedConfig!.version!.GetVersionValue());
        }
        finally
        {
            // Restored even when an assertion throws, so the German culture does not carry over
            // into other code.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    public async Task An_empty_or_unreadable_refresh_time_leaves_the_tournament_value_alone(string text)
    {
        await using var f = new Fixture(Remote("1.0.0", "", text));
        var refresh = new List<double>();
        // Subscribed before the connection starts, so an event raised by the very first fetch
        // would be caught.
        f.Handler.TournamentRefreshTimeFetched += refresh.Add;
        f.Shell.StartConnected();
        f.Initialise();
        Assert.Empty(refresh);
        // Null rather than zero shows that no refresh time was taken over; the version decision
        // still completes with true.
        Assert.Null(f.Handler.TournamentRefreshTime);
        Assert.Equal([true], f.Results);
    }
}
