/*
 * Holds a colour as four bytes in an immutable value, so WithAlpha and Fade return changed copies.
 * TryParse turns hex codes and names into the same type, packing hex digits into one uint laid out
 * as RRGGBBAA.
 */
namespace Ascent.Engine.Ui;

/// <summary>An RGBA colour, 0-255 per channel (not premultiplied).</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 30, 40);
    public static readonly Color Gray = new(128, 128, 128);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Multiplies the alpha by <paramref name="factor"/> (0..1).</summary>
    public Color Fade(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a plain colour name; false for anything else.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Every failed return leaves White here, so callers must check the result to tell failure
        // from a parsed white.
        color = White;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim().Trim('"');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            // Doubles each digit of the short form: "f80" becomes "ff8800".
            if (hex.Length == 3)
                hex = string.Concat(hex.Select(c => new string(c, 2)));
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
                return false;
            // Six digits carry no alpha, so 0xFF8800 becomes 0xFF8800FF, fully opaque.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // Names ignore case. "red" gives 255, 30 and 40 no part: it is 255, 0, 0, unlike the Red
        // field.
        Color? named = text.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => new Color(255, 0, 0),
            "green" => new Color(0, 160, 0),
            "blue" => new Color(0, 0, 255),
            "yellow" => new Color(255, 235, 4),
            "orange" => new Color(255, 165, 0),
            "grey" or "gray" => Gray,
            _ => null,
        };
        if (named is null)
            return false;
        color = named.Value;
        return true;
    }
}
