/*
 * Connection state as probed; InternetReachability starts at UNKNOWN, not at the zero value.
 */
namespace Ascent.Game.Shell;

public enum ReachabilityStatus
{
    DISCONNECTED = 0,
    CONNECTED = 1,
    UNKNOWN = 2,
}
