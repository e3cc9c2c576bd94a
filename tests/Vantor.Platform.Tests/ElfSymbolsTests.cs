/*
 * Checks that ElfSymbols.Read finds requested names in the native window library and rejects bytes
 * it cannot read as a shared object.
 */
using Vantor.Platform.Window;

namespace Vantor.Platform.Tests;

public sealed class ElfSymbolsTests
{
    [Fact]
    public void The_window_library_lists_its_exported_and_its_private_windowing_functions()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols.Read(File.ReadAllBytes(library), new HashSet<string> { "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction" });

        Assert.NotNull(symbols.ValueOf("InitWindow"));
        Assert.NotNull(symbols.ValueOf("glfwSetMouseButtonCallback"));
        // Two different values show that each name was really looked up; a name that is absent
        // gives null, not an exception.
        Assert.NotEqual(symbols.ValueOf("InitWindow"), symbols.ValueOf("glfwSetMouseButtonCallback"));
        Assert.Null(symbols.ValueOf("NoSuchFunction"));
    }

    /// <summary>
    /// Covers no bytes at all, text without the ELF signature, and a proper header whose section
    /// table lies far beyond the end of its 64 bytes.
    /// </summary>
    public static TheoryData<byte[]> Broken => new()
    {
        Array.Empty<byte>(),
        "#!/bin/sh\necho not a library, but long enough to hold an ELF header if it were one......"u8.ToArray(),
        HeaderWithSectionsAt(0x7fffffff),
    };

    /// <summary>A 64-bit ELF header, otherwise empty, whose one section header lies at <paramref name="offset"/>.</summary>
    private static byte[] HeaderWithSectionsAt(uint offset)
    {
        var header = new byte[64];
        "\u007fELF"u8.CopyTo(header);
        (header[4], header[5]) = (2, 1);
        // In a 64-bit ELF header the section table's offset is the eight-byte field at 0x28, and
        // the number of sections starts at 0x3C.
        BitConverter.GetBytes((ulong)offset).CopyTo(header, 0x28);
        header[0x3C] = 1;
        return header;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_readable_shared_object_is_refused(byte[] file) =>
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(file, new HashSet<string> { "InitWindow" }));
}
