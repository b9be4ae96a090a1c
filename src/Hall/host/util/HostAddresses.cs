using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace HallCore
{
    /// <summary>Addresses of hosts and of this device.</summary>
    internal static class HostAddresses
    {
        /// <summary>
        /// The host as an address: a literal as it is, a name resolved (blocking). An IPv6 address is
        /// preferred, but only where the machine has a route for it; without one the IPv4 address is
        /// taken. The choice is logged; a failure is logged and gives false.
        /// </summary>
        internal static bool Parse(string host, out IPAddress address, Action<string> logError, Action<Exception> logException)
        {
            address = null;
            if (IPAddress.TryParse(host, out IPAddress literal))
            {
                address = literal;
                return true;
            }
            try
            {
                IPAddress[] found = Dns.GetHostAddresses(host);
                if (found.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                IPAddress v6 = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6);
                IPAddress v4 = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
                IPAddress chosen = v6 != null && (v4 == null || HasRoute(v6)) ? v6 : v4 ?? found[0];
                logError("serali addressipv6=" + chosen.AddressFamily);
                address = chosen;
                return true;
            }
            catch (Exception e)
            {
                logException(e);
                return false;
            }
        }

        /// <summary>Whether the system has a route to the address: connecting a datagram socket sends nothing.</summary>
        static bool HasRoute(IPAddress address)
        {
            try
            {
                using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                probe.Connect(new IPEndPoint(address, 9));
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        /// <summary>
        /// The first IPv4 unicast address that is neither loopback nor link-local, walking the interfaces
        /// and their addresses in the system's order, in dotted form; "" when there is none.
        /// </summary>
        internal static string FirstIPv4Address()
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (!nic.Supports(NetworkInterfaceComponent.IPv4)) continue;
                UnicastIPAddressInformationCollection unicast = nic.GetIPProperties().UnicastAddresses;
                if (unicast.Count == 0) continue;
                foreach (UnicastIPAddressInformation u in unicast)
                    if (IsUsableIPv4(u.Address)) return u.Address.ToString();
            }
            return "";
        }

        internal static bool IsUsableIPv4(IPAddress a)
        {
            if (a.AddressFamily != AddressFamily.InterNetwork || IPAddress.IsLoopback(a)) return false;
            byte[] b = a.GetAddressBytes();
            return !(b[0] == 169 && b[1] == 254);
        }
    }
}
