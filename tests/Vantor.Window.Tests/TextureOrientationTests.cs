/*
 * Checks that textures reach the screen upright and unmirrored by drawing a four-coloured quad in
 * a real window and reading pixels back from a saved screenshot. Each test passes Render a
 * callback that places a camera with Eye and puts a quad at the origin, then compares points
 * either side of the screen's centre with the expected corner colours. One quad carries a texture
 * generated in code; the others come from a GLB built in memory by QuadModel around the bytes from
 * Png. Nothing is shared between tests but the constant settings and colours.
 */
using Vantor.Tests.Support;
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Window;
using Material = Vantor.Platform.Rendering.Material;
using Texture = Vantor.Platform.Graphics.Texture;
using Camera = Vantor.Platform.Rendering.Camera;
using PrimitiveType = Vantor.Platform.Geometry.PrimitiveType;

namespace Vantor.Window.Tests;

/// <summary>
/// A picture with four coloured quarters must come out the right way round, whether it is a texture made in code on a
/// quad or a model's embedded image on a glTF quad (which also checks the mirror from glTF's right-handed space).
/// </summary>
[Collection("Window")]
public sealed class TextureOrientationTests
{
    /// <summary>
    /// The sample points are fixed pixels around this window's centre, (640, 360), so a change of
    /// size means new coordinates in the tests.
    /// </summary>
    private static readonly WindowSettings Wide = new() { Width = 1280, Height = 720, Resizable = false };
    /// <summary>
    /// Two of these colours differ by at least 370 summed over the channels, and each is at least
    /// 260 from the black background, so a swapped quarter or a missing quad can't pass Near's
    /// limit of 30.
    /// </summary>
    private static readonly Color32 TopLeft = new(230, 30, 30, 255);
    private static readonly Color32 TopRight = new(30, 200, 30, 255);
    private static readonly Color32 BottomLeft = new(30, 30, 230, 255);
    private static readonly Color32 BottomRight = new(240, 240, 240, 255);

    [Fact]
    public void A_texture_made_in_code_shows_its_bottom_row_at_the_bottom_and_left_on_the_left()
    {
        var shot = Render("texture-code.png", () =>
        {
            Eye(new Vector3(0, 0, -2), 0);
            var quad = Primitives.Create(PrimitiveType.Quad, withCollider: false);
            quad.GetComponent<MeshRenderer>()!.Material = Material.UnlitTransparent(Color.White, Quarters());
        });
        AssertQuarters(shot);
    }

    [Fact]
    public void A_models_embedded_image_shows_as_it_would_in_any_gltf_viewer()
    {
        var model = ModelReader.Read(QuadModel(Png()), "Picture");
        var shot = Render("texture-gltf.png", () =>
        {
            // The glTF quad faces its +z; look at it from there.
            Eye(new Vector3(0, 0, 2), 180);
            // Turned by 180 degrees, the camera has world -x on its right, so the quad's glTF +x
            // edge must arrive at -x for TopRight to show on the right.
            model.Instantiate();
        });
        AssertQuarters(shot);
    }

    [Fact]
    public void A_texture_transform_moves_and_scales_the_picture_as_its_file_says()
    {
        // Half the width from the middle on: the right column of the picture fills the quad.
        var model = ModelReader.Read(QuadModel(Png(), (new Vector2(0.5f, 0), new Vector2(0.5f, 1))), "Shifted");
        var shot = Render("texture-transform.png", () =>
        {
            Eye(new Vector3(0, 0, 2), 180);
            model.Instantiate();
        });
        // The left samples prove the transform: u = 0.25 becomes 0.5 + 0.25 * 0.5 = 0.625, still
        // in the right column, where an ignored transform would show TopLeft and BottomLeft.
        Near(shot.At(560, 280), TopRight);
        Near(shot.At(720, 280), TopRight);
        Near(shot.At(560, 440), BottomRight);
        Near(shot.At(720, 440), BottomRight);
    }

    private static void AssertQuarters(Screenshot shot)
    {
        // The points lie 80 pixels from the centre each way, one in each quarter and clear of the
        // seams.
        Near(shot.At(560, 280), TopLeft);
        Near(shot.At(720, 280), TopRight);
        Near(shot.At(560, 440), BottomLeft);
        Near(shot.At(720, 440), BottomRight);
    }

    /// <summary>
    /// Sums the three channel differences: (228, 33, 31) against TopLeft gives 2 + 3 + 1 = 6 and
    /// passes.
    /// </summary>
    private static void Near((int R, int G, int B) actual, Color32 expected) =>
        Assert.True(Math.Abs(actual.R - expected.R) + Math.Abs(actual.G - expected.G) + Math.Abs(actual.B - expected.B) < 30,
            $"({actual.R}, {actual.G}, {actual.B}) is not ({expected.R}, {expected.G}, {expected.B})");

    /// <summary>Row 0 is the bottom row of our textures.</summary>
    private static Texture Quarters() => Texture.Generate(2, 2, (x, y) => (x, y) switch
    {
        (0, 1) => TopLeft,
        (1, 1) => TopRight,
        (0, 0) => BottomLeft,
        _ => BottomRight,
    }) is var texture ? WithPointFilter(texture) : null!;

    private static Texture WithPointFilter(Texture texture)
    {
        // With only 2 x 2 texels, smooth filtering or a smaller mip level would blend the quarters
        // into colours that match none of them.
        texture.Filter = TextureFilter.Point;
        texture.UseMipmaps = false;
        return texture;
    }

    /// <summary>The same picture as a PNG file's bytes (its first row is the top).</summary>
    private static byte[] Png()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vantor-quarters-{Guid.NewGuid():N}.png");
        var image = Raylib_cs.Raylib.GenImageColor(2, 2, Raylib_cs.Color.Black);
        Raylib_cs.Raylib.ImageDrawPixel(ref image, 0, 0, ToRaylib(TopLeft));
        Raylib_cs.Raylib.ImageDrawPixel(ref image, 1, 0, ToRaylib(TopRight));
        Raylib_cs.Raylib.ImageDrawPixel(ref image, 0, 1, ToRaylib(BottomLeft));
        Raylib_cs.Raylib.ImageDrawPixel(ref image, 1, 1, ToRaylib(BottomRight));
        try
        {
            Raylib_cs.Raylib.ExportImage(image, path);
            return File.ReadAllBytes(path);
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector doesn't free.
            // Deleting a file that was never written doesn't throw, so a failed export still
            // surfaces as the read's exception.
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(path);
        }
    }

    /// <summary>
    /// A 1 x 1 quad in glTF's own space, facing +z, with glTF texture coordinates (v down from the top), its texture
    /// moved and scaled by a required KHR_texture_transform when one is given.
    /// </summary>
    private static byte[] QuadModel(byte[] png, (Vector2 Offset, Vector2 Scale)? transform = null)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Default").CreateNode("Picture");
        var material = model.CreateMaterial("Picture");
        material.InitializePBRMetallicRoughness();
        material.Alpha = AlphaMode.BLEND;
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.SetTexture(0, model.UseImage(new MemoryImage(png)), null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        // A null transform doesn't match this pattern, so the texture then keeps its plain
        // coordinates.
        if (transform is var (offset, scale))
        {
            baseColor.SetTransform(offset, scale, 0, null);
        }

        var mesh = model.CreateMesh("Picture");
        var primitive = mesh.CreatePrimitive();
        // Corners run counter-clockwise from the bottom left as seen from +z, which makes that
        // side the front. The texture coordinates below must keep the same order: corner 0 gets
        // (0, 1), the picture's bottom left.
        primitive.SetVertexAccessor("POSITION", Accessor(model, new Vector3[] { new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0) }, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) }, DimensionType.VEC2));
        var indices = new uint[] { 0, 1, 2, 0, 2, 3 };
        var view = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var index = model.CreateAccessor();
        index.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        primitive.Material = material;
        node.Mesh = mesh;
        var glb = model.WriteGLB().ToArray();
        // Listing the extension as required means a reader may not skip it and show the
        // untransformed picture.
        return transform is null ? glb : GlbFile.Edited(glb, json => json["extensionsRequired"] = new System.Text.Json.Nodes.JsonArray("KHR_texture_transform"));
    }

    /// <summary>
    /// Packs the values tightly as floats, so T's layout must agree with the dimensions given: four
    /// Vector3 corners make 48 bytes read as VEC3.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT));
        return accessor;
    }

    private static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static void Eye(Vector3 position, float yaw)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = Color.Black;
    }

    private static Screenshot Render(string file, Action build)
    {
        var path = RepositoryPaths.Artifact(file);
        // Removes an earlier run's picture, so a screenshot that fails to save can't be mistaken
        // for a fresh one.
        File.Delete(path);
        using (var host = new WindowHost(new HostOptions { Preferences = new PreferenceStore() }, Wide))
        {
            host.ReadsDevices = false;
            host.Start();
            // The scene is built after Start and before the first Step, so that frame already
            // contains it.
            build();
            host.Step();
            host.SaveScreenshot(path);
            host.Step();
        }

        return Screenshot.Load(path);
    }
}
