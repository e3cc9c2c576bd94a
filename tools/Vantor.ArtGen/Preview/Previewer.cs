using System.Numerics;
using Raylib_cs;

namespace Vantor.ArtGen.Preview;

/// <summary>
/// Renders the generated models to PNG with Raylib (run under a virtual display), so the art can be looked at before it ships.
/// Placements and cameras are in the game's space: every model is mirrored back from glTF's space (x negated) as the game's
/// loader does, placed, and mirrored again into OpenGL's space with the camera; the two mirrors keep glTF's winding intact.
/// </summary>
public static unsafe class Previewer
{
    public sealed record Placement(string Model, Vector3 Position, float Yaw = 0f, float Scale = 1f);

    /// <summary>A view to render; a room's lights (its sun and lamps) are read from its file when one is named.</summary>
    public sealed record Shot(string Name, IReadOnlyList<Placement> Models, Vector3 Eye, Vector3 Target, float Fov = 35f, string? LightsFrom = null, int Width = 1280);

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    static Shader _shader;
    static readonly Dictionary<string, Model> Loaded = [];

    public static int Run(string assets, string output)
    {
        Directory.CreateDirectory(output);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Vantor art preview");
        _shader = Raylib.LoadShaderFromMemory(PreviewShader.Vertex, PreviewShader.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(_shader, "viewPos");
        Set("skyColor", new Vector3(0.42f, 0.46f, 0.55f));
        Set("groundColor", new Vector3(0.26f, 0.22f, 0.19f));
        foreach (var shot in PreviewShots.All(assets).Concat(PreviewShots.Rooms(assets)))
        {
            Render(shot, Path.Combine(output, shot.Name + ".png"));
        }
        foreach (var model in Loaded.Values)
        {
            Raylib.UnloadModel(model);
        }
        Raylib.CloseWindow();
        return 0;
    }

    static void Set(string name, Vector3 value) =>
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), value, ShaderUniformDataType.Vec3);

    static Model Load(string path)
    {
        if (!Loaded.TryGetValue(path, out var model))
        {
            model = Raylib.LoadModel(path);
            for (var i = 0; i < model.MaterialCount; i++)
            {
                model.Materials[i].Shader = _shader;
                // Mipmaps and trilinear filtering, as the game's renderer uses, so fine textures do not shimmer.
                ref var albedo = ref model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Texture;
                if (albedo.Id != Rlgl.GetTextureIdDefault())
                {
                    Raylib.GenTextureMipmaps(ref albedo);
                    Raylib.SetTextureFilter(albedo, TextureFilter.Trilinear);
                }
            }
            Loaded[path] = model;
        }
        return model;
    }

    /// <summary>
    /// Sets the sun and up to eight lamps from a room file, or the studio lights of the piece views. Intensities mean what
    /// they mean to the game's renderer: a multiplier of the colour, lamps fading as (1 - d / range) squared. The first
    /// directional light is the sun; the preview has no shadows, so it lights rooms through their walls.
    /// </summary>
    static void ApplyLights(string? room)
    {
        var sun = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.55f));
        var sunColour = new Vector3(1.25f, 1.15f, 1.0f);
        var positions = new List<Vector3>();
        var colours = new List<Vector3>();
        var ranges = new List<float>();
        if (room != null)
        {
            var model = SharpGLTF.Schema2.ModelRoot.Load(room);
            var sunFound = false;
            foreach (var node in model.LogicalNodes.Where(n => n.PunctualLight != null))
            {
                var light = node.PunctualLight;
                var world = node.WorldMatrix;
                if (light.LightType == SharpGLTF.Schema2.PunctualLightType.Directional)
                {
                    if (!sunFound)
                    {
                        sun = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, world));
                        sunColour = light.Color * light.Intensity;
                        sunFound = true;
                    }
                }
                else if (positions.Count < 8)
                {
                    positions.Add(world.Translation);
                    colours.Add(light.Color * light.Intensity);
                    ranges.Add(light.Range > 0 ? light.Range : 10f);
                }
            }
        }
        Set("sunDir", sun);
        Set("sunColor", sunColour);
        Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightCount"), positions.Count, ShaderUniformDataType.Int);
        if (positions.Count > 0)
        {
            Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightPos"), positions.ToArray(), ShaderUniformDataType.Vec3, positions.Count);
            Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), colours.ToArray(), ShaderUniformDataType.Vec3, colours.Count);
            Raylib.SetShaderValueV(_shader, Raylib.GetShaderLocation(_shader, "lightRange"), ranges.ToArray(), ShaderUniformDataType.Float, ranges.Count);
        }
    }

    static void Render(Shot shot, string path)
    {
        var eye = Vector3.Transform(shot.Eye, Mirror);
        var camera = new Camera3D(eye, Vector3.Transform(shot.Target, Mirror), Vector3.UnitY, shot.Fov, CameraProjection.Perspective);
        var roughnessLoc = Raylib.GetShaderLocation(_shader, "roughness");
        var emissiveLoc = Raylib.GetShaderLocation(_shader, "emissive");
        var emissiveTextureLoc = Raylib.GetShaderLocation(_shader, "emissiveTexture");
        ApplyLights(shot.LightsFrom);
        // Two frames: the first one settles the window's buffers under the virtual display.
        for (var frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(58, 62, 70, 255));
            Raylib.BeginMode3D(camera);
            Set("viewPos", eye);
            foreach (var placement in shot.Models)
            {
                var model = Load(placement.Model);
                // Mirror, the placement in game space, then the mirror back into OpenGL's space for the camera.
                var transform = Matrix4x4.Transpose(
                    Mirror * Matrix4x4.CreateScale(placement.Scale) * Matrix4x4.CreateRotationY(placement.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(placement.Position) * Mirror);
                for (var m = 0; m < model.MeshCount; m++)
                {
                    var material = model.Materials[model.MeshMaterial[m]];
                    var roughness = material.Maps[(int)MaterialMapIndex.Roughness].Value;
                    Raylib.SetShaderValue(_shader, roughnessLoc, roughness <= 0 ? 0.5f : roughness, ShaderUniformDataType.Float);
                    var glow = material.Maps[(int)MaterialMapIndex.Emission];
                    var glowColour = new Vector3(glow.Color.R, glow.Color.G, glow.Color.B) / 255f;
                    Raylib.SetShaderValue(_shader, emissiveLoc, glowColour, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(_shader, emissiveTextureLoc, glow.Texture.Id != Rlgl.GetTextureIdDefault() && glowColour != Vector3.Zero ? 1 : 0, ShaderUniformDataType.Int);
                    Raylib.DrawMesh(model.Meshes[m], material, transform);
                }
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        var image = Raylib.LoadImageFromScreen();
        if (shot.Width != image.Width)
        {
            Raylib.ImageResize(ref image, shot.Width, shot.Width * image.Height / image.Width);
        }
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine($"preview: {path}");
    }
}
