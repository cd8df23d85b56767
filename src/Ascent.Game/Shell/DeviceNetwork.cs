using System.Net.NetworkInformation;

namespace Ascent.Game.Shell;

/// <summary>The device's network link as the operating system reports it.</summary>
public static class DeviceNetwork
{
    /// <summary>
    /// No usable interface is "not reachable"; a device whose only live links are dial-up or mobile
    /// broadband is on carrier data; anything else (Ethernet, Wi-Fi) is a local-area network.
    /// </summary>
    public static NetworkReachability GetReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable())
                return NetworkReachability.NotReachable;
            var live = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up
                    && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                .ToList();
            if (live.Count == 0)
                return NetworkReachability.NotReachable;
            return live.TrueForAll(n => n.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                ? NetworkReachability.ReachableViaCarrierDataNetwork
                : NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // Some sandboxes hide the interface list; then only the probe can tell.
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
