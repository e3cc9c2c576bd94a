namespace Vantor.Protocol;

/// <summary>One pack of an add-on catalog: its bundle and optional rooms bundle, each named with its version hash and CRC-32.</summary>
public sealed class AddonEntry
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public int Version { get; set; }
    public string Bundle { get; set; } = "";
    public string Hash { get; set; } = "";
    public uint Crc { get; set; }
    public string RoomsBundle { get; set; } = "";
    public string RoomsHash { get; set; } = "";
    public uint RoomsCrc { get; set; }

    /// <summary>Bytes of both bundles together.</summary>
    public long Size { get; set; }
}
