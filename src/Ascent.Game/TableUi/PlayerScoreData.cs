using Ascent.Engine.Ui;

namespace Ascent.Game.TableUi;

/// <summary>
/// One player's line on the win panel: who, their picture, and where they finished the round (1 = first
/// out). The picture colour is the one the player's seat shows, so that the panels match the table.
/// </summary>
public sealed record PlayerScoreData(string Name, string ImageUrl, string fbid, int Pos, Color? PictureColour = null);
