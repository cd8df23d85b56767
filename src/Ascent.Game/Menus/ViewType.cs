/*
 * Tells ViewManager whether a pushed view may hide or replace others.
 */
namespace Ascent.Game.Menus;

public enum ViewType
{
    HalfScreen = 0,
    FullScreen = 1,
}
