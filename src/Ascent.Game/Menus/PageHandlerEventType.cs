/*
 * What PageManager tells its listeners; OnPageUpdate comes from direct switches only.
 */
namespace Ascent.Game.Menus;

public enum PageHandlerEventType
{
    OnScrollingStart = 0,
    OnScrollingFinish = 1,
    OnPageUpdate = 2,
}
