/*
 * Exercises a real window from end to end: drawing, mouse and keyboard input, screenshots, picture
 * reuse and full screen. Each test opens a WindowFixture with a small scene, then does its window
 * work through OnGraphics, because the window belongs to the graphics thread. Input takes effect
 * only as frames run, so tests feed it, run frames and then look at the nodes or at captured
 * pixels. Real X events also need PumpSystemEvents before the frame, as RunOneFrame does not fetch
 * them.
 */
using System.Diagnostics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Engine.MonoGame.Tests;

public class WindowTests
{
    static readonly Ascent.Engine.Ui.Color ButtonBlue = new(30, 90, 220);

    /// <summary>
    /// The scene behind the drawing and click tests. Their pixel positions are written out from
    /// these rectangles, so moving a node means changing the tests as well.
    /// </summary>
    static void BuildTree(Scene s)
    {
        var bg = s.Add(new Image("background") { Color = new Ascent.Engine.Ui.Color(0, 0, 0) }).Stretch();
        // The background covers the window, so it is taken out of hit testing and cannot receive a
        // click.
        bg.RaycastTarget = false;
        s.Add(new Image("red box") { Color = new Ascent.Engine.Ui.Color(230, 20, 20) }).SetRect(100, 100, 200, 100);
        var button = s.Add(new Button("play") { Color = ButtonBlue }).SetRect(500, 300, 240, 80);
        button.AddChild(new Label("caption", "Luaj") { FontSize = 30, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle }).Stretch();
        s.Add(new Label("greeting", "Mirë se vjen! Çdo lojtar fiton") { FontSize = 40, Color = Ascent.Engine.Ui.Color.White, WordWrap = false }).SetRect(100, 500, 900, 60);
    }

    /// <summary>
    /// Counts nearly white pixels, with the right and bottom edges left out. All three channels
    /// must pass 200, so text counts but the red box (230, 20, 20) and the blue button (30, 90,
    /// 220) do not.
    /// </summary>
    static int Bright(XColor[] px, int w, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (px[y * w + x].R > 200 && px[y * w + x].G > 200 && px[y * w + x].B > 200) count++;
        return count;
    }

    [Fact]
    public async Task A_window_draws_the_image_the_button_and_the_albanian_text()
    {
        await using var f = await WindowFixture.Open(BuildTree);
        var (px, w, h) = await f.OnGraphics(() => f.Window.Capture());
        Assert.Equal((1280, 720), (w, h));

        XColor At(int x, int y) => px[y * w + x];
        // (150, 150) is inside the red box, which covers 100 to 300 by 100 to 200; (50, 50) is
        // bare background.
        Assert.Equal(new XColor(230, 20, 20), At(150, 150));
        Assert.Equal(new XColor(0, 0, 0), At(50, 50));
        Assert.Equal(new XColor(ButtonBlue.R, ButtonBlue.G, ButtonBlue.B), At(505, 305)); // the button's corner, away from its caption
        Assert.True(Bright(px, w, 560, 310, 680, 370) > 30, "the caption shows on the button");
        var textPixels = Bright(px, w, 100, 500, 1000, 560);
        Assert.True(textPixels > 500, $"the greeting shows ({textPixels} bright pixels)");
        // The strip under the greeting stays dark, so the text neither wraps nor spills over its
        // box.
        Assert.Equal(0, Bright(px, w, 100, 600, 1000, 700));

        // The diaeresis of ë is drawn: the same word with a plain e has fewer lit pixels.
        var greeting = (Label)f.Host.Scenes.Active!.Root.Find("greeting")!;
        // The text is changed and captured in one step on the graphics thread. Only the marks on ë
        // and Ç go, so the lost bright pixels are theirs.
        var (plain, _, _) = await f.OnGraphics(() => { greeting.Text = "Mire se vjen! Cdo lojtar fiton"; return f.Window.Capture(); });
        Assert.True(textPixels > Bright(plain, w, 100, 500, 1000, 560) + 10);
    }

    [Fact]
    public async Task A_click_through_the_window_input_path_reaches_the_button()
    {
        await using var f = await WindowFixture.Open(BuildTree);
        var button = (Button)f.Host.Scenes.Active!.Root.Find("play")!;
        var clicks = 0;
        button.Clicked += () => clicks++;
        // A mapper of the test's own turns made-up mouse states into host input. The fixture
        // leaves system input off by default, so the real pointer does not take part.
        var mapper = new Ascent.Engine.MonoGame.Input.InputMapper();
        await f.OnGraphics(() =>
        {
            // The arguments after the position are the wheel, then the left, middle, right and two
            // extra buttons; only the left one changes.
            MouseState M(int x, int y, bool down) => new(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
            // The mapper sees whole states, so the order tells the story: pointer outside, over
            // the button, pressed, released. A frame runs after the press and another after the
            // release.
            mapper.Update(f.Host, M(10, 10, false));
            mapper.Update(f.Host, M(600, 340, false));
            mapper.Update(f.Host, M(600, 340, true));
            f.Window.RunOneFrame();
            // The release is 2 pixels right and 1 down from the press, still on the button, and
            // must count as a click despite the small move.
            mapper.Update(f.Host, M(602, 341, false));
            f.Window.RunOneFrame();
            return 0;
        });
        Assert.Equal(1, clicks);
    }

    [Fact]
    public async Task A_screenshot_is_a_png_of_the_window_and_resizing_scales_the_ui()
    {
        await using var f = await WindowFixture.Open(BuildTree);
        var file = Path.Combine(f.DataRoot, "shot.png");
        await f.OnGraphics(() => f.Window.SaveScreenshot(file));
        // The first 24 bytes reach to the end of the width and height in a PNG's leading header
        // chunk.
        var header = File.ReadAllBytes(file).Take(24).ToArray();
        Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(header, 1, 3));
        // The width is stored in bytes 16 to 19, highest byte first: 0, 0, 5, 0 is 5 * 256 = 1280.
        Assert.Equal(1280, header[16] << 24 | header[17] << 16 | header[18] << 8 | header[19]);

        // Half the size in both directions halves the scale, while the UI keeps its width of 1280
        // units, so layouts need no change. The last arguments below are decimal places.
        f.Host.Screen.Resize(640, 360);
        Assert.Equal(0.5f, f.Host.Screen.ScaleFactor, 3);
        Assert.Equal(1280, f.Host.Screen.Width, 1);
    }

    [Fact]
    public async Task Typed_albanian_letters_show_in_an_input_field_with_its_caret()
    {
        InputField? field = null;
        await using var f = await WindowFixture.Open(s =>
        {
            s.Add(new Image("background") { Color = new Ascent.Engine.Ui.Color(0, 0, 0), RaycastTarget = false }).Stretch();
            field = s.Add(new InputField("name") { Color = new Ascent.Engine.Ui.Color(0, 0, 0) }).SetRect(100, 100, 600, 60);
            field.TextLabel.FontSize = 36;
            field.TextLabel.Color = Ascent.Engine.Ui.Color.White;
        });
        // The empty field is captured first, as the baseline for the bright pixels that typing
        // adds.
        var (empty, w, _) = await f.OnGraphics(() => f.Window.Capture());
        await f.OnGraphics(() =>
        {
            // The tap at (300, 130) is inside the field and gives it the focus; the text goes to
            // the focused field, so it has to come second.
            f.Host.Input.Tap(new System.Numerics.Vector2(300, 130));
            f.Host.Input.TextInput("ëç");
            f.Window.RunOneFrame();
            return 0;
        });
        Assert.Equal("ëç", field!.Text);
        var (typed, _, _) = await f.OnGraphics(() => f.Window.Capture());
        // Looks only at the left end of the field, where the two letters stand, and starts 5 in
        // from its edge.
        Assert.True(Bright(typed, w, 105, 100, 200, 160) > Bright(empty, w, 105, 100, 200, 160) + 50, "the letters are drawn");
    }

    [Fact]
    public async Task A_real_x_click_and_typed_text_reach_the_button_and_the_input_field()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null || !File.Exists("/usr/bin/xdotool"))
            Assert.Skip("needs an X display and xdotool");
        // The random part makes the title unique, so the search by name finds this window and not
        // one of another test.
        var title = "Ascent input " + Guid.NewGuid().ToString("N")[..8];
        Button? button = null;
        InputField? field = null;
        // A window smaller than the screen, so that the pointer can come into it from outside.
        await using var f = await WindowFixture.Open(s =>
        {
            button = s.Add(new Button("play") { Color = ButtonBlue }).SetRect(100, 100, 300, 150);
            field = s.Add(new InputField("name")).SetRect(100, 400, 600, 80);
        }, title, systemInput: true, width: 800, height: 450);
        var clicks = 0;
        button!.Clicked += () => clicks++;
        var submitted = false;
        field!.Submitted += _ => submitted = true;
        // Without the pump no X event would ever arrive, and the waits below would run out with a
        // less telling failure.
        Assert.True(await f.OnGraphics(f.PumpSystemEvents), "MonoGame's event pump was not found");

        // The UI is 1280x720 units in an 800x450 window: scale 0.625. Button centre (250, 175) is pixel (156, 109).
        var find = $"id=$(xdotool search --sync --name '{title}' | head -1); ";
        // The pointer first goes to the far corner of the screen, outside the window, and then
        // enters it. The field's centre (400, 440) times 0.625 is pixel (250, 275). The pauses let
        // frames run between press and release.
        await RunXdotool(find +
            "xdotool mousemove 1270 710; sleep 0.2; " +
            "xdotool mousemove --window $id 156 109; sleep 0.2; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.2; " +
            "xdotool mousemove --window $id 250 275; sleep 0.2; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.3",
            () => clicks > 0 && field!.IsFocused);
        Assert.Equal(1, clicks);

        // Letters missing from the keymap are typed by remapping a spare key for a moment; a window that reads
        // the event after the mapping is restored sees another letter. That race is xdotool's, so typing is retried.
        // Without a window manager nothing gives the window the keyboard focus: keys are sent to it directly.
        // One letter at a time, so that a key lost on a loaded machine costs one retry of that letter only.
        var typed = "";
        foreach (var letter in new[] { "ë", "ç" })
        {
            // Up to five tries for a letter. The condition is checked before each try, so a letter
            // that arrived ends the loop.
            for (var attempt = 0; attempt < 5 && field!.Text != typed + letter; attempt++)
            {
                var before = typed;
                // Puts back the text as it was before this letter, removing a wrong one left by
                // the last try.
                await f.OnGraphics(() => { field!.Text = before; return 0; });
                // Waits only for the text to grow; whether it grew by the right letter is decided
                // by the loop's condition.
                await RunXdotool(find + $"xdotool type --window $id --delay 100 '{letter}'", () => field!.Text.Length > before.Length);
            }
            typed += letter;
        }
        Assert.Equal("ëç", field!.Text);
        // The wait ends on the submit alone. F12 follows in the same script, and its effect is
        // awaited separately at the end of the test.
        await RunXdotool(find + "xdotool key --window $id Return; sleep 0.2; xdotool key --window $id F12", () => submitted);
        Assert.True(submitted);

        // Runs a shell script while keeping the window alive. The script cannot simply be awaited,
        // because its events are handled only when this loop pumps them and runs a frame.
        async Task RunXdotool(string script, Func<bool> done)
        {
            var xdo = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", script]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Until the script has run and the window has seen its effect, or 3 s of frames after the script ended.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            DateTime? exitedAt = null;
            // While exitedAt is null the comparison with it is false, so the 3 s of grace begin
            // only once the script is seen to have ended. Running out of time does not fail here;
            // the caller's assertions do that.
            while (!(xdo.HasExited && done()) && DateTime.UtcNow < deadline && !(exitedAt < DateTime.UtcNow.AddSeconds(-3)))
            {
                // Keeps the first moment the exit was noticed; setting it on every turn would push
                // the grace period on without end.
                if (xdo.HasExited)
                    exitedAt ??= DateTime.UtcNow;
                await f.OnGraphics(() => { f.PumpSystemEvents(); f.Window.RunOneFrame(); return 0; });
                await Task.Delay(10, TestContext.Current.CancellationToken);
            }
            await xdo.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        // F12 saves a screenshot into the data folder.
        var shotDeadline = DateTime.UtcNow.AddSeconds(5);
        // Frames go on until the file appears or 5 s have passed, since the key may still be
        // waiting in the event queue.
        while (!Directory.EnumerateFiles(f.Host.DataFolder.Ensure(), "screenshot-*.png").Any() && DateTime.UtcNow < shotDeadline)
            await f.OnGraphics(() => { f.PumpSystemEvents(); f.Window.RunOneFrame(); return 0; });
        // F12 was sent once, so exactly one screenshot is expected.
        Assert.Single(Directory.EnumerateFiles(f.Host.DataFolder.Path, "screenshot-*.png"));
    }
}

public class TextureCacheTests
{
    [Fact]
    public async Task A_picture_made_again_under_its_path_is_rendered_once_per_window()
    {
        // Every call makes a new sprite object with the same path and content, so reuse has to go
        // by the path and not by the object.
        static Sprite Box() => new("test/box", 32, 32, new Picture(32, 32).Rect(0, 0, 32, 32, new Ascent.Engine.Ui.Color(230, 20, 20)));
        await using var f = await WindowFixture.Open(s => s.Add(new Image("first", Box())).SetRect(100, 100, 64, 64));
        // Read after another frame, so the first box has been rendered and is already in the
        // count.
        var before = await f.OnGraphics(() => { f.Window.RunOneFrame(); return f.Window.Renderer!.Textures.RenderedPictures; });

        // A scene built again (a table for every game) brings new sprite objects for the same pictures.
        var (px, w, _) = await f.OnGraphics(() =>
        {
            // The copies start 4 units apart and overlap; each has its own Sprite, but none may
            // add to the rendered pictures.
            for (var i = 0; i < 50; i++)
                f.Host.Scenes.Active!.Add(new Image("again" + i, Box())).SetRect(300 + i * 4, 100, 64, 64);
            return f.Window.Capture();
        });
        var after = await f.OnGraphics(() => f.Window.Renderer!.Textures.RenderedPictures);

        Assert.Equal(before, after);
        // An unchanged count would also result if the copies were not drawn. Pixel (330, 130) lies
        // in the first eight of them, from x = 300 to 328, and far from the original box at 100.
        Assert.Equal(new XColor(230, 20, 20), px[130 * w + 330]);
    }
}

public class FullScreenTests
{
    [Fact]
    public async Task Leaving_full_screen_gives_the_window_back_its_size_and_place()
    {
        await using var f = await WindowFixture.Open(s => s.Add(new Image("background") { Color = new Ascent.Engine.Ui.Color(0, 0, 0) }).Stretch(), "Ascent full screen test", width: 800, height: 600);
        // The window gets a known place away from the corner, and a frame runs before its bounds
        // are recorded.
        await f.OnGraphics(() =>
        {
            f.Window.Window.Position = new Microsoft.Xna.Framework.Point(90, 70);
            f.Window.RunOneFrame();
            return 0;
        });
        var before = await f.OnGraphics(() => (f.Window.Window.ClientBounds.Width, f.Window.Window.ClientBounds.Height, f.Window.Window.Position));
        Assert.Equal((800, 600), (before.Width, before.Height));

        var full = await f.OnGraphics(() =>
        {
            f.Window.ToggleFullScreen();
            f.Window.RunOneFrame();
            return (f.Window.IsFullScreen, f.Host.Screen.PixelWidth, f.Host.Screen.PixelHeight);
        });
        Assert.True(full.IsFullScreen);
        // Only a change of size is asked for, as the full-screen size depends on the display. It
        // must not itself be 800 by 600.
        Assert.NotEqual((800, 600), (full.PixelWidth, full.PixelHeight));

        var after = await f.OnGraphics(() =>
        {
            f.Window.ToggleFullScreen();
            // Several frames give the window time to take its old bounds before they are read.
            for (var i = 0; i < 3; i++)
                f.Window.RunOneFrame();
            return (f.Window.IsFullScreen, f.Window.Window.ClientBounds.Width, f.Window.Window.ClientBounds.Height, f.Window.Window.Position, f.Host.Screen.PixelWidth, f.Host.Screen.PixelHeight);
        });
        Assert.False(after.IsFullScreen);
        Assert.Equal((800, 600), (after.Width, after.Height));
        // The host's screen must follow the window back too, or the UI would stay laid out for the
        // full-screen size.
        Assert.Equal((800, 600), (after.PixelWidth, after.PixelHeight));
        Assert.Equal(before.Position, after.Position);
    }
}
