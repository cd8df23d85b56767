using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Engine;

/// <summary>
/// One frame of a 500-node UI tree in a real window (run under Xvfb: xvfb-run -a -s '-screen 0 1280x720x24'
/// dotnet run -c Release --project bench/Ascent.Bench -- --filter '*UiFrame*').
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    AppHost _host = null!;
    AppWindow _window = null!;

    public const int Cells = 100; // five nodes each

    public static void BuildTree(Scene scene)
    {
        CardPictures.Register(scene.Host.Resources);
        var grid = scene.Add(new Node("Grid")).Stretch();
        for (var i = 0; i < Cells; i++)
        {
            var cell = grid.AddChild(new Image($"cell{i}") { Color = new Color(30, 50, 40) }).SetRect(10 + i % 10 * 126, 10 + i / 10 * 70, 120, 64);
            cell.AddChild(new Image("card", scene.Host.Resources.Load<Sprite>($"cardsTextures/suite_{i % 4}/{i % 4}_{i % 13 + 1}"))).SetRect(4, 4, 40, 56);
            cell.AddChild(new Label("name", $"Lojtari {i} ë") { FontSize = 14, WordWrap = false }).SetRect(48, 4, 70, 20);
            var button = cell.AddChild(new Button("play") { Color = new Color(30, 90, 220) }).SetRect(48, 30, 68, 28);
            button.AddChild(new Label("caption", "Luaj") { FontSize = 14, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Middle }).Stretch();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var fonts = new FontLibrary();
        _host = new AppHost(new AppHostOptions
        {
            DataRoot = Path.Combine(Path.GetTempPath(), "ascent-bench", Guid.NewGuid().ToString("N")),
            TextMeasurer = new FontTextMeasurer(fonts),
        });
        _host.Scenes.Register("Bench", BuildTree);
        _host.Scenes.Load("Bench");
        _window = new AppWindow(_host, fonts, new WindowOptions { Title = "Ascent bench", ReadSystemInput = false, VSync = false });
        for (var i = 0; i < 10; i++)
            _window.RunOneFrame();
        var nodes = _host.Scenes.Active!.Root.Descendants().Count();
        if (nodes < 500)
            throw new InvalidOperationException($"The tree has {nodes} nodes, not 500.");
    }

    /// <summary>A whole frame: host update, layout, drawing every node and presenting.</summary>
    [Benchmark]
    public void Frame() => _window.RunOneFrame();

    /// <summary>Drawing alone (the commands sent to the graphics device, without presenting).</summary>
    [Benchmark]
    public void Draw() => _window.Renderer!.Draw(_host);

    /// <summary>Layout alone: layout groups and the screen rectangle of every node.</summary>
    [Benchmark]
    public float Layout()
    {
        _host.Screen.UpdateLayout();
        var sum = 0f;
        foreach (var n in _host.Scenes.Active!.Root.Descendants())
            sum += n.WorldBounds.X;
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window.Dispose();
        _host.Dispose();
    }
}
