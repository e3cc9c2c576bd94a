using Raylib_cs;
using Vantor.Platform.Services;
using Vantor.Platform.Text;

namespace Vantor.Platform.Graphics;

/// <summary>
/// Teaches the resource loader the platform's asset types: textures and sprites from PNG and JPEG files (decoded on
/// the CPU, so without a window too) and font faces from TrueType and OpenType files.
/// </summary>
internal static class AssetLoaders
{
    private static readonly string[] ImageExtensions = ["png", "jpg", "jpeg"];

    public static void Register(ResourceLoader resources)
    {
        resources.Register(ImageExtensions, LoadTexture);
        resources.Register(ImageExtensions, path => LoadTexture(path) is { } texture ? Sprite.Create(texture) : null);
        resources.Register(["ttf", "otf"], path => new FontFace(path));
    }

    /// <summary>Decodes an image file into a texture (row 0 at the bottom); null when it cannot be decoded.</summary>
    public static Texture? LoadTexture(string path)
    {
        // Without a window nobody has quietened the library, and its per-file notes would land on standard output,
        // which headless runs use for their own results.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var texture = FromImage(Raylib.LoadImage(path));
        texture?.Name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>Decodes PNG or JPEG bytes (a model's embedded image); null when they cannot be decoded.</summary>
    public static unsafe Texture? DecodeTexture(ReadOnlySpan<byte> data, string name)
    {
        if (data.IsEmpty)
        {
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var isPng = data.Length > 4 && data[0] == 0x89 && data[1] == (byte)'P';
        var type = isPng ? ".png"u8 : ".jpg"u8;
        Image image;
        fixed (byte* bytes = data)
        fixed (byte* extension = type)
        {
            var terminated = stackalloc sbyte[5];
            for (var i = 0; i < 4; i++)
            {
                terminated[i] = (sbyte)extension[i];
            }

            terminated[4] = 0;
            image = Raylib.LoadImageFromMemory(terminated, bytes, data.Length);
        }

        var texture = FromImage(image);
        texture?.Name = name;
        return texture;
    }

    private static unsafe Texture? FromImage(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var source = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            var texture = new Texture(image.Width, image.Height);
            var flipped = new Color32[source.Length];
            for (var row = 0; row < image.Height; row++)
            {
                source.Slice(row * image.Width, image.Width).CopyTo(flipped.AsSpan((image.Height - 1 - row) * image.Width, image.Width));
            }

            texture.SetPixels(flipped);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
