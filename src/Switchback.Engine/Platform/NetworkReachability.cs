/*
 * Classifies the machine's connection from the operating system's interface list. Probe passes
 * each interface to Qualifies, which asks IsRoutable about its addresses, and then turns the type
 * of those that pass into one enum value. Nothing is kept between calls, so each call reads the
 * interfaces afresh.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Switchback.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Looks at the machine's network interfaces: the network counts as reachable when an interface
/// is up, is not loopback, has a routable unicast address and a default gateway. It does not
/// contact anything on the network.
/// </summary>
public static class NetworkCheck
{
    public static NetworkReachability Probe()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            // A failed listing is reported as no network, so the caller gets an answer instead of
            // this exception.
            return NetworkReachability.NotReachable;
        }
        // A carrier link is only remembered while the scan goes on, because a LAN interface
        // outranks it: Wwanpp followed by Ethernet gives ReachableViaLocalAreaNetwork, and so does
        // the reverse order.
        var carrier = false;
        foreach (var nic in interfaces)
        {
            try
            {
                if (!Qualifies(nic))
                    continue;
            }
            catch (NetworkInformationException)
            {
                // One interface that can't be read doesn't spoil the result; the rest are still
                // examined.
                continue;
            }
            if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
                carrier = true;
            else
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static bool Qualifies(NetworkInterface nic)
    {
        if (nic.OperationalStatus != OperationalStatus.Up)
            return false;
        if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback)
            return false;
        var props = nic.GetIPProperties();
        var hasAddress = false;
        foreach (var ua in props.UnicastAddresses)
        {
            if (IsRoutable(ua.Address))
            {
                hasAddress = true;
                break;
            }
        }
        if (!hasAddress)
            return false;
        foreach (var gw in props.GatewayAddresses)
        {
            var a = gw.Address;
            if (!a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any))
                return true;
        }
        return false;
    }

    private static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a))
            return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !a.IsIPv6LinkLocal && !a.IsIPv6Multicast;
        if (a.AddressFamily != AddressFamily.InterNetwork)
            return false;
        var b = a.GetAddressBytes();
        // 169.254.x.x: self-assigned, no DHCP answered.
        return !(b[0] == 169 && b[1] == 254) && !a.Equals(IPAddress.Any);
    }
}
