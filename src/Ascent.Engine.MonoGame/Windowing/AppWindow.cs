using System.Diagnostics;
using Ascent.Engine.Hosting;
using Ascent.Engine.MonoGame.Input;
using Ascent.Engine.MonoGame.Rendering;
using Ascent.Engine.MonoGame.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Ascent.Engine.MonoGame.Windowing;

/// <summary>
/// The desktop window of one host: every update feeds input and runs one host frame, every draw renders
/// the node tree. Resizable (the UI scales with it), F11 or Alt+Enter for full screen, F12 for a screenshot.
/// </summary>
public sealed class AppWindow : Game
{
    readonly AppHost _host;
    readonly FontLibrary _fonts;
    readonly WindowOptions _options;
    readonly GraphicsDeviceManager _graphics;
    readonly InputMapper _input = new();
    readonly Stopwatch _sinceStart = new();
    bool _screenshotRequested;

    public AppWindow(AppHost host, FontLibrary fonts, WindowOptions? options = null)
    {
        _host = host;
        _fonts = fonts;
        _options = options ?? new WindowOptions();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.Width,
            PreferredBackBufferHeight = _options.Height,
            IsFullScreen = _options.FullScreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = _options.VSync,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = false;
    }

    public AppHost Host => _host;
    public UiRenderer? Renderer { get; private set; }

    /// <summary>When the first frame was drawn, measured from process start.</summary>
    public TimeSpan? FirstFrameAfterStart { get; private set; }

    public string? LastScreenshot { get; private set; }

    protected override void Initialize()
    {
        Window.Title = _options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => ApplySize();
        Window.TextInput += (_, e) => _host.Input.TextInput(e.Character);
        Window.KeyDown += (_, e) => OnKeyDown(e.Key);
        base.Initialize();
        ApplySize();
    }

    protected override void LoadContent() => Renderer = new UiRenderer(GraphicsDevice, _fonts);

    void ApplySize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var w = Window.ClientBounds.Width > 0 ? Window.ClientBounds.Width : pp.BackBufferWidth;
        var h = Window.ClientBounds.Height > 0 ? Window.ClientBounds.Height : pp.BackBufferHeight;
        if (pp.BackBufferWidth != w || pp.BackBufferHeight != h)
        {
            _graphics.PreferredBackBufferWidth = w;
            _graphics.PreferredBackBufferHeight = h;
            _graphics.ApplyChanges();
        }
        _host.Screen.Resize(w, h);
    }

    // The window's size and place before full screen, for the way back (full screen at the start has
    // only the asked size).
    (int Width, int Height, Point? Place)? _windowed;

    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>Into full screen, or back to the window's size and place from before.</summary>
    public void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            _windowed = (Window.ClientBounds.Width, Window.ClientBounds.Height, Window.Position);
            _graphics.IsFullScreen = true;
            _graphics.ApplyChanges();
            ApplySize();
            return;
        }
        var (width, height, place) = _windowed ?? (_options.Width, _options.Height, null);
        _graphics.IsFullScreen = false;
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
        if (place is { } at)
            Window.Position = at;
        ApplySize();
    }

    protected override void Update(GameTime gameTime)
    {
        if (!_sinceStart.IsRunning) _sinceStart.Start();
        if (_options.ReadSystemInput)
            _input.Update(_host, Mouse.GetState());
        _host.RunFrame();
        if (_options.QuitAfterSeconds is { } quit && _sinceStart.Elapsed.TotalSeconds >= quit)
        {
            if (_options.ScreenshotPath is { } path)
                SaveScreenshot(path);
            Exit();
        }
        base.Update(gameTime);
    }

    void OnKeyDown(Keys key)
    {
        if (!_options.ReadSystemInput) return;
        var keys = Keyboard.GetState();
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (key == Keys.F11 || (key == Keys.Enter && alt))
        {
            ToggleFullScreen();
            return;
        }
        if (key == Keys.F12)
        {
            _screenshotRequested = true;
            return;
        }
        InputMapper.KeyPressed(_host, key);
    }

    protected override void Draw(GameTime gameTime)
    {
        Renderer!.Draw(_host);
        if (FirstFrameAfterStart is null)
        {
            FirstFrameAfterStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _host.Logger.LogInformation("First frame drawn {Ms:F0} ms after process start", FirstFrameAfterStart.Value.TotalMilliseconds);
        }
        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            var file = _host.DataFolder.GetFilePath($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            SaveScreenshot(file);
        }
        base.Draw(gameTime);
    }

    /// <summary>Draws the current tree into an off-screen target of the window's size and returns its pixels.</summary>
    public (Color[] Pixels, int Width, int Height) Capture()
    {
        using var target = RenderOffscreen();
        var pixels = new Color[target.Width * target.Height];
        target.GetData(pixels);
        return (pixels, target.Width, target.Height);
    }

    public string SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var target = RenderOffscreen();
        using (var stream = File.Create(full))
            target.SaveAsPng(stream, target.Width, target.Height);
        LastScreenshot = full;
        _host.Logger.LogInformation("Screenshot saved to {Path}", full);
        return full;
    }

    RenderTarget2D RenderOffscreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // Preserve: a radial fill ends the sprite batch and draws on its own, and with the default
        // discard usage the GL backend dropped what the batch had drawn before it.
        var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        var previous = GraphicsDevice.GetRenderTargets();
        GraphicsDevice.SetRenderTarget(target);
        Renderer!.Draw(_host);
        GraphicsDevice.SetRenderTargets(previous);
        return target;
    }

    protected override void UnloadContent()
    {
        Renderer?.Dispose();
        Renderer = null;
        base.UnloadContent();
    }
}
