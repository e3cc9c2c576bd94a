
namespace Vantor.Online;

/// <summary>Which server the online client talks to when the player chose none.</summary>
public static class ServerAddress
{
    /// <summary>
    /// The default server's host and port, the one place a build names it. A fresh build talks only to this machine
    /// until a real server host is set here or in <see cref="HostVariable"/>.
    /// </summary>
    public const string BuildHost = "localhost:8443";

    /// <summary>Environment variable that replaces <see cref="BuildHost"/> at run time.</summary>
    public const string HostVariable = "VANTOR_SERVER_HOST";

    /// <summary>The default server's host and port: <see cref="HostVariable"/> when set, else <see cref="BuildHost"/>.</summary>
    public static string Host
    {
        get
        {
            var host = Environment.GetEnvironmentVariable(HostVariable)?.Trim();
            return string.IsNullOrEmpty(host) ? BuildHost : host;
        }
    }

    /// <summary>The secure WebSocket address of the default server.</summary>
    public static string Default => "wss://" + Host;

    /// <summary>The address a setting names: the default server when empty; "lan" in any case means a network search.</summary>
    public static string Resolve(string setting) => string.IsNullOrWhiteSpace(setting) ? Default : setting.Trim();

    public static bool IsLan(string address) => string.Equals(address, ChessOnline.LanServer, StringComparison.OrdinalIgnoreCase);
}
