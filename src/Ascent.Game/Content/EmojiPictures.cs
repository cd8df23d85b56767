using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.Content;

/// <summary>
/// The in-game emoji pictures under "Emoji/" + the emoji's name, drawn by code: a coloured disc with a
/// face or sign in the UI font (which has no colour emoji), each one distinct at a glance.
/// </summary>
public static class EmojiPictures
{
    public const int Size = 96;

    static readonly Dictionary<string, (string Mark, Color Disc)> s_emoji = new(StringComparer.Ordinal)
    {
        ["Smile"] = ("☺", new Color(255, 204, 40)),
        ["Wink"] = (";)", new Color(255, 204, 40)),
        ["Sad"] = ("☹", new Color(120, 170, 240)),
        ["Angry"] = (">:(", new Color(235, 80, 60)),
        ["Laughter"] = ("XD", new Color(255, 204, 40)),
        ["ThumbsUp"] = ("+1", new Color(90, 190, 90)),
        ["Care"] = ("♥", new Color(255, 150, 180)),
        ["Cool"] = ("B)", new Color(255, 204, 40)),
        ["Detective"] = ("?", new Color(200, 170, 120)),
        ["Kiss"] = (":*", new Color(255, 150, 180)),
        ["Unimpressed"] = (":|", new Color(210, 210, 210)),
        ["Beautiful"] = ("★", new Color(255, 225, 90)),
        ["PlaySingle"] = ("1", new Color(80, 160, 230)),
        ["PlayDouble"] = ("2", new Color(80, 160, 230)),
    };

    public static IReadOnlyCollection<string> Names => s_emoji.Keys;

    public static void Register(ResourceLibrary resources) =>
        resources.RegisterPrefix<Sprite>("Emoji/", path => Make(path));

    public static Sprite? Make(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (!s_emoji.TryGetValue(name, out var e)) return null;
        var ink = new Color(60, 40, 20);
        var pic = new Picture(Size, Size)
            .Ellipse(2, 2, Size - 4, Size - 4, new Color(70, 50, 20))
            .Ellipse(5, 5, Size - 10, Size - 10, e.Disc)
            .Text(e.Mark, Size / 2f, Size / 2f, e.Mark.Length > 2 ? 34 : e.Mark.Length == 2 ? 40 : 56, ink);
        return new Sprite(path, Size, Size, pic);
    }
}
