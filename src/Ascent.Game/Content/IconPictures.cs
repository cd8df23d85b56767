using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.Content;

/// <summary>The app's small icons under "Icons/" + name, drawn by code: a round badge with a symbol of the UI font.</summary>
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
    };

    public static IReadOnlyCollection<string> Names => s_icons.Keys;

    public static void Register(ResourceLibrary resources) =>
        resources.RegisterPrefix<Sprite>("Icons/", path => Make(path));

    public static Sprite? Make(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (!s_icons.TryGetValue(name, out var symbol)) return null;
        var pic = new Picture(Size, Size)
            .Ellipse(1, 1, Size - 2, Size - 2, new Color(250, 235, 190))
            .Ellipse(4, 4, Size - 8, Size - 8, new Color(20, 90, 60))
            .Text(symbol, Size / 2f, Size / 2f, 36, new Color(250, 235, 190));
        return new Sprite(path, Size, Size, pic);
    }
}
