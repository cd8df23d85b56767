/*
 * Tells server-time listeners how a request ended, or, with Dirty, that reachability changed or
 * the app resumed.
 */
namespace Ascent.Game.Shell;

public enum ServerTimeEventType
{
    Received = 0,
    Failed = 1,
    Dirty = 2,
}
