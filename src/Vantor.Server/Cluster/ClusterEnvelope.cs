using System.Text;

namespace Vantor.Server.Cluster;

/// <summary>What one node tells another about a player: kinds toward the node holding the socket, then toward the game's owner.</summary>
public enum EnvelopeKind : byte
{
    /// <summary>The waiting (or rejoining) connection now sits in the owner's game <see cref="ClusterEnvelope.Code"/>.</summary>
    Seat = 1,
    /// <summary>Bytes for the connection, as the owner's game wrote them.</summary>
    Send,
    /// <summary>The game has ended; the connection is free.</summary>
    Ended,
    /// <summary>The connection no longer sits in the game (another one took the seat).</summary>
    Released,
    /// <summary>Close the connection with <see cref="ClusterEnvelope.Status"/> and the reason in <see cref="ClusterEnvelope.Text"/>.</summary>
    Close,
    /// <summary>The rejoin was refused: the token is not one of the game's.</summary>
    Refused,
    Move = 16,
    Resign,
    Sync,
    Leave,
    /// <summary>The connection has closed.</summary>
    Gone,
    /// <summary>Rejoin with the token in <see cref="ClusterEnvelope.Text"/>, for the player <see cref="ClusterEnvelope.Player"/>.</summary>
    Rejoin,
}

/// <summary>
/// One message between nodes, about one connection (<see cref="Link"/> on node <see cref="From"/> for the kinds toward the
/// owner, on the receiving node for the others). Written as a few length-prefixed fields, not JSON: every relayed move to
/// a player on another node is one of these.
/// </summary>
public sealed record ClusterEnvelope(EnvelopeKind Kind, string From, long Link, string Code, string Text = "",
    string Player = "", string Name = "", int Status = 0, byte[]? Payload = null)
{
    public byte[] Encode()
    {
        using var buffer = new MemoryStream(64 + (Payload?.Length ?? 0));
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write((byte)Kind);
            writer.Write(From);
            writer.Write(Link);
            writer.Write(Code);
            writer.Write(Text);
            writer.Write(Player);
            writer.Write(Name);
            writer.Write(Status);
            writer.Write(Payload?.Length ?? 0);
            if (Payload is not null)
            {
                writer.Write(Payload);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Reads an envelope; throws <see cref="InvalidDataException"/> for bytes that are not one.</summary>
    public static ClusterEnvelope Decode(byte[] bytes)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            var kind = (EnvelopeKind)reader.ReadByte();
            if (!Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"Unknown envelope kind {(byte)kind}.");
            }
            var envelope = new ClusterEnvelope(kind, reader.ReadString(), reader.ReadInt64(), reader.ReadString(), reader.ReadString(),
                reader.ReadString(), reader.ReadString(), reader.ReadInt32());
            var length = reader.ReadInt32();
            if (length < 0 || length != bytes.Length - reader.BaseStream.Position)
            {
                throw new InvalidDataException("The envelope's payload length does not match its size.");
            }
            return length == 0 ? envelope : envelope with { Payload = reader.ReadBytes(length) };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The envelope is cut short.");
        }
    }
}
