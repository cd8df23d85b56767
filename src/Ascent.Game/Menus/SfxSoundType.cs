/*
 * Names the game's sound effects, from menu clicks to card moves, each with an explicit number, so
 * reordering the lines changes no value.
 */
namespace Ascent.Game.Menus;

public enum SfxSoundType
{
    ButtonClick = 0,
    PopUp = 1,
    WinningSound = 2,
    LosingSound = 3,
    RoundFinishSound = 4,
    CardExpanding = 5,
    CardDealing = 6,
    CardThrowSoundSingle = 7,
    CardThrowSoundMultiple = 8,
    PassMoveSound = 9,
    CardSelect = 10,
    NewMessage = 11,
}
