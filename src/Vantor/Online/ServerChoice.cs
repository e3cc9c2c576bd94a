using Vantor.Services;

namespace Vantor.Online;

/// <summary>
/// Which server the online client talks to: the address given on the command line for this run, else the stored
/// setting; and, for a "lan" setting, the address the last network search found, shared by the game connection
/// and the one-shot queries until an attempt to reach it fails.
/// </summary>
public sealed class ServerChoice
{
    /// <summary>The command line's address; it stands in for the stored setting until the player writes one.</summary>
    public string? Override { get; set; }

    /// <summary>The address found by the last network search, or null once an attempt on it failed.</summary>
    public string? Found { get; set; }

    /// <summary>How a "lan" server is searched for; tests point it at loopback responders.</summary>
    public LanDiscovery Discovery { get; set; } =
        new(() => LanDiscovery.StandardTargets(ChessOnline.DiscoveryPort, LanDiscovery.LocalAddress()));

    /// <summary>The address given on the command line, else the stored choice ("" for the default server).</summary>
    public string Setting => Override ?? StoredKeys.Server.ReadText();

    /// <summary>Stores the player's choice, trimmed; it ends the command line's override.</summary>
    public void Choose(string? address)
    {
        Override = null;
        StoredKeys.Server.Write((address ?? "").Trim());
    }
}
