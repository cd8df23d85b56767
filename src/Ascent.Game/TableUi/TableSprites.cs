using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table's own shapes, drawn by code: a white disc (tinted for pictures and the timer ring), a
/// rounded panel, a seat's picture disc, the crown and its shine. Made per table (a sprite keeps the
/// texture of the window that drew it); the window renders each path once.
/// </summary>
public static class TableSprites
{
    static readonly Color Gold = new(250, 200, 40);
    static readonly Color GoldDark = new(120, 70, 10);

    public static Sprite Disc => new("table/disc", 128, 128, new Picture(128, 128).Ellipse(0, 0, 128, 128, Color.White));

    public static Sprite Panel => new("table/panel", 96, 96, new Picture(96, 96).Rect(0, 0, 96, 96, Color.White, radius: 18));

    /// <summary>A seat's picture: a disc in the seat's colour, so that a white tint shows it as it is and red marks an absent player.</summary>
    public static Sprite SeatDisc(Color colour) =>
        new($"table/seat-{colour.R:x2}{colour.G:x2}{colour.B:x2}", 128, 128, new Picture(128, 128).Ellipse(0, 0, 128, 128, Color.White).Ellipse(6, 6, 116, 116, colour));

    /// <summary>The crown of the leading player: the chess-queen crown of the UI font in gold, outlined.</summary>
    public static Sprite Crown
    {
        get
        {
            var pic = new Picture(80, 64);
            foreach (var (dx, dy) in new[] { (-2, 0), (2, 0), (0, -2), (0, 2) })
                pic.Text("♛", 40 + dx, 30 + dy, 64, GoldDark);
            pic.Text("♛", 40, 30, 64, Gold);
            return new Sprite("table/crown", 80, 64, pic);
        }
    }

    /// <summary>The crown's shine, a four-pointed star that turns over it.</summary>
    public static Sprite Shine => new("table/shine", 40, 40, new Picture(40, 40).Text("✦", 20, 20, 36, new Color(255, 250, 220)));
}
