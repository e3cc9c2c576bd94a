using System.IO.Hashing;
using System.Text;

namespace Vantor.Tests.Support;

/// <summary>
/// Writes stored (uncompressed) zips field by field, so an entry can say what a hostile zip says: a name that climbs
/// or is absolute, a link, a second entry of the same name, a stated size or CRC-32 other than its data's.
/// </summary>
public static class RawZip
{
    /// <summary>One entry; <see cref="StatedSize"/> and <see cref="StatedCrc"/> default to the data's own.</summary>
    public sealed record Entry(string Name, byte[] Data, bool Link = false, long? StatedSize = null, uint? StatedCrc = null);

    public static byte[] Write(params Entry[] entries)
    {
        using var zip = new MemoryStream();
        using var w = new BinaryWriter(zip);
        var offsets = new List<long>();
        foreach (var entry in entries)
        {
            offsets.Add(zip.Position);
            var name = Encoding.UTF8.GetBytes(entry.Name);
            w.Write(0x04034B50u);
            Common(w, entry, name);
            w.Write(name);
            w.Write(entry.Data);
        }

        var directory = zip.Position;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            var name = Encoding.UTF8.GetBytes(entry.Name);
            w.Write(0x02014B50u);
            // Made by Unix (3), so the upper half of the external attributes is a file mode.
            w.Write((ushort)(3 << 8 | 20));
            Common(w, entry, name);
            w.Write((ushort)0); // comment
            w.Write((ushort)0); // disk
            w.Write((ushort)0); // internal attributes
            w.Write((uint)((entry.Link ? 0xA1FF : 0x81A4) << 16));
            w.Write((uint)offsets[i]);
            w.Write(name);
        }

        var size = zip.Position - directory;
        w.Write(0x06054B50u);
        w.Write((ushort)0);
        w.Write((ushort)0);
        w.Write((ushort)entries.Length);
        w.Write((ushort)entries.Length);
        w.Write((uint)size);
        w.Write((uint)directory);
        w.Write((ushort)0);
        w.Flush();
        return zip.ToArray();
    }

    private static void Common(BinaryWriter w, Entry entry, byte[] name)
    {
        w.Write((ushort)20); // version needed
        w.Write((ushort)0x0800); // UTF-8 names
        w.Write((ushort)0); // stored
        w.Write((ushort)0); // time
        w.Write((ushort)0x5C21); // 2026-01-01
        w.Write(entry.StatedCrc ?? Crc32.HashToUInt32(entry.Data));
        w.Write((uint)(entry.StatedSize ?? entry.Data.Length));
        w.Write((uint)(entry.StatedSize ?? entry.Data.Length));
        w.Write((ushort)name.Length);
        w.Write((ushort)0); // extra
    }
}
