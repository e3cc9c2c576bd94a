using System.Buffers.Binary;

namespace Vantor.Platform.Models;

/// <summary>
/// The two shapes a glTF file comes in, told apart by their first bytes: a binary ".glb" (a header, a JSON chunk and an
/// optional binary chunk) or a JSON ".gltf" whose buffers are side files or data URIs. Every length in a binary header
/// is checked against the bytes that are really there before anything is sliced.
/// </summary>
public sealed record GltfContainer(ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte>? Binary, bool IsBinary)
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinaryChunk = 0x004E4942; // "BIN\0"

    /// <summary>Splits a file; throws <see cref="InvalidDataException"/> when it is neither shape or its chunks do not add up.</summary>
    public static GltfContainer Open(ReadOnlyMemory<byte> file, string name)
    {
        var bytes = file.Span;
        if (bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic)
        {
            return OpenBinary(file, name);
        }

        if (LooksLikeJson(bytes))
        {
            return new GltfContainer(file, null, IsBinary: false);
        }

        throw new InvalidDataException($"\"{name}\" is neither a glTF binary (.glb) nor glTF JSON (.gltf)");
    }

    private static GltfContainer OpenBinary(ReadOnlyMemory<byte> file, string name)
    {
        var bytes = file.Span;
        if (bytes.Length < 20)
        {
            throw new InvalidDataException($"\"{name}\" is a glTF binary cut short after {bytes.Length} bytes");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (version != 2)
        {
            throw new InvalidDataException($"\"{name}\" is a glTF binary of version {version}; this game reads version 2");
        }

        var declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (declared > bytes.Length)
        {
            throw new InvalidDataException($"\"{name}\" says it is {declared} bytes long but only {bytes.Length} are there");
        }

        ReadOnlyMemory<byte>? json = null;
        ReadOnlyMemory<byte>? binary = null;
        long at = 12;
        while (at + 8 <= declared)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)(at + 4)..]);
            if (at + 8 + length > declared)
            {
                throw new InvalidDataException($"\"{name}\" has a chunk of {length} bytes that runs past the end of the file");
            }

            var content = file.Slice((int)(at + 8), (int)length);
            if (type == JsonChunk && json is null)
            {
                json = content;
            }
            else if (type == BinaryChunk && json is not null && binary is null)
            {
                binary = content;
            }

            // Chunks are padded to four bytes; a reader that does not round up lands inside the next one.
            at += 8 + ((length + 3L) & ~3L);
        }

        return json is { } text
            ? new GltfContainer(text, binary, IsBinary: true)
            : throw new InvalidDataException($"\"{name}\" is a glTF binary without its JSON chunk");
    }

    private static bool LooksLikeJson(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        foreach (var b in bytes)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                continue;
            }

            return b == (byte)'{';
        }

        return false;
    }
}
