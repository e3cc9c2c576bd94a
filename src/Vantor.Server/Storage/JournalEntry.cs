using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vantor.Server.Storage;

/// <summary>
/// A move as the move journal writes it: the CRC-32 of the body, the body's length, then the body (game,
/// ply, both clocks, the time, little-endian, and the move's UTF-8 text). An entry cut short by a crash
/// fails its check, which is where reading a journal stops.
/// </summary>
internal static class JournalEntry
{
    private const int HeaderBytes = sizeof(uint) + sizeof(byte);
    private const int FixedBodyBytes = 4 * sizeof(long) + sizeof(int);
    public const int MaxBytes = HeaderBytes + FixedBodyBytes + MoveRecord.MaxUciBytes;

    /// <summary>Writes <paramref name="move"/> at the start of <paramref name="into"/> (at least <see cref="MaxBytes"/> long); the bytes written.</summary>
    public static int Write(MoveRecord move, Span<byte> into)
    {
        var uciBytes = Encoding.UTF8.GetByteCount(move.Uci);
        if (uciBytes is 0 or > MoveRecord.MaxUciBytes)
        {
            throw new ArgumentException($"A move's text must be 1 to {MoveRecord.MaxUciBytes} bytes: \"{move.Uci}\".", nameof(move));
        }
        var body = into.Slice(HeaderBytes, FixedBodyBytes + uciBytes);
        BinaryPrimitives.WriteInt64LittleEndian(body, move.GameId);
        BinaryPrimitives.WriteInt32LittleEndian(body[8..], move.Ply);
        BinaryPrimitives.WriteInt64LittleEndian(body[12..], move.WhiteMs);
        BinaryPrimitives.WriteInt64LittleEndian(body[20..], move.BlackMs);
        BinaryPrimitives.WriteInt64LittleEndian(body[28..], move.AtMs);
        Encoding.UTF8.GetBytes(move.Uci, body[FixedBodyBytes..]);
        BinaryPrimitives.WriteUInt32LittleEndian(into, Crc32.HashToUInt32(body));
        into[sizeof(uint)] = (byte)body.Length;
        return HeaderBytes + body.Length;
    }

    /// <summary>Reads the entry at the start of <paramref name="from"/>; false when there is none or it is damaged.</summary>
    public static bool TryRead(ReadOnlySpan<byte> from, out MoveRecord move, out int length)
    {
        move = null!;
        length = 0;
        if (from.Length < HeaderBytes)
        {
            return false;
        }
        int bodyBytes = from[sizeof(uint)];
        if (bodyBytes is <= FixedBodyBytes or > FixedBodyBytes + MoveRecord.MaxUciBytes || from.Length < HeaderBytes + bodyBytes)
        {
            return false;
        }
        var body = from.Slice(HeaderBytes, bodyBytes);
        if (Crc32.HashToUInt32(body) != BinaryPrimitives.ReadUInt32LittleEndian(from))
        {
            return false;
        }
        move = new MoveRecord(
            BinaryPrimitives.ReadInt64LittleEndian(body),
            BinaryPrimitives.ReadInt32LittleEndian(body[8..]),
            Encoding.UTF8.GetString(body[FixedBodyBytes..]),
            BinaryPrimitives.ReadInt64LittleEndian(body[12..]),
            BinaryPrimitives.ReadInt64LittleEndian(body[20..]),
            BinaryPrimitives.ReadInt64LittleEndian(body[28..]));
        length = HeaderBytes + bodyBytes;
        return true;
    }
}
