using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Engine.MonoGame.Tests;

/// <summary>
/// Layers under an opaque flat fill that covers the window are left out of the drawing; the picture is
/// the same pixel for pixel as when everything is drawn, and only such a fill hides anything.
/// </summary>
public class CoveredLayerTests
{
    static readonly Color Felt = new(24, 104, 62);
    static readonly Color Cover = new(14, 70, 45);

    // A cover candidate each, over a picture and a text; true when it hides what is under it.
    static readonly (string Name, bool Hides, Action<Node> Add)[] Cases =
    [
        ("an opaque fill", true, n => n.AddChild(new Image("cover") { Color = Cover }).Stretch()),
        ("an opaque button", true, n => n.AddChild(new Button("cover") { Color = Cover }).Stretch()),
        ("a translucent fill", false, n => n.AddChild(new Image("cover") { Color = Cover with { A = 200 } }).Stretch()),
        ("a fill under a faded parent", false, n => n.AddChild(new Node("fading") { Alpha = 0.9f }).Stretch().AddChild(new Image("cover") { Color = Cover }).Stretch()),
        ("a turned fill", false, n => n.AddChild(new Image("cover") { Color = Cover, Rotation = 5 }).Stretch()),
        ("a fill in a clipping parent", false, n => n.AddChild(new Node("clip") { ClipChildren = true }).Stretch().AddChild(new Image("cover") { Color = Cover }).Stretch()),
        ("a fill a pixel short", false, n => n.AddChild(new Image("cover") { Color = Cover }).Stretch(0, 0, 1, 0)),
        ("a picture", false, n => n.AddChild(new Image("cover", new Sprite("test/cover", 8, 8, new Picture(8, 8).Rect(0, 0, 8, 8, Cover)))).Stretch()),
        ("a half radial fill", false, n => n.AddChild(new Image("cover") { Color = Cover, FillMethod = FillMethod.Radial360, FillAmount = 0.5f }).Stretch()),
    ];

    static void Build(Scene s)
    {
        s.Add(new Image("felt") { Color = Felt }).Stretch();
        for (var i = 0; i < Cases.Length; i++)
        {
            var root = s.Add(new Node("case " + i)).Stretch();
            root.SetActive(false);
            root.AddChild(new Image("under") { Color = new Color(200, 30, 30) }).SetRect(100, 100, 200, 200);
            root.AddChild(new Label("under text", "under") { FontSize = 40, Color = Color.White }).SetRect(400, 100, 300, 80);
            Cases[i].Add(root);
            root.AddChild(new Image("over") { Color = new Color(30, 30, 200) }).SetRect(600, 300, 100, 100);
        }
    }

    [Fact]
    public async Task Only_an_opaque_fill_over_the_whole_window_hides_layers_and_the_picture_stays_the_same()
    {
        await using var f = await WindowFixture.Open(Build);
        for (var i = 0; i < Cases.Length; i++)
        {
            var (name, hides, _) = Cases[i];
            var (skipped, plain, hidden) = await f.OnGraphics(() =>
            {
                var scene = f.Host.Scenes.Active!;
                for (var j = 0; j < Cases.Length; j++)
                    scene.Root.FindDescendant("case " + j)!.SetActive(j == i);
                var renderer = f.Window.Renderer!;
                renderer.SkipCoveredLayers = true;
                var withSkip = f.Window.Capture();
                var hiddenNodes = renderer.HiddenNodes;
                renderer.SkipCoveredLayers = false;
                var without = f.Window.Capture();
                renderer.SkipCoveredLayers = true;
                return (withSkip.Pixels, without.Pixels, hiddenNodes);
            });
            // The felt is always hidden, as the first opaque fill becomes the clear colour; a cover hides
            // the felt, the picture, the text and itself.
            Assert.True(hidden == (hides ? 4 : 1), $"{name}: {hidden} nodes hidden");
            var differing = Enumerable.Range(0, plain.Length).Count(p => plain[p] != skipped[p]);
            Assert.True(differing == 0, $"{name}: {differing} pixels differ from the plain drawing");
        }
    }
}
