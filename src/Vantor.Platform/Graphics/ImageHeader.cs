using System.Buffers.Binary;

namespace Vantor.Platform.Graphics;

/// <summary>
/// The size a PNG or JPEG says it has, read from its header without decoding it, so an image can be refused before
/// the decoder allocates its pixels.
/// </summary>
public static class ImageHeader
{
    /// <summary>Width and height, or null when the bytes are neither a PNG nor a JPEG with a frame header.</summary>
    public static (int Width, int Height)? SizeOf(ReadOnlySpan<byte> image)
    {
        if (image.Length >= 24 && image.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && image[12..16].SequenceEqual("IHDR"u8))
        {
            var width = BinaryPrimitives.ReadUInt32BigEndian(image[16..]);
            var height = BinaryPrimitives.ReadUInt32BigEndian(image[20..]);
            return width is > 0 and <= int.MaxValue && height is > 0 and <= int.MaxValue ? ((int)width, (int)height) : null;
        }

        return image.Length >= 4 && image[0] == 0xFF && image[1] == 0xD8 ? JpegSize(image) : null;
    }

    private static (int, int)? JpegSize(ReadOnlySpan<byte> image)
    {
        var at = 2;
        while (at + 4 <= image.Length)
        {
            if (image[at] != 0xFF)
            {
                return null;
            }

            var marker = image[at + 1];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7) or 0xFF)
            {
                at += marker == 0xFF ? 1 : 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(image[(at + 2)..]);
            // Start-of-frame markers carry the size; C4 (Huffman tables), C8 and CC (arithmetic) share the range but do not.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > image.Length)
                {
                    return null;
                }

                int height = BinaryPrimitives.ReadUInt16BigEndian(image[(at + 5)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(image[(at + 7)..]);
                return width > 0 && height > 0 ? (width, height) : null;
            }

            if (length < 2)
            {
                return null;
            }

            at += 2 + length;
        }

        return null;
    }
}
