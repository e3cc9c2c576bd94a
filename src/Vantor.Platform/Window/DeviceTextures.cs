using System.Runtime.InteropServices;
using Raylib_cs;
using Vantor.Platform.Graphics;
using Texture = Vantor.Platform.Graphics.Texture;

namespace Vantor.Platform.Window;

/// <summary>
/// The 3D view's GPU copies of textures: row 0 stays at the bottom (texture coordinate v = 0), mipmaps are made for
/// smooth minification (on the CPU, see <see cref="MipChain"/>), and the wrap mode follows the texture. Uploaded on
/// first use and after each change.
/// </summary>
internal sealed class DeviceTextures : IDisposable
{
    private readonly List<Texture> _uploaded = [];

    public unsafe Texture2D Get(Texture texture)
    {
        if (texture.SceneHandle is DeviceTexture current && current.Version == texture.Version)
        {
            return current.Texture;
        }

        if (texture.SceneHandle is DeviceTexture stale)
        {
            Raylib.UnloadTexture(stale.Texture);
            _uploaded.Remove(texture);
        }

        var smooth = texture.Filter == Graphics.TextureFilter.Bilinear;
        var mipmapped = texture.UseMipmaps && smooth;
        var pixels = MemoryMarshal.AsBytes(texture.Pixels);
        var levels = mipmapped ? MipChain.Build(pixels, texture.Width, texture.Height, 4) : null;
        ReadOnlySpan<byte> source = levels is null ? pixels : levels;
        Texture2D uploaded;
        fixed (byte* data = source)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = mipmapped ? MipChain.Levels(texture.Width, texture.Height) : 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(uploaded, !smooth ? Raylib_cs.TextureFilter.Point
            : uploaded.Mipmaps > 1 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, texture.Wrap == Graphics.TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        texture.SceneHandle = new DeviceTexture(uploaded, texture.Version);
        _uploaded.Add(texture);
        return uploaded;
    }

    public void Dispose()
    {
        // Textures outlive the window, so each forgets its device copy and a later window uploads it again.
        foreach (var texture in _uploaded)
        {
            if (texture.SceneHandle is DeviceTexture device)
            {
                Raylib.UnloadTexture(device.Texture);
                texture.SceneHandle = null;
            }
        }

        _uploaded.Clear();
    }

    private sealed record DeviceTexture(Texture2D Texture, int Version);
}
