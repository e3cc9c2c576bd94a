using System.IO.Compression;
using System.IO.Hashing;

namespace Vantor.Platform.Bundles;

/// <summary>
/// A content bundle (a zip) held in memory and unpacked a file at a time when a file is asked for, so a bundle whose
/// pack record is refused costs only that record's unpacking. Nothing is ever written to the disk, and the zip is
/// held to what a well-made bundle looks like: when it is opened, its stated sizes must add up to at most the limit,
/// and an entry is refused when its name is absolute, climbs with "..", is a link or comes twice; when a file is
/// read, its data must be exactly its stated size and match its CRC-32. Thread-safe.
/// </summary>
public sealed class ContentBundle
{
    /// <summary>A bundle's files are held in memory; one that unpacks to more than this is refused.</summary>
    public const long DefaultMaxUnpackedBytes = 512L * 1024 * 1024;

    /// <summary>The largest bundle file a game downloads and a packer writes.</summary>
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    private const int UnixLinkType = 0xA000;
    private const int UnixTypeMask = 0xF000;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, ZipArchiveEntry> _entries;

    // The entries keep their archive, and it the zip's bytes, for as long as the bundle lives.
    private ContentBundle(string name, Dictionary<string, ZipArchiveEntry> entries, long length) =>
        (Name, _entries, Length) = (name, entries, length);

    public string Name { get; }

    /// <summary>The size of the zip, in bytes.</summary>
    public long Length { get; }

    public IReadOnlyCollection<string> Files => _entries.Keys;

    public bool Has(string path) => _entries.ContainsKey(path);

    /// <summary>
    /// Unpacks a file of the bundle, or null when there is none; throws <see cref="InvalidDataException"/> when its
    /// data is not what its entry states.
    /// </summary>
    public byte[]? File(string path)
    {
        if (!_entries.TryGetValue(path, out var entry))
        {
            return null;
        }

        lock (_lock)
        {
            try
            {
                return Unpack(entry, path, Name);
            }
            catch (Exception ex) when (ex is IOException or NotSupportedException)
            {
                throw new InvalidDataException($"{Name} is refused: its entry \"{path}\" cannot be unpacked: {ex.Message}", ex);
            }
        }
    }

    /// <summary>Opens a zip's bytes, checking every entry's name and the total size; throws <see cref="InvalidDataException"/> naming the first thing wrong.</summary>
    public static ContentBundle Open(byte[] zip, string name, long maxUnpackedBytes = DefaultMaxUnpackedBytes)
    {
        try
        {
            var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            var entries = Checked(archive, name, maxUnpackedBytes).ToDictionary(e => e.Path, e => e.Entry, StringComparer.Ordinal);
            return new ContentBundle(name, entries, zip.Length);
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException or ArgumentException
            || (ex is InvalidDataException && !ex.Message.StartsWith(name + " is refused", StringComparison.Ordinal)))
        {
            throw new InvalidDataException($"{name} is not a readable bundle: {ex.Message}", ex);
        }
    }

    /// <summary>The entries to unpack by their paths, every name and the total size checked before any is read.</summary>
    private static List<(string Path, ZipArchiveEntry Entry)> Checked(ZipArchive archive, string name, long maxUnpackedBytes)
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var entries = new List<(string, ZipArchiveEntry)>();
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            var path = entry.FullName;
            if (Problem(path) is { } problem)
            {
                throw new InvalidDataException($"{name} is refused: its entry \"{path}\" {problem}");
            }

            if (((entry.ExternalAttributes >> 16) & UnixTypeMask) == UnixLinkType)
            {
                throw new InvalidDataException($"{name} is refused: its entry \"{path}\" is a link");
            }

            // Names differing only in case are one file on some disks, and "the first one wins" is no rule to pack by.
            if (!seen.Add(path.TrimEnd('/')))
            {
                throw new InvalidDataException($"{name} is refused: its entry \"{path}\" is in it twice");
            }

            if (path.EndsWith('/'))
            {
                continue;
            }

            total += entry.Length;
            if (entry.Length < 0 || total > maxUnpackedBytes)
            {
                throw new InvalidDataException($"{name} is refused: it unpacks to more than {maxUnpackedBytes} bytes");
            }

            entries.Add((path, entry));
        }

        return entries;
    }

    /// <summary>What is wrong with an entry's name, or null: it must be a relative path of plain names joined by "/".</summary>
    public static string? Problem(string path) =>
        path.Length is 0 or > 512 ? "has no usable name"
        : path.Contains('\\') ? "has a backslash in its name, where zip names use \"/\""
        : path.StartsWith('/') || (path.Length > 1 && path[1] == ':') ? "is an absolute name"
        : path.TrimEnd('/').Split('/').Any(part => part is ".." or "." or "") ? "climbs out of the bundle or has an empty part"
        : path.Any(char.IsControl) ? "has control characters in its name"
        : null;

    private static byte[] Unpack(ZipArchiveEntry entry, string path, string name)
    {
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        try
        {
            stream.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{name} is refused: its entry \"{path}\" holds less than its stated {entry.Length} bytes");
        }

        if (stream.ReadByte() >= 0)
        {
            throw new InvalidDataException($"{name} is refused: its entry \"{path}\" holds more than its stated {entry.Length} bytes");
        }

        if (Crc32.HashToUInt32(bytes) is var crc && crc != entry.Crc32)
        {
            throw new InvalidDataException($"{name} is refused: its entry \"{path}\" has the CRC-32 {crc:x8}, not the {entry.Crc32:x8} it states");
        }

        return bytes;
    }
}
