/*
 * Replays one prepared platform frame over and over with direct Raylib and OpenGL calls, to give a
 * reference time. From copies matrices, light and mesh lists out of a RenderFrame, and Measure
 * opens its own window, uploads everything, sets the uniforms once and then times a fixed loop.
 * Each pass of the loop draws the casters into a depth texture, then the sky and the lit objects
 * into the multisampled target, and resolves that. All mesh draws go through Draw, which adds its
 * time to a static counter that Measure zeroes at the start of each frame.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantor.Platform.Rendering;
using Vantor.Platform.Window;
using Color = Vantor.Platform.Graphics.Color;

namespace Vantor.RenderBench;

/// <summary>
/// The reference: a plain Raylib loop drawing the same meshes with the same shaders into the same kind of shadow
/// map and multisampled target, in the order the platform sorted them, with every matrix and uniform fixed up front:
/// no scene, no culling, no sorting, no caches.
/// </summary>
internal static unsafe class BareLoop
{
    /// <summary>
    /// Matrices are held in System.Numerics row-vector form; Measure transposes those it hands to
    /// Raylib. The int in Draws indexes Colors, and casters need none because the depth pass uses
    /// one material.
    /// </summary>
    public sealed record Setup(Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Matrix4x4 ShadowViewProjection,
        float ShadowTexel, float ShadowDepthRange, Vector3 SunDirection, Color SunColor, RenderSettings Settings,
        (Vantor.Platform.Geometry.Mesh Mesh, Matrix4x4 World)[] Casters, (Vantor.Platform.Geometry.Mesh Mesh, Matrix4x4 World, int Color)[] Draws,
        Color[] Colors);

    /// <summary>What the bare loop draws, taken from a frame the platform prepared: the same matrices, lights and meshes.</summary>
    public static Setup From(RenderFrame prepared, RenderSettings settings, Func<Vantor.Platform.Rendering.Material?, int> colorOf, Color[] colors)
    {
        // The frame must have a sun, since its direction and colour are read here without a check.
        var sun = prepared.Sun!;
        return new Setup(prepared.View, prepared.Projection, prepared.CameraPosition, prepared.ShadowViewProjection,
            prepared.ShadowTexelSize, prepared.ShadowDepthRange, sun.Transform.Forward, sun.Color, settings,
            [.. prepared.ShadowCasters.Select(i => (i.Mesh!, i.World))],
            [.. prepared.Opaque.Select(i => (i.Mesh!, i.World, colorOf(i.Material)))], colors);
    }

    /// <summary>The middle sample.</summary>
    public static double Median(double[] samples)
    {
        // Sorting a copy leaves the caller's samples in frame order; 300 samples give index 150.
        var sorted = samples.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Raylib holds one window per process, so the caller must have closed any other first. Both
    /// returned arrays are in milliseconds, one entry per frame after the warm-up.
    /// </summary>
    public static (double[] Draws, double[] Frame) Measure(WindowSettings window, int warmup, int frames, Setup setup)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(window.Width, window.Height, "Bare");
        Raylib.SetTargetFPS(0);
        // Shaders, meshes and textures need the OpenGL context that InitWindow creates, so none
        // can be loaded earlier.
        var lit = new SceneProgram(SceneShaders.LitVertex, SceneShaders.LitFragment);
        var depth = new SceneProgram(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        var sky = new SceneProgram(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        lit.BindMapSlot(ShaderLocationIndex.MapBrdf, "shadowMap");
        var meshes = new DeviceMeshes();
        var target = new MultisampleTarget();
        // System.Numerics keeps the translation in the fourth row and Raylib in the fourth column,
        // hence the transpose. Doing it here keeps it out of the timed loop.
        var casters = setup.Casters.Select(o => (Chunks: meshes.Get(o.Mesh, 0).ToArray(), World: Matrix4x4.Transpose(o.World))).ToArray();
        var objects = setup.Draws
            .Select(o => (Chunks: meshes.Get(o.Mesh, 0).ToArray(), World: Matrix4x4.Transpose(o.World), o.Color)).ToArray();
        var colors = setup.Colors.Select(ToRaylib).ToArray();
        var skyQuad = new Vantor.Platform.Geometry.Mesh("Sky");
        skyQuad.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)]);
        skyQuad.SetTriangles([0, 1, 2, 0, 2, 3]);
        var skyChunk = meshes.Get(skyQuad, 0)[0];

        const int shadowSize = 2048;
        var shadowFramebuffer = Rlgl.LoadFramebuffer();
        // The false asks for a texture instead of a renderbuffer, so that the lit pass can sample
        // the depth.
        var shadowTexture = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
        Rlgl.EnableFramebuffer(shadowFramebuffer);
        Rlgl.FramebufferAttach(shadowFramebuffer, shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        // Wrapping the raw id as a material map lets DrawMesh bind the shadow texture itself, in
        // the Brdf slot that BindMapSlot tied to "shadowMap".
        lit.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = new Texture2D { Id = shadowTexture, Width = shadowSize, Height = shadowSize, Mipmaps = 1 };
        lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = WhiteTexture();

        var settings = setup.Settings;
        lit.Set("dirCount", 1);
        lit.Set("dirDirection", [setup.SunDirection]);
        lit.Set("dirColor", [Linear(setup.SunColor)]);
        lit.Set("pointCount", 0);
        lit.Set("ambientTrilight", 1);
        lit.Set("ambientSky", Linear(settings.AmbientSkyColor));
        lit.Set("ambientEquator", Linear(settings.AmbientEquatorColor));
        lit.Set("ambientGround", Linear(settings.AmbientGroundColor));
        // The same filmic curve as the game, so both sides pay for it.
        lit.Set("exposure", settings.Exposure);
        lit.Set("toneMapping", settings.ToneMapping == ToneMapping.Filmic ? 1 : 0);
        lit.Set("shadowOn", 1);
        lit.Set("receiveShadows", 1);
        lit.Set("shadowMatrix", setup.ShadowViewProjection);
        lit.Set("shadowStrength", 1f);
        lit.Set("shadowTexel", 1f / shadowSize);
        // Offset and bias scale with the size of a shadow texel, and the bias is also divided by
        // the depth range. A texel of 0.02 and a range of 40 give an offset of 0.024 and a bias of
        // 0.0003.
        lit.Set("shadowNormalOffset", setup.ShadowTexel * 1.2f);
        lit.Set("shadowBias", setup.ShadowTexel * 0.6f / setup.ShadowDepthRange);
        lit.Set("shadowDistance", settings.ShadowDistance);
        lit.Set("smoothness", 0.5f);
        lit.Set("hasNormalMap", 0);
        lit.Set("cameraPos", setup.Eye);
        lit.Set("fogOn", 0);
        // With row vectors, View * Projection leads from world to clip space, so the inverse leads
        // back from clip space to the world.
        Matrix4x4.Invert(setup.View * setup.Projection, out var inverse);
        sky.Set("inverseViewProjection", inverse);
        sky.Set("skyColor", Linear(settings.AmbientSkyColor));
        sky.Set("equatorColor", Linear(settings.AmbientEquatorColor));
        sky.Set("groundColor", Linear(settings.AmbientGroundColor));
        var shadowView = Matrix4x4.Transpose(setup.ShadowViewProjection);
        var projection = Matrix4x4.Transpose(setup.Projection);
        var view = Matrix4x4.Transpose(setup.View);

        var draws = new double[frames];
        var frame = new double[frames];
        var watch = new Stopwatch();
        // Negative indices are the warm-up: 60 and 300 run i from -60 to 299, and the first 60
        // frames are drawn but not stored.
        for (var i = -warmup; i < frames; i++)
        {
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _drawTicks = 0;
            // Flushes what Raylib has batched before the state below changes under it.
            Rlgl.DrawRenderBatchActive();
            // This camera never reaches a mesh, because the matrices are overwritten before the
            // first draw. The call pairs with EndMode3D, which puts the 2D state back.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
            Rlgl.EnableFramebuffer(shadowFramebuffer);
            Rlgl.Viewport(0, 0, shadowSize, shadowSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableDepthTest();
            // Both sides of each caster write depth, and culling stays off until the lit pass, so
            // the sky quad's winding does not matter either.
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetMatrixProjection(Matrix4x4.Identity);
            Rlgl.SetMatrixModelView(shadowView);
            foreach (var (chunks, world) in casters)
            {
                foreach (var chunk in chunks)
                {
                    Draw(chunk, depth.Material, world);
                }
            }

            Rlgl.DisableFramebuffer();
            target.Bind(window.Width, window.Height);
            // The shadow pass left a 2048 x 2048 viewport, which would misplace the picture in the
            // window-sized target.
            Rlgl.Viewport(0, 0, window.Width, window.Height);
            Rlgl.ClearScreenBuffers();
            // With depth test and depth writes off, the sky covers the background and leaves the
            // cleared depth for the objects.
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Draw(skyChunk, sky.Material, Matrix4x4.Identity);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            // Clockwise triangles count as front faces for the lit pass only; the OpenGL default
            // returns after it for Raylib's own drawing.
            OpenGl.FrontFace(OpenGl.Clockwise);
            foreach (var (chunks, world, color) in objects)
            {
                // One material serves all objects, as DrawMesh reads the colour when called; it
                // must therefore be set before the object's chunks.
                lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[color];
                foreach (var chunk in chunks)
                {
                    Draw(chunk, lit.Material, world);
                }
            }

            OpenGl.FrontFace(OpenGl.CounterClockwise);
            Rlgl.DisableFramebuffer();
            Raylib.EndMode3D();
            target.Resolve();
            // Converts ticks to milliseconds: 20,000 ticks at 10 MHz make 2 ms. The whole-frame
            // time is read later, so it also includes EndDrawing and its buffer swap.
            var submitted = _drawTicks * 1000.0 / Stopwatch.Frequency;
            Raylib.EndDrawing();
            if (i >= 0)
            {
                draws[i] = submitted;
                frame[i] = watch.Elapsed.TotalMilliseconds;
            }
        }

        // Device resources go while the context still exists; CloseWindow comes last and destroys
        // it.
        target.Dispose();
        meshes.Dispose();
        Rlgl.UnloadFramebuffer(shadowFramebuffer);
        Rlgl.UnloadTexture(shadowTexture);
        lit.Dispose();
        depth.Dispose();
        sky.Dispose();
        Raylib.CloseWindow();
        return (draws, frame);
    }

    private static long _drawTicks;

    private static void Draw(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        // Only DrawMesh lies between the timestamps, so state changes and loop overhead stay out
        // of the draw figure.
        var started = Stopwatch.GetTimestamp();
        Raylib.DrawMesh(mesh, material, transform);
        _drawTicks += Stopwatch.GetTimestamp() - started;
    }

    private static Texture2D WhiteTexture()
    {
        var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    private static Vector3 Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    /// <summary>
    /// The standard sRGB decoding, linear near black and a power curve above: 0.5 becomes about
    /// 0.214.
    /// </summary>
    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Object colours pass as bytes without Linear, unlike the sun and ambient colours.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
