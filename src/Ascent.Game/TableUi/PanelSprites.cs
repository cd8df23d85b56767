using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// Rounded shapes drawn at the size they are shown: a sprite is stretched to its node, so a small
/// rounded square stretched to a wide panel would bend its corners into large ovals.
/// </summary>
public static class PanelSprites
{
    // One sprite per shape and app host: the renderer packs pictures into an atlas that is never
    // emptied, so panels built again for every game must not ask for new pictures each time. Kept per
    // host, as each host draws in its own window.
    static Sprite Get(Node owner, string path, int width, int height, Func<Picture> draw)
    {
        if (owner.Host?.Resources is not { } resources)
            return new Sprite(path, width, height, draw());
        if (!resources.Exists<Sprite>(path))
            resources.Register(path, () => new Sprite(path, width, height, draw()));
        return resources.Load<Sprite>(path)!;
    }

    /// <summary>A white rounded rectangle of that size (tinted by the image's colour).</summary>
    public static Sprite Rounded(Node owner, int width, int height, int radius) =>
        Get(owner, $"table/rounded_{width}x{height}_{radius}", width, height,
            () => new Picture(width, height).Rect(0, 0, width, height, Color.White, radius: radius));

    /// <summary>A white disc (tinted for pictures, glows and vote marks).</summary>
    public static Sprite Disc(Node owner) =>
        Get(owner, "table/panel_disc", 128, 128, () => new Picture(128, 128).Ellipse(0, 0, 128, 128, Color.White));

    /// <summary>A rounded rectangle with an outline, for badges and cells.</summary>
    public static Sprite Outlined(Node owner, int width, int height, int radius, Color fill, Color stroke, int strokeWidth) =>
        Get(owner, $"table/outlined_{width}x{height}_{radius}_{Hex(fill)}_{Hex(stroke)}_{strokeWidth}", width, height,
            () => new Picture(width, height).Rect(0, 0, width, height, fill, radius, stroke, strokeWidth));

    static string Hex(Color c) => $"{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}";

    /// <summary>Ordinal text of a finishing position: 1st, 2nd, 3rd, 4th.</summary>
    public static string Ordinal(int pos) => pos switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => pos + "th",
    };

    /// <summary>The badge colour of a finishing position: gold, silver, bronze, then slate.</summary>
    public static Color PositionColour(int pos) => pos switch
    {
        1 => new Color(242, 190, 50),
        2 => new Color(196, 204, 214),
        3 => new Color(205, 127, 72),
        _ => new Color(110, 124, 140),
    };

    /// <summary>A stable picture colour for a player without a photo, from their id.</summary>
    public static Color PictureColour(string id)
    {
        Color[] palette = [new(70, 130, 200), new(200, 90, 80), new(90, 170, 110), new(170, 110, 190), new(210, 150, 60), new(60, 160, 170)];
        var sum = 0;
        foreach (var c in id ?? "")
            sum = (sum * 31 + c) & 0x7fffffff;
        return palette[sum % palette.Length];
    }

    /// <summary>The first letter of a name, upper case, standing in for the photo.</summary>
    public static string Initial(string name) => string.IsNullOrEmpty(name) ? "?" : char.ToUpperInvariant(name[0]).ToString();
}
