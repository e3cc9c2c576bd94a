using System.Numerics;
using SharpGLTF.Schema2;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Services;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfModel = SharpGLTF.Schema2.ModelRoot;
using GltfNode = SharpGLTF.Schema2.Node;
using GltfPrimitive = SharpGLTF.Schema2.PrimitiveType;
using LightType = Vantor.Platform.Rendering.LightType;
using Material = Vantor.Platform.Rendering.Material;
using Mesh = Vantor.Platform.Geometry.Mesh;
using Texture = Vantor.Platform.Graphics.Texture;

namespace Vantor.Platform.Models;

/// <summary>
/// Reads glTF 2.0 files (binary .glb, or JSON .gltf with side files or data URIs) into <see cref="Model"/>s, on the CPU
/// only, so any thread may call it. A file is inspected before the library parses it (<see cref="GltfInspector"/>) and
/// held to a <see cref="ModelBudget"/> before anything large is made. glTF is right-handed and we are left-handed: x
/// is mirrored (as common engine importers do), so a model's front (+z) stays its front, and triangles are rewound to
/// keep their faces outward. Colours in glTF are linear and ours are sRGB; roughness becomes smoothness = 1 −
/// roughness; a blended material becomes an unlit transparent one.
/// </summary>
public static class ModelReader
{
    /// <summary>Reads a file, its side files from its folder; throws <see cref="InvalidDataException"/> when it is missing, broken or refused.</summary>
    public static Model ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} could not be read: {ex.Message}", ex);
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Read(bytes, Path.GetFileNameWithoutExtension(path), relative => SideFile(folder, relative));
    }

    /// <summary>
    /// Reads a file's bytes; <paramref name="sideFiles"/> answers the relative names a .gltf gives its buffers and
    /// images (null: not there). Every model is held to <see cref="ModelLimits.PerModel"/>, and to
    /// <paramref name="budget"/> too when one is shared. Throws <see cref="InvalidDataException"/>, also when the
    /// memory runs out while reading, so a caller refuses the one model and goes on.
    /// </summary>
    public static Model Read(byte[] file, string name, Func<string, byte[]?>? sideFiles = null, ModelBudget? budget = null) =>
        ReadCore(file, name, sideFiles, budget, decodeImages: true);

    /// <summary>
    /// Puts a file through every check <see cref="Read"/> makes, its images held to the budget by the size their
    /// headers give but not decoded (a check has no use for the pixels); throws <see cref="InvalidDataException"/> as
    /// <see cref="Read"/> does.
    /// </summary>
    public static void Check(byte[] file, string name, Func<string, byte[]?>? sideFiles = null, ModelBudget? budget = null) =>
        ReadCore(file, name, sideFiles, budget, decodeImages: false);

    private static Model ReadCore(byte[] file, string name, Func<string, byte[]?>? sideFiles,
        ModelBudget? budget, bool decodeImages)
    {
        try
        {
            var container = GltfContainer.Open(file, name);
            var inspection = GltfInspector.Inspect(container, name, sideFiles);
            var budgets = new Budgets(new ModelBudget(ModelLimits.PerModel), budget, name);
            budgets.Spend($"\"{name}\"", inspection.Vertices, inspection.Triangles, 0, inspection.DecodedBytes);
            var gltf = Parse(file, container, inspection, name);
            try
            {
                return new Converter(gltf, name, budgets, decodeImages).Convert();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException and not InvalidDataException)
            {
                throw new InvalidDataException($"\"{name}\" has content that cannot be used: {ex.Message}", ex);
            }
        }
        catch (OutOfMemoryException ex)
        {
            throw new InvalidDataException($"\"{name}\" needs more memory than there is; it is refused", ex);
        }
        catch (InsufficientExecutionStackException ex)
        {
            throw new InvalidDataException($"\"{name}\" nests too deeply to read; it is refused", ex);
        }
    }

    private static GltfModel Parse(byte[] file, GltfContainer container, GltfInspection inspection, string name)
    {
        try
        {
            var context = ReadContext.Create(uri => inspection.SideFiles.TryGetValue(Uri.UnescapeDataString(uri), out var bytes)
                ? new ArraySegment<byte>(bytes)
                : throw new FileNotFoundException($"{uri} is not there"));
            // The library's validation refuses a whole file over one bad index; ours drops what is broken and keeps
            // the rest, so it is left to the conversion.
            context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
            using var stream = new MemoryStream(file, writable: false);
            return container.IsBinary ? context.ReadBinarySchema2(stream) : context.ReadTextSchema2(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The library reports broken files with many exception types; to us they are all one: unreadable data.
            var kind = container.IsBinary ? "glTF binary" : "glTF JSON file";
            throw new InvalidDataException($"\"{name}\" is not a readable {kind}: {ex.Message}", ex);
        }
    }

    /// <summary>A side file of a model on the disk: only a file inside the model's own folder.</summary>
    private static byte[]? SideFile(string folder, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The nodes in depth-first order, the numbering skins use for their joints.</summary>
    internal static IEnumerable<ModelNode> DepthFirst(IEnumerable<ModelNode> roots)
    {
        var stack = new Stack<ModelNode>(roots.Reverse());
        while (stack.TryPop(out var node))
        {
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }

    /// <summary>glTF to our space: x mirrored.</summary>
    private static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// The rotation seen in the x mirror: the x part stays, y and z change sign. A quarter turn
    /// about y, (0, 0.707, 0, 0.707), takes +z to +x; the result (0, −0.707, 0, 0.707) takes +z to
    /// −x.
    /// </summary>
    private static Quaternion Turn(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Mirrors in, applies the matrix and mirrors out; the mirror is its own inverse. Entries with
    /// exactly one index on x change sign, so a translation of (2, 3, 4) becomes (−2, 3, 4) and M11
    /// stays.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }

    /// <summary>
    /// The sRGB curve: a straight line near black, a power above it. Linear 0.5 gives about 0.735
    /// and 1 gives 1; values above 1 are not clamped.
    /// </summary>
    private static float ToSrgb(float linear) =>
        linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(Math.Max(linear, 0f), 1f / 2.4f) - 0.055f;

    /// <summary>
    /// Alpha is not a colour and passes unchanged.
    /// </summary>
    private static Color FromLinear(Vector4 c) => new(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), c.W);

    /// <summary>The model's own budget and the shared one, spent together.</summary>
    private sealed class Budgets(ModelBudget own, ModelBudget? shared, string name)
    {
        public void Spend(string what, long vertices, long triangles, long pixels, long bytes)
        {
            own.Spend(what, vertices, triangles, pixels, bytes);
            shared?.Spend(what, vertices, triangles, pixels, bytes);
        }

        public void SpendTexture(string texture, int width, int height) =>
            Spend($"\"{name}\"'s texture {texture} ({width} x {height})", 0, 0, (long)width * height, (long)width * height * 4 * 2);
    }

    private sealed class Converter(GltfModel gltf, string name, Budgets budgets, bool decodeImages)
    {
        private readonly List<Mesh> _meshes = [];
        private readonly List<Material> _materials = [];
        private readonly Dictionary<int, (int Mesh, int[] Materials)> _meshByIndex = [];
        private readonly Dictionary<GltfNode, int> _nodeIndex = [];
        private readonly Dictionary<(int Image, TextureWrap Wrap, TextureFilter Filter), Texture?> _textures = [];
        private readonly Dictionary<int, Texture?> _decoded = [];

        public Model Convert()
        {
            foreach (var material in gltf.LogicalMaterials)
            {
                _materials.Add(ConvertMaterial(material));
            }

            var scene = gltf.DefaultScene ?? gltf.LogicalScenes.FirstOrDefault();
            var tops = scene?.VisualChildren.ToList() ?? [];
            var counter = 0;
            foreach (var node in DepthFirst(tops))
            {
                _nodeIndex[node] = counter++;
            }

            var roots = tops.Select(ConvertTree).ToList();
            var skins = gltf.LogicalSkins.Select(ConvertSkin).ToList();
            return new Model(name, roots, _meshes, _materials, skins);
        }

        /// <summary>The file's nodes in depth-first order, walked with a stack (the inspector has bounded the depth and ruled out cycles).</summary>
        private static IEnumerable<GltfNode> DepthFirst(IEnumerable<GltfNode> tops)
        {
            var stack = new Stack<GltfNode>(tops.Reverse());
            while (stack.TryPop(out var node))
            {
                yield return node;
                foreach (var child in node.VisualChildren.Reverse())
                {
                    stack.Push(child);
                }
            }
        }

        private ModelNode ConvertTree(GltfNode top)
        {
            var converted = ConvertNode(top);
            var stack = new Stack<(GltfNode Source, ModelNode Made)>([(top, converted)]);
            while (stack.TryPop(out var item))
            {
                foreach (var child in item.Source.VisualChildren)
                {
                    var made = ConvertNode(child);
                    item.Made.Children.Add(made);
                    stack.Push((child, made));
                }
            }

            return converted;
        }

        private ModelNode ConvertNode(GltfNode node)
        {
            var local = node.LocalMatrix;
            if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation)
                || !float.IsFinite(scale.X + scale.Y + scale.Z + translation.X + translation.Y + translation.Z))
            {
                Log.Warning($"Models: node \"{node.Name}\" of \"{name}\" has a transform that cannot be used; it is placed at its parent.");
                (scale, rotation, translation) = (Vector3.One, Quaternion.Identity, Vector3.Zero);
            }

            var (mesh, materials) = node.Mesh is { } m ? MeshOf(m) : (-1, []);
            return new ModelNode
            {
                Name = string.IsNullOrEmpty(node.Name) ? $"Node {node.LogicalIndex}" : node.Name,
                Position = Point(translation),
                Rotation = Turn(Quaternion.Normalize(rotation)),
                Scale = scale,
                Mesh = mesh,
                Materials = materials,
                Skin = node.Skin?.LogicalIndex ?? -1,
                Light = node.PunctualLight is { } light ? ConvertLight(light) : null,
                Extras = node.Extras,
            };
        }

        private ModelSkin ConvertSkin(Skin skin)
        {
            var joints = new int[skin.JointsCount];
            var poses = new Matrix4x4[skin.JointsCount];
            for (var i = 0; i < skin.JointsCount; i++)
            {
                var (joint, inverseBind) = skin.GetJoint(i);
                joints[i] = _nodeIndex.GetValueOrDefault(joint, -1);
                poses[i] = Mirror(inverseBind);
            }

            return new ModelSkin(joints, poses);
        }

        private static ModelLight? ConvertLight(PunctualLight light)
        {
            var type = light.LightType switch
            {
                PunctualLightType.Directional => LightType.Directional,
                PunctualLightType.Point or PunctualLightType.Spot => LightType.Point,
                _ => LightType.Point,
            };
            var range = light.Range > 0 ? light.Range : 10f;
            return new ModelLight(type, FromLinear(new Vector4(light.Color, 1)), light.Intensity, range);
        }

        private (int Mesh, int[] Materials) MeshOf(GltfMesh gltfMesh)
        {
            if (_meshByIndex.TryGetValue(gltfMesh.LogicalIndex, out var done))
            {
                return done;
            }

            var vertices = new MeshVertices();
            var subMeshes = new List<int[]>();
            var materials = new List<int>();
            foreach (var primitive in gltfMesh.Primitives)
            {
                if (primitive.DrawPrimitiveType is not (GltfPrimitive.TRIANGLES or GltfPrimitive.TRIANGLE_STRIP or GltfPrimitive.TRIANGLE_FAN)
                    || primitive.GetVertexAccessor("POSITION") is null)
                {
                    continue;
                }

                subMeshes.Add(AddPrimitive(vertices, primitive, gltfMesh));
                materials.Add(primitive.Material?.LogicalIndex ?? -1);
            }

            var mesh = vertices.ToMesh(string.IsNullOrEmpty(gltfMesh.Name) ? $"{name} mesh {gltfMesh.LogicalIndex}" : gltfMesh.Name, subMeshes);
            if (gltfMesh.Extras?["readable"]?.GetValueKind() == System.Text.Json.JsonValueKind.False)
            {
                mesh.IsReadable = false;
            }

            _meshes.Add(mesh);
            var result = (_meshes.Count - 1, materials.ToArray());
            _meshByIndex[gltfMesh.LogicalIndex] = result;
            return result;
        }

        /// <summary>
        /// Appends one primitive's vertices and returns its triangles. The mirror turns glTF's counter-clockwise fronts
        /// into our clockwise ones only if each triangle is rewound as well. A primitive without normals gets flat
        /// ones, as glTF asks: each triangle its own three vertices facing its way, whatever its neighbours carry.
        /// </summary>
        private int[] AddPrimitive(MeshVertices vertices, MeshPrimitive primitive, GltfMesh gltfMesh)
        {
            var positions = primitive.GetVertexAccessor("POSITION")!.AsVector3Array();
            var count = positions.Count;
            var triangles = new List<(int A, int B, int C)>();
            var dropped = 0;
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                {
                    dropped++;
                    continue;
                }

                triangles.Add((a, c, b));
            }

            if (dropped > 0)
            {
                Log.Warning($"Models: {dropped} triangles of mesh \"{gltfMesh.Name}\" in \"{name}\" point outside its {count} vertices; they were dropped.");
            }

            var source = new PrimitiveVertices(primitive, positions, UvTransform(primitive));
            var first = vertices.Count;
            if (primitive.GetVertexAccessor("NORMAL") is { } normals)
            {
                var n = normals.AsVector3Array();
                for (var i = 0; i < count; i++)
                {
                    vertices.Add(source, i, Point(n[i]));
                }

                return [.. triangles.SelectMany(t => new[] { first + t.A, first + t.B, first + t.C })];
            }

            var flat = new int[triangles.Count * 3];
            for (var t = 0; t < triangles.Count; t++)
            {
                var (a, b, c) = triangles[t];
                var pa = Point(positions[a]);
                var normal = Mesh.FaceNormal(pa, Point(positions[b]), Point(positions[c]));
                normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
                foreach (var (corner, at) in new[] { (a, 0), (b, 1), (c, 2) })
                {
                    flat[t * 3 + at] = vertices.Count;
                    vertices.Add(source, corner, normal);
                }
            }

            return flat;
        }

        /// <summary>The base colour texture's KHR_texture_transform, baked into the primitive's coordinates; identity without one.</summary>
        private static (Matrix3x2 Transform, int Set) UvTransform(MeshPrimitive primitive)
        {
            if (primitive.Material?.FindChannel("BaseColor") is not { Texture: not null } channel)
            {
                return (Matrix3x2.Identity, 0);
            }

            var transform = channel.TextureTransform;
            return (transform?.Matrix ?? Matrix3x2.Identity, transform?.TextureCoordinateOverride ?? channel.TextureCoordinate);
        }

        private Material ConvertMaterial(SharpGLTF.Schema2.Material source)
        {
            var baseColor = source.FindChannel("BaseColor");
            var color = baseColor is { } channel ? FromLinear(channel.Color) : Color.White;
            var texture = baseColor?.Texture is { } t ? TextureOf(t, source.Name) : null;
            var roughness = source.FindChannel("MetallicRoughness") is { } mr ? Factor(mr, "RoughnessFactor", 1f) : 1f;
            var normal = source.FindChannel("Normal");
            var blended = source.Alpha == AlphaMode.BLEND;
            var material = blended ? Material.UnlitTransparent(color, texture) : Material.Lit(color, 1f - roughness, texture);
            material.Name = string.IsNullOrEmpty(source.Name) ? $"{name} material {source.LogicalIndex}" : source.Name;
            if (!blended && normal?.Texture is { } n && TextureOf(n, source.Name) is { } normalMap)
            {
                // Normal maps hold directions, not colours, and must not be filtered as if they were sRGB.
                material.NormalMap = normalMap;
                material.NormalScale = Factor(normal.Value, "NormalScale", 1f);
            }

            if (!blended && source.FindChannel("Emissive") is { } emissive)
            {
                var glow = emissive.Color;
                var strength = Factor(emissive, "EmissiveStrength", 1f);
                material.Emission = float.IsFinite(strength) ? new Vector3(glow.X, glow.Y, glow.Z) * Math.Max(strength, 0f) : Vector3.Zero;
            }

            return material;
        }

        private static float Factor(MaterialChannel channel, string factor, float fallback)
        {
            try
            {
                return channel.GetFactor(factor);
            }
            catch (ArgumentException)
            {
                return fallback;
            }
        }

        /// <summary>
        /// The texture of an image with a sampler's wrap and filter. Each image is decoded once, however many
        /// textures share it; its size is read from its header and held to the budget before it is decoded.
        /// </summary>
        private Texture? TextureOf(SharpGLTF.Schema2.Texture source, string? materialName)
        {
            var wrap = source.Sampler?.WrapS == TextureWrapMode.CLAMP_TO_EDGE ? TextureWrap.Clamp : TextureWrap.Repeat;
            var filter = source.Sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? TextureFilter.Point : TextureFilter.Bilinear;
            var image = source.PrimaryImage;
            var key = (image?.LogicalIndex ?? -1, wrap, filter);
            if (_textures.TryGetValue(key, out var known))
            {
                return known;
            }

            var decoded = image is null ? null : Decoded(image, source.Name);
            Texture? texture = null;
            if (decoded is null)
            {
                // Checking without decoding makes no textures; that is no fault of the file.
                if (decodeImages)
                {
                    Log.Warning($"Models: a texture of material \"{materialName}\" in \"{name}\" is missing or cannot be decoded; it is left out.");
                }
            }
            else if (_textures.Values.Contains(decoded))
            {
                // Another sampler of the same image: the pixels are copied, not decoded again.
                budgets.SpendTexture(decoded.Name, decoded.Width, decoded.Height);
                texture = new Texture(decoded.Width, decoded.Height) { Name = decoded.Name };
                texture.SetPixels(decoded.Pixels);
            }
            else
            {
                texture = decoded;
            }

            if (texture is not null)
            {
                texture.Wrap = wrap;
                texture.Filter = filter;
            }

            _textures[key] = texture;
            return texture;
        }

        private Texture? Decoded(SharpGLTF.Schema2.Image image, string? textureName)
        {
            if (_decoded.TryGetValue(image.LogicalIndex, out var known))
            {
                return known;
            }

            Texture? texture = null;
            if (image.Content is { IsValid: true } content)
            {
                var label = textureName ?? image.Name ?? "Texture";
                var bytes = content.Content.Span;
                if (ImageHeader.SizeOf(bytes) is var (width, height))
                {
                    budgets.SpendTexture(label, width, height);
                    texture = decodeImages ? AssetLoaders.DecodeTexture(bytes, label) : null;
                }
            }

            _decoded[image.LogicalIndex] = texture;
            return texture;
        }
    }

    /// <summary>One primitive's vertex attributes as read, for copying vertex by vertex.</summary>
    private sealed class PrimitiveVertices
    {
        public PrimitiveVertices(MeshPrimitive primitive, IList<Vector3> positions, (Matrix3x2 Transform, int Set) uv)
        {
            Positions = positions;
            Uv = primitive.GetVertexAccessor("TEXCOORD_" + uv.Set)?.AsVector2Array() ?? primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            UvTransform = uv.Transform;
            Colors = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            if (primitive.GetVertexAccessor("JOINTS_0") is { } joints && primitive.GetVertexAccessor("WEIGHTS_0") is { } weights)
            {
                (Joints, Weights) = (joints.AsVector4Array(), weights.AsVector4Array());
            }
        }

        public IList<Vector3> Positions { get; }

        public IList<Vector2>? Uv { get; }

        public Matrix3x2 UvTransform { get; }

        public IList<Vector4>? Colors { get; }

        public IList<Vector4>? Joints { get; }

        public IList<Vector4>? Weights { get; }
    }

    /// <summary>A mesh's vertices as its primitives are appended.</summary>
    private sealed class MeshVertices
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color> _colors = [];
        private readonly List<BoneWeight> _weights = [];
        private bool _anyColors;
        private bool _anyWeights;

        public int Count => _positions.Count;

        public void Add(PrimitiveVertices source, int i, Vector3 normal)
        {
            _positions.Add(Point(source.Positions[i]));
            _normals.Add(normal);
            var uv = source.Uv is { } set ? Vector2.Transform(set[i], source.UvTransform) : Vector2.Zero;
            _uv.Add(new Vector2(uv.X, 1f - uv.Y));
            _anyColors |= source.Colors is not null;
            _colors.Add(source.Colors is { } colors ? FromLinear(colors[i]) : Color.White);
            _anyWeights |= source.Joints is not null;
            if (source is { Joints: { } j, Weights: { } w })
            {
                _weights.Add(new BoneWeight((int)j[i].X, (int)j[i].Y, (int)j[i].Z, (int)j[i].W, w[i].X, w[i].Y, w[i].Z, w[i].W));
            }
            else
            {
                _weights.Add(default);
            }
        }

        public Mesh ToMesh(string name, List<int[]> subMeshes)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_positions.ToArray());
            for (var s = 0; s < subMeshes.Count; s++)
            {
                mesh.SetTriangles(subMeshes[s], s);
            }

            mesh.SetNormals(_normals.ToArray());
            mesh.SetUv(_uv.ToArray());
            if (_anyColors)
            {
                mesh.SetColors(_colors.ToArray());
            }

            if (_anyWeights)
            {
                mesh.SetBoneWeights(_weights.ToArray());
            }

            return mesh;
        }
    }
}
