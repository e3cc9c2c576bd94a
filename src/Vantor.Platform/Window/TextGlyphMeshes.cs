using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;

namespace Vantor.Platform.Window;

/// <summary>
/// Turns a <see cref="TextMesh"/>'s laid-out glyphs into quads textured from the glyph atlas of its face and size,
/// made again only when the layout or the atlas changed; meshes of destroyed texts are dropped.
/// </summary>
internal sealed class TextGlyphMeshes : IDisposable
{
    private readonly GlyphAtlasCache _atlases = new(smooth: true);
    private readonly Dictionary<TextMesh, Entry> _meshes = [];
    private readonly List<TextMesh> _gone = [];

    /// <summary>Called after each frame: drops the meshes of destroyed texts and starts the atlases' next frame.</summary>
    public void EndFrame()
    {
        _atlases.BeginFrame();
        foreach (var text in _meshes.Keys)
        {
            if (text.IsDestroyed)
            {
                _gone.Add(text);
            }
        }

        foreach (var text in _gone)
        {
            _meshes.Remove(text);
        }

        _gone.Clear();
    }

    public (Mesh Mesh, GlyphAtlasCache.Atlas Atlas) Get(TextMesh text)
    {
        var layout = text.CurrentLayout;
        var atlas = _atlases.Get(layout.Face, layout.PixelSize);
        if (!_meshes.TryGetValue(text, out var entry) || entry.Layout != layout || entry.Atlas != atlas
            || entry.UnitsPerPixel != text.UnitsPerPixel)
        {
            entry = new Entry(layout, atlas, text.UnitsPerPixel, Build(layout, atlas, text.UnitsPerPixel));
            _meshes[text] = entry;
        }

        return (entry.Mesh, atlas);
    }

    public void Dispose() => _atlases.Dispose();

    private static Mesh Build(TextMesh.Layout layout, GlyphAtlasCache.Atlas atlas, float k)
    {
        var width = (float)atlas.Texture.Width;
        var height = (float)atlas.Texture.Height;
        var positions = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var glyph in layout.Glyphs)
        {
            if (!atlas.TryGet(glyph.Codepoint, out var info))
            {
                continue;
            }

            // Atlas rows run top down and the image's top row is at v = 0 once uploaded.
            var x0 = layout.Origin.X + glyph.Pen.X + info.Offset.X;
            var top = layout.Origin.Y - (glyph.Pen.Y + info.Offset.Y);
            var x1 = x0 + info.Source.Width;
            var bottom = top - info.Source.Height;
            var u0 = info.Source.X / width;
            var u1 = (info.Source.X + info.Source.Width) / width;
            var v0 = info.Source.Y / height;
            var v1 = (info.Source.Y + info.Source.Height) / height;
            var first = positions.Count;
            positions.AddRange([new Vector3(x0 * k, bottom * k, 0), new Vector3(x0 * k, top * k, 0), new Vector3(x1 * k, top * k, 0), new Vector3(x1 * k, bottom * k, 0)]);
            uv.AddRange([new Vector2(u0, v1), new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1)]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        var mesh = new Mesh("Text");
        mesh.SetVertices(positions.ToArray());
        mesh.SetUv(uv.ToArray());
        mesh.SetNormals(Enumerable.Repeat(-Vector3.UnitZ, positions.Count).ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    private sealed record Entry(TextMesh.Layout Layout, GlyphAtlasCache.Atlas Atlas, float UnitsPerPixel, Mesh Mesh);
}
