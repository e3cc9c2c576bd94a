using System.Globalization;

namespace Vantor.Protocol;

/// <summary>
/// The LAN search over UDP: a client sends the exact query to the port (to loopback and the broadcast addresses), a
/// server answers the asking address alone with the reply prefix and its WebSocket port in decimal digits.
/// </summary>
public static class LanDiscoveryWire
{
    public const int Port = 8788;
    public const string Query = "ZUZAV3E?";
    public const string ReplyPrefix = "ZUZAV3E ";

    /// <summary>The reply naming a server's WebSocket port, "ZUZAV3E 8787".</summary>
    public static string Reply(int webSocketPort) => ReplyPrefix + webSocketPort.ToString(CultureInfo.InvariantCulture);
}
