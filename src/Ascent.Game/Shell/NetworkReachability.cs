namespace Ascent.Game.Shell;

/// <summary>What the device says about its own network link, before any request is tried.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
