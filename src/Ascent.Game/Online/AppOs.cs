/*
 * Pins each platform's number, so reordering the members can't change it.
 */
namespace Ascent.Game.Online;

public enum AppOs
{
    Android = 0,
    Ios = 1,
}
