using System.Net;
using System.Net.Sockets;

namespace Vantor.Server.Connections;

/// <summary>
/// The network an address belongs to, as far as one party usually holds it: its /24 for IPv4 and its /64 for IPv6
/// (one home or one server is given a whole /64). Budgets per prefix stop a party that holds many addresses.
/// </summary>
public static class NetworkPrefix
{
    public static string Of(string address)
    {
        if (!IPAddress.TryParse(address, out var ip))
        {
            return address;
        }
        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }
        var bytes = ip.GetAddressBytes();
        return ip.AddressFamily == AddressFamily.InterNetwork
            ? $"{bytes[0]}.{bytes[1]}.{bytes[2]}.0/24"
            : new IPAddress([.. bytes[..8], .. new byte[8]]) + "/64";
    }
}
