/*
 * Finds the load-base offsets of chosen functions or objects in an ELF image held in memory. Read
 * checks the header, walks the section headers and, for each symbol table, pairs its entries with
 * the string table it links to, keeping only wanted names. Offsets and sizes taken from the file
 * are bounds-checked before slicing, and a bad one throws InvalidDataException. ValueOf then
 * answers from the finished dictionary without the file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vantor.Platform.Window;

/// <summary>
/// The symbol values of a 64-bit little-endian ELF shared object, read from its symbol tables (the full table as
/// well as the exported one), so functions a library links in privately can still be found in its loaded image.
/// </summary>
internal sealed class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int DynamicSymbolTable = 11;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    private readonly Dictionary<string, ulong> _values;

    private ElfSymbols(Dictionary<string, ulong> values) => _values = values;

    /// <summary>The value (offset from the load base) of a defined function or object, or null when absent.</summary>
    public ulong? ValueOf(string name) => _values.TryGetValue(name, out var value) ? value : null;

    /// <summary>Reads the symbols named in <paramref name="wanted"/>; throws <see cref="InvalidDataException"/> for a file that is not such an object.</summary>
    public static ElfSymbols Read(ReadOnlySpan<byte> file, IReadOnlySet<string> wanted)
    {
        // The length test comes first because the fixed header fields read below end at byte 62.
        // Byte 4 being 2 means 64-bit, byte 5 being 1 little-endian.
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        var sectionsAt = ToIndex(BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]), file.Length);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        // Summed as long, since an offset near the int limit plus up to 65,535 headers of 64 bytes
        // would overflow int.
        if (sectionsAt + (long)sectionCount * SectionHeaderSize > file.Length)
        {
            throw new InvalidDataException("section headers run past the end of the file");
        }

        var values = new Dictionary<string, ulong>();
        for (var i = 0; i < sectionCount; i++)
        {
            var header = file.Slice(sectionsAt + i * SectionHeaderSize, SectionHeaderSize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SymbolTable or DynamicSymbolTable))
            {
                continue;
            }

            var symbols = Section(file, header);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            // With the link below the section count, the header slice below stays inside the range
            // already checked.
            if (link >= sectionCount)
            {
                throw new InvalidDataException("a symbol table names a missing string table");
            }

            var names = Section(file, file.Slice(sectionsAt + (int)link * SectionHeaderSize, SectionHeaderSize));
            // A trailing partial entry is ignored: 60 bytes give entries at 0 and 24 only.
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Section index 0 marks a symbol the library imports rather than defines.
                if (sectionIndex == 0 || value == 0)
                {
                    continue;
                }

                var name = NameAt(names, BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                if (name is not null && wanted.Contains(name))
                {
                    // The first definition in section order wins, so a name present in both tables
                    // does not throw.
                    values.TryAdd(name, value);
                }
            }
        }

        return new ElfSymbols(values);
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, ReadOnlySpan<byte> header)
    {
        var offset = ToIndex(BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), file.Length);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        // Compared by subtraction, as offset plus size could wrap around; passing also proves the
        // size fits an int.
        if (size > (ulong)(file.Length - offset))
        {
            throw new InvalidDataException("a section runs past the end of the file");
        }

        return file.Slice(offset, (int)size);
    }

    /// <summary>
    /// An offset equal to the length passes, which lets an empty section sit at the end of the
    /// file.
    /// </summary>
    private static int ToIndex(ulong offset, int length) =>
        offset <= (ulong)length ? (int)offset : throw new InvalidDataException("an offset points past the end of the file");

    private static string? NameAt(ReadOnlySpan<byte> names, uint offset)
    {
        if (offset >= names.Length)
        {
            return null;
        }

        var rest = names[(int)offset..];
        var end = rest.IndexOf((byte)0);
        // A name without a terminating zero gives null, so Read skips that symbol instead of
        // failing.
        return end < 0 ? null : Encoding.ASCII.GetString(rest[..end]);
    }
}
