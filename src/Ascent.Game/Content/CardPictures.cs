using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.Content;

/// <summary>
/// Card faces and backs drawn by code under the resource paths the cards use:
/// "cardsTextures/suite_{suit}/{suit}_{number}", "cardsTextures/specialCards/14" and "15", "cardsTextures/cardBack".
/// Large index in the corner, four suit colours (spades black, hearts red, diamonds blue, clubs green), and
/// two jokers that cannot be mistaken for each other.
/// </summary>
public static class CardPictures
{
    public const int Width = 140;
    public const int Height = 200;

    static readonly string[] s_index = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];
    static readonly string[] s_suitGlyph = ["♠", "♥", "♦", "♣"];
    static readonly Color[] s_suitColor = [new(20, 20, 20), new(205, 20, 30), new(20, 80, 200), new(10, 130, 40)];

    public static void Register(ResourceLibrary resources)
    {
        resources.RegisterPrefix<Sprite>("cardsTextures/", path => Make(path));
    }

    /// <summary>The picture for a path, or null when the path names no card.</summary>
    public static Sprite? Make(string path)
    {
        var last = path[(path.LastIndexOf('/') + 1)..];
        if (path == "cardsTextures/cardBack")
            return new Sprite(path, Width, Height, Back());
        if (path.StartsWith("cardsTextures/specialCards/", StringComparison.Ordinal))
            return last switch
            {
                "14" => new Sprite(path, Width, Height, Joker(red: false)),
                "15" => new Sprite(path, Width, Height, Joker(red: true)),
                _ => null,
            };
        // A normal card is named by its key "suit_number"; the folder is not trusted to agree with it.
        var parts = last.Split('_');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var suit) || !int.TryParse(parts[1], out var number)
            || suit is < 0 or > 3 || number is < 1 or > 13 || parts[0] != suit.ToString() || parts[1] != number.ToString())
            return null;
        return new Sprite(path, Width, Height, Face(suit, number));
    }

    static Picture Blank(Color border) =>
        new Picture(Width, Height).Rect(1, 1, Width - 2, Height - 2, new Color(252, 250, 244), radius: 12, stroke: border, strokeWidth: 3);

    public static Picture Face(int suit, int number)
    {
        var color = s_suitColor[suit];
        var glyph = s_suitGlyph[suit];
        var index = s_index[number - 1];
        var indexSize = index.Length > 1 ? 40 : 46;
        return Blank(new Color(90, 90, 90))
            .Text(index, 32, 32, indexSize, color)
            .Text(glyph, 32, 72, 34, color)
            .Text(glyph, Width / 2f + 14, Height / 2f + 30, 84, color)
            .Text(index, Width - 22, Height - 24, 24, color);
    }

    public static Picture Joker(bool red)
    {
        var ink = red ? new Color(205, 20, 30) : new Color(20, 20, 20);
        var pic = new Picture(Width, Height)
            .Rect(1, 1, Width - 2, Height - 2, red ? new Color(255, 236, 180) : new Color(225, 230, 240), radius: 12,
                stroke: red ? new Color(210, 150, 20) : new Color(40, 40, 60), strokeWidth: 5);
        return pic
            .Text("★", Width / 2f, 88, 96, ink)
            .Text("JOKER", Width / 2f, 160, 28, ink)
            .Text(red ? "R" : "B", 24, 28, 30, ink);
    }

    public static Picture Back()
    {
        var pic = new Picture(Width, Height).Rect(1, 1, Width - 2, Height - 2, new Color(150, 25, 35), radius: 12, stroke: Color.White, strokeWidth: 6);
        pic.Rect(16, 16, Width - 32, Height - 32, new Color(120, 15, 25), radius: 8, stroke: new Color(230, 190, 90), strokeWidth: 2);
        return pic.Text("A", Width / 2f, Height / 2f, 64, new Color(230, 190, 90));
    }
}
