/*
 * Compares the colour of seven translucent panels over a felt background with the blend worked out
 * by hand. Build places one panel for each drawing path, and AssertPanels samples one pixel in
 * each. The same check runs on a captured screenshot and on the window's back buffer, since a
 * panel could blend rightly in one and wrongly in the other.
 */
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Engine.MonoGame.Tests;

/// <summary>
/// A nearly opaque panel lets through only its share of the felt, whichever way its pixels reach the
/// screen: a flat colour, a tinted picture, a picture with its own translucent fill, one with text (drawn
/// through an off-screen target), one too large for the atlas, a faded parent, a radial fill.
/// </summary>
public class TranslucentPanelTests
{
    static readonly Color Felt = new(24, 104, 62);
    static readonly Color Fill = new(8, 24, 18);
    const byte A = 240;

    /// <summary>
    /// The order is tied to Build: entry i describes the panel placed with index i. The faded
    /// parent multiplies its 0.9 into the alpha, giving about 0.847 instead of 0.941.
    /// </summary>
    static readonly (string Name, float Expected)[] Panels =
    [
        ("flat", A / 255f), ("tinted", A / 255f), ("own fill", A / 255f), ("with text", A / 255f),
        ("large", A / 255f), ("faded parent", A / 255f * 0.9f), ("radial", A / 255f),
    ];

    static void Build(Scene s)
    {
        s.Add(new Image("felt") { Color = Felt }).Stretch();
        // White, so that the image's colour alone decides the tinted result; the sprites below
        // carry colour and alpha in their own pixels.
        var white = new Sprite("test/white_panel", 96, 96, new Picture(96, 96).Rect(0, 0, 96, 96, Color.White, radius: 18));
        var own = new Sprite("test/own_fill", 96, 96, new Picture(96, 96).Rect(0, 0, 96, 96, Fill with { A = A }, radius: 18));
        var text = new Sprite("test/text_fill", 160, 96, new Picture(160, 96).Rect(0, 0, 160, 96, Fill with { A = A }, radius: 18).Text("Hi", 150, 10, 12, Color.White));
        var large = new Sprite("test/large_fill", 2100, 64, new Picture(2100, 64).Rect(0, 0, 2100, 64, Fill with { A = A }));
        // Panels are 150 wide and 170 apart, so they never overlap. The last one ends at 40 + 6 *
        // 170 + 150 = 1210, inside the 1280 of the window.
        Image At(Image image, int i) => (Image)image.SetRect(40 + i * 170, 200, 150, 150);
        At(s.Add(new Image("flat") { Color = Fill with { A = A } }), 0);
        At(s.Add(new Image("tinted", white) { Color = Fill with { A = A } }), 1);
        At(s.Add(new Image("own fill", own)), 2);
        At(s.Add(new Image("with text", text)), 3);
        At(s.Add(new Image("large", large)), 4);
        var parent = s.Add(new Node("fading") { Alpha = 0.9f }).Stretch();
        At(parent.AddChild(new Image("faded parent") { Color = Fill with { A = A } }), 5);
        // 0.999 keeps the fill short of a full circle by 0.36 degrees, a sliver that must not
        // reach the sampled point.
        At(s.Add(new Image("radial", white) { Color = Fill with { A = A }, FillMethod = FillMethod.Radial360, FillAmount = 0.999f }), 6);
    }

    /// <summary>
    /// Plain source-over blending on an opaque felt. With alpha 240 / 255 the result is (9, 29,
    /// 21), and under the faded parent it is (10, 36, 25).
    /// </summary>
    static XColor Expected(float alpha) => new(
        (int)MathF.Round(Fill.R * alpha + Felt.R * (1 - alpha)),
        (int)MathF.Round(Fill.G * alpha + Felt.G * (1 - alpha)),
        (int)MathF.Round(Fill.B * alpha + Felt.B * (1 - alpha)));

    static void AssertPanels(XColor[] px, int w, string where)
    {
        for (var i = 0; i < Panels.Length; i++)
        {
            // Inside the panel, away from its rounded corners and the text.
            var (x, y) = (40 + i * 170 + 60, 200 + 100);
            var got = px[y * w + x];
            var want = Expected(Panels[i].Expected);
            // Two steps of tolerance in each channel allow for rounding on the way. Applying the
            // alpha twice would give a green of about 33 instead of 29 and fail.
            Assert.True(Math.Abs(got.R - want.R) <= 2 && Math.Abs(got.G - want.G) <= 2 && Math.Abs(got.B - want.B) <= 2,
                $"{where}: the {Panels[i].Name} panel shows {got}, expected {want}");
        }
    }

    [Fact]
    public async Task A_nearly_opaque_panel_lets_through_its_share_of_the_felt_in_a_screenshot_and_in_the_window()
    {
        await using var f = await WindowFixture.Open(Build);
        var (shot, w, _) = await f.OnGraphics(() => f.Window.Capture());
        AssertPanels(shot, w, "screenshot");

        var screen = await f.OnGraphics(() =>
        {
            f.Window.RunOneFrame();
            var device = f.Window.GraphicsDevice;
            // Sized from the back buffer itself, as GetBackBufferData fills the whole array.
            var pixels = new XColor[device.PresentationParameters.BackBufferWidth * device.PresentationParameters.BackBufferHeight];
            device.GetBackBufferData(pixels);
            return pixels;
        });
        // The rows are still indexed with the screenshot's width, so the back buffer has to be
        // equally wide.
        AssertPanels(screen, w, "window");
    }
}
