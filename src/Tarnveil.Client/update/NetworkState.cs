/*
 * Classifies the machine's connection by scanning its network interfaces anew on each query,
 * unless an override is set; a local-area link outranks a mobile one.
 */
using System.Net.NetworkInformation;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The desktop's network state: any interface up that is not loopback or a tunnel counts.</summary>
public static class NetworkState
{
    /// <summary>Replaces the reading (tests, a command-line switch).</summary>
    public static NetworkReach? Override { get; set; }

    public static NetworkReach Current => Override ?? Read();

    private static NetworkReach Read()
    {
        try
        {
            var best = NetworkReach.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up)
                {
                    continue;
                }

                var type = nic.NetworkInterfaceType;
                if (type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                if (type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    or NetworkInterfaceType.Isdn or NetworkInterfaceType.BasicIsdn or NetworkInterfaceType.PrimaryIsdn)
                {
                    // Remembered rather than returned, since a later interface may still be a LAN:
                    // with PPP first and Ethernet second, both up, the result is LocalAreaNetwork.
                    best = NetworkReach.CarrierData;
                    continue;
                }

                // Every type not filtered out above lands here, unknown ones included; nothing
                // outranks this result, so the scan can stop.
                return NetworkReach.LocalAreaNetwork;
            }

            return best;
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning("network state unavailable: " + ex.Message);
            // A failed query must not read as being offline, so it yields LocalAreaNetwork instead
            // of NotReachable.
            return NetworkReach.LocalAreaNetwork;
        }
    }
}
