/*
 * Pins down how the desktop app's command line becomes its options, by parsing argument lists
 * directly without starting the app. The first tests cover accepted input, the defaults of options
 * left out and the timeout worked out from the kind and number of games. The last two cover
 * refusals, where an unfit combination or a bad value must throw ArgumentException.
 */
namespace Ascent.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void The_command_line_names_the_data_folder_the_screenshot_and_when_to_quit()
    {
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--screenshot", "shot.png", "--quit-after", "1.5"]);
        // The whole value is compared, so a change to the other options shows up here too.
        Assert.Equal(new DesktopOptions("/tmp/x", "shot.png", 1.5, false), o);
        Assert.Equal(2, DesktopOptions.Parse(["--screenshot", "s.png"]).QuitAfter); // a screenshot run ends by itself
        // Null means no timed quit, which is what a plain start must have.
        Assert.Null(DesktopOptions.Parse([]).QuitAfter);
    }

    [Fact]
    public void A_headless_client_takes_its_server_mode_category_and_games()
    {
        var o = DesktopOptions.Parse(["--headless", "--autoplay", "--mode", "twovtwo", "--category", "Tournament", "--games", "3", "--server", "http://127.0.0.1:5170"]);
        Assert.True(o.Headless && o.AutoPlay);
        // The mode is written in lower case on purpose: names are matched without regard to case.
        Assert.Equal((Ascent.Game.Shell.GamePlayType.TwoVTwo, Ascent.Game.Shell.GameCategory.Tournament, 3), (o.Mode, o.Category, o.Games));
        Assert.Equal(new Uri("http://127.0.0.1:5170"), o.Server);
        Assert.Null(DesktopOptions.Parse([]).Server);
        Assert.False(o.ClientMaster);
        Assert.True(DesktopOptions.Parse(["--headless", "--autoplay", "--client-master", "--server", "http://127.0.0.1:5170"]).ClientMaster);
    }

    [Fact]
    public void The_window_plays_by_itself_on_a_server_or_at_practice_tables()
    {
        var online = DesktopOptions.Parse(["--autoplay", "--server", "http://127.0.0.1:5170", "--games", "2"]);
        Assert.True(online is { AutoPlay: true, Headless: false, Practice: false, Games: 2 });
        var practice = DesktopOptions.Parse(["--autoplay", "--practice", "--mode", "PVP"]);
        Assert.True(practice is { AutoPlay: true, Practice: true, Server: null, Mode: Ascent.Game.Shell.GamePlayType.PVP });
    }

    [Fact]
    public void An_invitation_link_the_desktop_opens_the_app_with_is_taken_beside_the_options()
    {
        // The link has no option name before it; it is recognised among the named options, which
        // keep their own values.
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "ascent://join?roomId=Room7_123"]);
        Assert.Equal(new Uri("ascent://join?roomId=Room7_123"), o.InvitationLink);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Null(DesktopOptions.Parse([]).InvitationLink);
        // Only one invitation can be followed, so a second link is an error and does not replace
        // the first.
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["ascent://a?roomId=1_1", "ascent://b?roomId=2_2"]));
    }

    /// <summary>
    /// Practice time grows by 3600 s a game, so two games give 7200 s. A hundred would give 360000
    /// s, but the result stops at 86400 s, one day. An explicit timeout replaces the computed one,
    /// as 120 s does for a practice game.
    /// </summary>
    [Theory]
    // Public games keep 900 s; a practice game to 21 takes up to half an hour, so it is given an hour a game.
    [InlineData(900, "--autoplay", "--server", "http://127.0.0.1:5170", "--games", "3")]
    [InlineData(3600, "--autoplay", "--practice", "--mode", "Solo", "--games", "1")]
    [InlineData(7200, "--autoplay", "--practice", "--games", "2")]
    [InlineData(86400, "--autoplay", "--practice", "--games", "100")]
    [InlineData(120, "--autoplay", "--practice", "--timeout", "120")]
    public void The_default_timeout_fits_the_games(double seconds, params string[] args) =>
        Assert.Equal(seconds, DesktopOptions.Parse(args).TimeoutSeconds);

    /// <summary>
    /// The options in these rows are valid by themselves, and it is their combination that is
    /// refused. The third row asks for practice tables while also naming a server and running
    /// headless.
    /// </summary>
    [Theory]
    [InlineData("--autoplay")] // public games need a server
    [InlineData("--practice")] // a player chooses practice on the start screen
    [InlineData("--autoplay", "--practice", "--headless", "--server", "http://127.0.0.1:5170")]
    [InlineData("--autoplay", "--client-master", "--server", "http://127.0.0.1:5170")] // a headless client's choice
    public void Auto_play_without_what_it_needs_is_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    /// <summary>
    /// Each row is a whole command line of two arguments. The first address has no http scheme and
    /// the second has the wrong one; zero games and a negative time are numbers but out of range;
    /// and --headless is a switch, so the word after it belongs to nothing.
    /// </summary>
    [Theory]
    [InlineData("--server", "127.0.0.1:5170")]
    [InlineData("--server", "file:///etc/passwd")]
    [InlineData("--games", "0")]
    [InlineData("--games", "many")]
    [InlineData("--mode", "Foa21")]
    [InlineData("--category", "None")]
    [InlineData("--headless", "true")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--colour", "red")]
    public void Bad_options_are_refused_with_a_message(string key, string value) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([key, value]));
}
