using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table's own shapes, drawn by code: a white disc (tinted for pictures and the timer ring) and a
/// rounded panel. Made per table: a sprite keeps the texture of the window that drew it.
/// </summary>
public static class TableSprites
{
    public static Sprite Disc => new("table/disc", 128, 128, new Picture(128, 128).Ellipse(0, 0, 128, 128, Color.White));

    public static Sprite Panel => new("table/panel", 96, 96, new Picture(96, 96).Rect(0, 0, 96, 96, Color.White, radius: 18));
}
