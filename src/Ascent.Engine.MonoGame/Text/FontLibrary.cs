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

    readonly FontSystem _system;

    public FontLibrary(string? fontFile = null)
    {
        var path = fontFile ?? FindSystemFont()
            ?? throw new FileNotFoundException("No UI font found: install the DejaVu fonts (Debian: fonts-dejavu-core) or name a TTF file.");
        FontPath = path;
        _system = new FontSystem();
        _system.AddFont(File.ReadAllBytes(path));
    }

    public string FontPath { get; }

    public static string? FindSystemFont()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        if (File.Exists(shipped)) return shipped;
        return s_candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>The font at a pixel size; sizes are rounded so that animated text does not make a font per frame.</summary>
    public SpriteFontBase Get(float pixelSize) => _system.GetFont(Math.Clamp(MathF.Round(pixelSize), 4, 300));

    object? _device;

    /// <summary>
    /// Glyph atlases are textures of one graphics device: when a new device draws (a new window in the same
    /// process), the atlases are dropped and rebuilt on it.
    /// </summary>
    public void UseDevice(object device)
    {
        if (ReferenceEquals(device, _device)) return;
        if (_device is not null) _system.Reset();
        _device = device;
    }

    public void Dispose() => _system.Dispose();
}
