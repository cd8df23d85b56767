namespace Ascent.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void The_command_line_names_the_data_folder_the_screenshot_and_when_to_quit()
    {
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/x", "--screenshot", "shot.png", "--quit-after", "1.5"]);
        Assert.Equal(new DesktopOptions("/tmp/x", "shot.png", 1.5, false), o);
        Assert.Equal(2, DesktopOptions.Parse(["--screenshot", "s.png"]).QuitAfter); // a screenshot run ends by itself
        Assert.Null(DesktopOptions.Parse([]).QuitAfter);
    }

    [Theory]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--colour", "red")]
    public void Bad_options_are_refused_with_a_message(string key, string value) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse([key, value]));
}
