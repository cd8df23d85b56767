using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.Content;

/// <summary>
/// The app's small icons under "Icons/" + name, drawn by code: a round badge with a symbol of the UI font.
/// A name with "Off" after it is the switched-off form of a toggle's icon: greyed, struck through.
/// </summary>
public static class IconPictures
{
    public const int Size = 64;

    static readonly Dictionary<string, string> s_icons = new(StringComparer.Ordinal)
    {
        ["Back"] = "←",
        ["Close"] = "✕",
        ["Settings"] = "⚙",
        ["Music"] = "♫",
        ["Sound"] = "♪",
        ["Chat"] = "✉",
        ["Friends"] = "☺",
        ["Crown"] = "♛",
        ["Trophy"] = "★",
        ["Check"] = "✓",
        ["Add"] = "+",
        ["Info"] = "i",
        ["Vibration"] = "≋",
    };

    const string OffSuffix = "Off";

    public static IReadOnlyCollection<string> Names => s_icons.Keys;

    /// <summary>Icons that also have an "Off" form, for the on/off toggles.</summary>
    public static readonly string[] Toggles = ["Sound", "Music", "Vibration"];

    public static void Register(ResourceLibrary resources) =>
        resources.RegisterPrefix<Sprite>("Icons/", path => Make(path));

    public static Sprite? Make(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var off = name.EndsWith(OffSuffix, StringComparison.Ordinal) && Toggles.Contains(name[..^OffSuffix.Length]);
        if (!s_icons.TryGetValue(off ? name[..^OffSuffix.Length] : name, out var symbol)) return null;
        var ink = off ? new Color(170, 170, 170) : new Color(250, 235, 190);
        var pic = new Picture(Size, Size)
            .Ellipse(1, 1, Size - 2, Size - 2, ink)
            .Ellipse(4, 4, Size - 8, Size - 8, off ? new Color(60, 60, 60) : new Color(20, 90, 60))
            .Text(symbol, Size / 2f, Size / 2f, 36, ink);
        if (off)
            pic.Text("⁄", Size / 2f, Size / 2f, 58, new Color(230, 60, 50));
        return new Sprite(path, Size, Size, pic);
    }
}
