using FontStashSharp;

namespace Ascent.Engine.MonoGame.Text;

/// <summary>
/// The UI font: a TTF (DejaVu Sans from the system, or a file named in the options) loaded with
/// FontStashSharp, which builds glyphs as text appears, so every character of Albanian and English renders.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        @"C:\Windows\Fonts\DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    ];

    readonly byte[] _fontData;
    readonly FontSystem _measuring;
    FontSystem? _drawing;
    object? _device;

    public FontLibrary(string? fontFile = null)
    {
        var path = fontFile ?? FindSystemFont()
            ?? throw new FileNotFoundException("No UI font found: install the DejaVu fonts (Debian: fonts-dejavu-core) or name a TTF file.");
        FontPath = path;
        _fontData = File.ReadAllBytes(path);
        _measuring = new FontSystem();
        _measuring.AddFont(_fontData);
    }

    public string FontPath { get; }

    public static string? FindSystemFont()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        if (File.Exists(shipped)) return shipped;
        return s_candidates.FirstOrDefault(File.Exists);
    }

    static float Round(float pixelSize) => Math.Clamp(MathF.Round(pixelSize), 4, 300);

    /// <summary>The font for measuring at a size (no texture needed); sizes are rounded.</summary>
    public SpriteFontBase Get(float pixelSize) => _measuring.GetFont(Round(pixelSize));

    /// <summary>The font for drawing on the current device (see <see cref="UseDevice"/>).</summary>
    public SpriteFontBase GetForDrawing(float pixelSize) => (_drawing ?? _measuring).GetFont(Round(pixelSize));

    /// <summary>
    /// Glyphs are drawn into <paramref name="atlas"/>, the texture the renderer also keeps its pictures in,
    /// outside <paramref name="reserved"/>, so that text and pictures go to the screen in the same batches.
    /// A new device (a new window in the same process) gets its own glyph store.
    /// </summary>
    public void UseDevice(object device, Microsoft.Xna.Framework.Graphics.Texture2D atlas, Microsoft.Xna.Framework.Rectangle reserved)
    {
        if (ReferenceEquals(device, _device)) return;
        _drawing?.Dispose();
        _drawing = new FontSystem(new FontSystemSettings
        {
            ExistingTexture = atlas,
            ExistingTextureUsedSpace = reserved,
            TextureWidth = atlas.Width,
            TextureHeight = atlas.Height,
        });
        _drawing.AddFont(_fontData);
        _device = device;
    }

    public void Dispose()
    {
        _drawing?.Dispose();
        _measuring.Dispose();
    }
}
