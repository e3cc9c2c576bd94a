/*
 * Draws filled rectangles, textured quads and glyph runs with Raylib's immediate calls, limited by
 * a stack of clip areas. A texture carries its device copy in DeviceHandle together with the
 * version it was uploaded at, and Upload compares the two to reuse, refresh or create that copy.
 * BeginFrame has to come before a frame's painting, PushClip and PopClip must be paired, and
 * Dispose needs the window's context still open because it unloads textures.
 */
using System.Numerics;
using Raylib_cs;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using TextureFilter = Vantor.Platform.Graphics.TextureFilter;
using Color = Vantor.Platform.Graphics.Color;

namespace Vantor.Platform.Window;

/// <summary>Paints canvases and the overlay into the Raylib window; textures are uploaded on first use and after changes.</summary>
internal sealed class RaylibPainter : IPainter, IDisposable
{
    private readonly GlyphAtlasCache _atlases = new();
    private readonly List<Texture> _uploaded = [];
    /// <summary>
    /// Each entry is already cut down by those beneath it, so the top one alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    /// <summary>Called once per frame before anything is painted.</summary>
    public void BeginFrame() => _atlases.BeginFrame();

    public void FillRect(Rect destination, Color color) =>
        Raylib.DrawRectangleRec(ToRectangle(destination), ToRaylib(color));

    public void DrawTexture(Texture texture, Rect source, Rect destination, Color color)
    {
        var device = Upload(texture);

        // Our textures keep row 0 at the bottom; uploaded, row 0 is at the top, so the source flips.
        var src = new Rectangle(source.X, texture.Height - source.YMax, source.Width, source.Height);
        // A source whose YMax is 16 in a texture 64 high starts at row 48 of the flipped upload.
        Raylib.DrawTexturePro(device.Texture, src, ToRectangle(destination), Vector2.Zero, 0, ToRaylib(color));
    }

    public void DrawGlyphs(FontFace face, int pixelSize, ReadOnlySpan<GlyphPlacement> glyphs, Vector2 origin, Color color)
    {
        if (glyphs.Length == 0 || pixelSize <= 0)
        {
            return;
        }

        var atlas = _atlases.Get(face, pixelSize);
        var tint = ToRaylib(color);
        var texture = atlas.Texture;
        foreach (var glyph in glyphs)
        {
            // A codepoint the atlas lacks is skipped without moving the others, since each glyph
            // brings its own pen position.
            if (!atlas.TryGet(glyph.Codepoint, out var info))
            {
                continue;
            }

            // The pen is rounded before the offset is added, so 10.3 + 4.4 starts from pixel 15;
            // the quad then takes the source's own size, which maps texels to pixels one to one.
            var x = MathF.Round(origin.X + glyph.Pen.X) + info.Offset.X;
            var y = MathF.Round(origin.Y + glyph.Pen.Y) + info.Offset.Y;
            var destination = new Rectangle(x, y, info.Source.Width, info.Source.Height);
            Raylib.DrawTexturePro(texture, info.Source, destination, Vector2.Zero, 0, tint);
        }
    }

    public void PushClip(Rect area)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(area) : area;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        _clips.Pop();
        // Raylib holds a single scissor area, so the outer clip has to be set again here; ending
        // scissor mode is right only once the stack is empty.
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    public void Dispose()
    {
        _atlases.Dispose();
        // Textures outlive the window (generated sprites are process-wide), so each forgets its device copy and a
        // later window uploads it again instead of drawing with a handle of a closed context.
        foreach (var texture in _uploaded)
        {
            if (texture.DeviceHandle is DeviceTexture device)
            {
                Raylib.UnloadTexture(device.Texture);
                texture.DeviceHandle = null;
            }
        }

        _uploaded.Clear();
    }

    private static void ApplyClip(Rect clip) => Raylib.BeginScissorMode((int)MathF.Round(clip.X), (int)MathF.Round(clip.Y),
        (int)MathF.Round(clip.Width), (int)MathF.Round(clip.Height));

    private unsafe DeviceTexture Upload(Texture texture)
    {
        if (texture.DeviceHandle is DeviceTexture current && current.Version == texture.Version)
        {
            return current;
        }

        var rows = new Color32[texture.Width * texture.Height];
        var pixels = texture.Pixels;
        for (var y = 0; y < texture.Height; y++)
        {
            // Row 0 goes to the last row: in a texture 3 high, rows 0, 1, 2 land at 2, 1, 0.
            pixels.Slice(y * texture.Width, texture.Width).CopyTo(rows.AsSpan((texture.Height - 1 - y) * texture.Width, texture.Width));
        }

        fixed (Color32* data = rows)
        {
            if (texture.DeviceHandle is DeviceTexture stale)
            {
                // UpdateTexture takes the size from the device texture, so this path relies on
                // width and height staying as they were at the first upload. The filter is not
                // applied again either.
                Raylib.UpdateTexture(stale.Texture, data);
                stale.Version = texture.Version;
                return stale;
            }

            // The image only borrows the pinned array; LoadTextureFromImage copies it to the
            // device before the pin ends, so there is no image to unload.
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = new DeviceTexture(Raylib.LoadTextureFromImage(image), texture.Version);
            Raylib.SetTextureFilter(uploaded.Texture, texture.Filter == TextureFilter.Point
                ? Raylib_cs.TextureFilter.Point
                : Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(uploaded.Texture, Raylib_cs.TextureWrap.Clamp);
            texture.DeviceHandle = uploaded;
            // Reached only when a copy is created, not when one is refreshed, so Dispose finds the
            // texture listed once per copy.
            _uploaded.Add(texture);
            return uploaded;
        }
    }

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }

    private sealed class DeviceTexture(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;
    }
}
