using System.Reflection;
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Text;
using Ascent.Engine.MonoGame.Windowing;
using Ascent.Engine.Scenes;

namespace Ascent.Engine.MonoGame.Tests;

/// <summary>A real window on a virtual-clock host, built on the graphics thread, with one scene built by the test.</summary>
sealed class WindowFixture : IAsyncDisposable
{
    static readonly Lazy<FontLibrary> s_fonts = new(() => new FontLibrary());

    public AppHost Host { get; private set; } = null!;
    public AppWindow Window { get; private set; } = null!;
    public string DataRoot { get; } = Path.Combine(Path.GetTempPath(), "ascent-window-tests", Guid.NewGuid().ToString("N"));

    public static async Task<WindowFixture> Open(Action<Scene> build, string title = "Ascent window test", bool systemInput = false, int width = 1280, int height = 720)
    {
        var f = new WindowFixture();
        await GraphicsThread.Run(() =>
        {
            var fonts = s_fonts.Value;
            f.Host = new AppHost(new AppHostOptions { DataRoot = f.DataRoot, TextMeasurer = new FontTextMeasurer(fonts) });
            f.Host.Scenes.Register("Test", build);
            f.Host.Scenes.Load("Test");
            f.Window = new AppWindow(f.Host, fonts, new WindowOptions { Title = title, ReadSystemInput = systemInput, Width = width, Height = height });
            for (var i = 0; i < 3; i++)
                f.Window.RunOneFrame();
        });
        return f;
    }

    public Task<T> OnGraphics<T>(Func<T> work) => GraphicsThread.Run(work);

    static readonly FieldInfo? s_platform = typeof(Microsoft.Xna.Framework.Game).GetField("Platform", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// Handles the window's pending SDL events (mouse, keys, text), which a game's own run loop does and
    /// RunOneFrame does not; reached by reflection because MonoGame keeps it internal. False when not found.
    /// </summary>
    public bool PumpSystemEvents()
    {
        var platform = s_platform?.GetValue(Window);
        var loop = platform?.GetType().GetMethod("SdlRunLoop", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);
        if (loop is null) return false;
        loop.Invoke(platform, null);
        return true;
    }

    public async ValueTask DisposeAsync() => await GraphicsThread.Run(() =>
    {
        Window.Dispose();
        Host.Dispose();
    });
}
