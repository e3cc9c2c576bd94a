/*
 * Turns the bytes of a .glb file into a Model. ReadFile loads them, and Read parses them and hands
 * the result to a Converter, made for that one file and holding its caches. The Converter does
 * materials, then node numbers, then nodes, which pull in their meshes on demand, and last skins,
 * which look up the node numbers. Unreadable files end in InvalidDataException, while a bad
 * transform, triangle or texture is logged and replaced or left out. The small static helpers hold
 * the change of handedness and colour space that the conversions share.
 */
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
/// Reads glTF 2.0 binary files (.glb) into <see cref="Model"/>s, on the CPU only, so any thread may call it. glTF is
/// right-handed and we are left-handed: x is mirrored (as common engine importers do), so a model's front (+z) stays
/// its front, and triangles are rewound to keep their faces outward. Colours in glTF are linear and ours are sRGB;
/// roughness becomes smoothness = 1 − roughness; a blended material becomes an unlit transparent one.
/// </summary>
public static class ModelReader
{
    /// <summary>Reads a file; throws <see cref="InvalidDataException"/> when it is missing, truncated or broken.</summary>
    public static Model ReadFile(string path)
    {
        byte[] bytes;
        // Only I/O and access errors are translated; an ArgumentException for an empty path passes
        // through as it is.
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path} could not be read: {ex.Message}", ex);
        }

        // The file name names the model: "props/robot.glb" gives "robot", which is also the name
        // of the object Instantiate makes.
        return Read(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static Model Read(byte[] glb, string name)
    {
        GltfModel gltf;
        try
        {
            // The library's validation refuses a whole file over one bad index; ours drops what is broken and keeps
            // the rest, so it is left to the conversion.
            gltf = GltfModel.ParseGLB(glb, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The library reports broken files with many exception types; to us they are all one: unreadable data.
            throw new InvalidDataException($"\"{name}\" is not a readable glTF binary: {ex.Message}", ex);
        }

        // With the library's validation skipped, broken content may first show up here, while it
        // is being read. An InvalidDataException passes unwrapped, so messages do not nest.
        try
        {
            return new Converter(gltf, name).Convert();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"\"{name}\" has content that cannot be used: {ex.Message}", ex);
        }
    }

    /// <summary>The nodes in depth-first order, the numbering skins use for their joints.</summary>
    internal static IEnumerable<ModelNode> DepthFirst(IEnumerable<ModelNode> roots)
    {
        // A node comes before its children: A with children B and D, and C under B, gives A, B, C,
        // D, numbered 0 to 3. Converter.Number counts in the same order and BindSkins indexes this
        // sequence with the joints, so the two walks must change together.
        foreach (var node in roots)
        {
            yield return node;
            foreach (var below in DepthFirst(node.Children))
            {
                yield return below;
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

    /// <summary>
    /// State of a single conversion; nothing is cleared, so each file needs its own instance.
    /// </summary>
    private sealed class Converter(GltfModel gltf, string name)
    {
        private readonly List<Mesh> _meshes = [];
        private readonly List<Material> _materials = [];
        /// <summary>
        /// From glTF mesh index to place in _meshes. The two differ, as meshes are added when a
        /// node first uses them: if the first one used is glTF mesh 2, it lands at 0.
        /// </summary>
        private readonly Dictionary<int, (int Mesh, int[] Materials)> _meshByIndex = [];
        private readonly Dictionary<GltfNode, int> _nodeIndex = [];
        /// <summary>
        /// Failures are kept as null, so a bad texture is tried and warned about once.
        /// </summary>
        private readonly Dictionary<SharpGLTF.Schema2.Texture, Texture?> _textures = [];

        public Model Convert()
        {
            // One entry per glTF material, in file order, so that a primitive's material index
            // also works as an index into this list.
            foreach (var material in gltf.LogicalMaterials)
            {
                _materials.Add(ConvertMaterial(material));
            }

            // A file without a default scene uses its first one. With no scene at all the model
            // has no roots and no meshes, since only nodes bring meshes in.
            var scene = gltf.DefaultScene ?? gltf.LogicalScenes.FirstOrDefault();
            var tops = scene?.VisualChildren.ToList() ?? [];
            var counter = 0;
            foreach (var top in tops)
            {
                Number(top, ref counter);
            }

            var roots = tops.Select(ConvertNode).ToList();
            // Skins keep the file's order, so a node's skin index needs no translation.
            var skins = gltf.LogicalSkins.Select(ConvertSkin).ToList();
            return new Model(name, roots, _meshes, _materials, skins);
        }

        /// <summary>
        /// The parent takes its number before its children. The counter is passed by reference so
        /// that a sibling goes on where the subtree before it ended.
        /// </summary>
        private void Number(GltfNode node, ref int counter)
        {
            _nodeIndex[node] = counter++;
            foreach (var child in node.VisualChildren)
            {
                Number(child, ref counter);
            }
        }

        private ModelNode ConvertNode(GltfNode node)
        {
            var local = node.LocalMatrix;
            // The sum tests six values at once, as a NaN or infinity in one makes the total
            // non-finite. The node is kept with an identity pose, so its children stay and the
            // joint numbering still fits.
            if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation)
                || !float.IsFinite(scale.X + scale.Y + scale.Z + translation.X + translation.Y + translation.Z))
            {
                Log.Warning($"Models: node \"{node.Name}\" of \"{name}\" has a transform that cannot be used; it is placed at its parent.");
                (scale, rotation, translation) = (Vector3.One, Quaternion.Identity, Vector3.Zero);
            }

            var (mesh, materials) = node.Mesh is { } m ? MeshOf(m) : (-1, []);
            // Position and rotation are mirrored but scale is not: flipping x before and after a
            // scale along the axes cancels out.
            var converted = new ModelNode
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
            // Children keep the order in which Number visited them, which keeps DepthFirst in step
            // with _nodeIndex.
            converted.Children.AddRange(node.VisualChildren.Select(ConvertNode));
            return converted;
        }

        private ModelSkin ConvertSkin(Skin skin)
        {
            var joints = new int[skin.JointsCount];
            var poses = new Matrix4x4[skin.JointsCount];
            for (var i = 0; i < skin.JointsCount; i++)
            {
                var (joint, inverseBind) = skin.GetJoint(i);
                // A joint outside the chosen scene has no number and gets −1; BindSkins then uses
                // the renderer's own transform as that bone.
                joints[i] = _nodeIndex.GetValueOrDefault(joint, -1);
                // The bind pose must be mirrored like the nodes, or it would not match bones
                // placed with Point and Turn.
                poses[i] = Mirror(inverseBind);
            }

            return new ModelSkin(joints, poses);
        }

        private static ModelLight? ConvertLight(PunctualLight light)
        {
            // Spot lights become point lights, and their cone is not carried over.
            var type = light.LightType switch
            {
                PunctualLightType.Directional => LightType.Directional,
                PunctualLightType.Point or PunctualLightType.Spot => LightType.Point,
                _ => LightType.Point,
            };
            // A range that is not above zero is replaced by 10.
            var range = light.Range > 0 ? light.Range : 10f;
            return new ModelLight(type, FromLinear(new Vector4(light.Color, 1)), light.Intensity, range);
        }

        /// <summary>
        /// Merges a glTF mesh's primitives into one Mesh: vertices go into shared lists, and each
        /// primitive used adds one sub-mesh and, at the same position, one material index. The
        /// result is cached, so nodes sharing a glTF mesh share the Mesh.
        /// </summary>
        private (int Mesh, int[] Materials) MeshOf(GltfMesh gltfMesh)
        {
            if (_meshByIndex.TryGetValue(gltfMesh.LogicalIndex, out var done))
            {
                return done;
            }

            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uv = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<BoneWeight>();
            var subMeshes = new List<int[]>();
            var materials = new List<int>();
            var anyColors = false;
            var anyWeights = false;
            foreach (var primitive in gltfMesh.Primitives)
            {
                // Points and lines are skipped without leaving a gap: with a line primitive
                // between two triangle ones, the second triangle primitive becomes sub-mesh 1.
                if (primitive.DrawPrimitiveType != GltfPrimitive.TRIANGLES
                    && primitive.DrawPrimitiveType != GltfPrimitive.TRIANGLE_STRIP
                    && primitive.DrawPrimitiveType != GltfPrimitive.TRIANGLE_FAN)
                {
                    continue;
                }

                if (primitive.GetVertexAccessor("POSITION") is not { } positionAccessor)
                {
                    continue;
                }

                // Where this primitive's vertices start in the shared lists. After a primitive of
                // 100 vertices, local index 5 means vertex 105.
                var first = positions.Count;
                var count = positionAccessor.Count;
                positions.AddRange(positionAccessor.AsVector3Array().Select(Point));
                // A missing attribute is filled with count placeholders, here and below, so every
                // list stays parallel to positions.
                normals.AddRange(primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Point) ?? Enumerable.Repeat(Vector3.Zero, count));
                // glTF measures v from the top of the image, so it is flipped: 0.25 becomes 0.75.
                uv.AddRange(primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(t => new Vector2(t.X, 1f - t.Y))
                    ?? Enumerable.Repeat(Vector2.Zero, count));
                if (primitive.GetVertexAccessor("COLOR_0") is { } colorAccessor)
                {
                    anyColors = true;
                    colors.AddRange(colorAccessor.AsColorArray(1f).Select(FromLinear));
                }
                else
                {
                    colors.AddRange(Enumerable.Repeat(Color.White, count));
                }

                if (primitive.GetVertexAccessor("JOINTS_0") is { } jointAccessor && primitive.GetVertexAccessor("WEIGHTS_0") is { } weightAccessor)
                {
                    anyWeights = true;
                    var j = jointAccessor.AsVector4Array();
                    var w = weightAccessor.AsVector4Array();
                    for (var i = 0; i < count; i++)
                    {
                        // Joint numbers stay relative to the skin: they select an entry of
                        // ModelSkin.Joints, not a node.
                        weights.Add(new BoneWeight((int)j[i].X, (int)j[i].Y, (int)j[i].Z, (int)j[i].W, w[i].X, w[i].Y, w[i].Z, w[i].W));
                    }
                }
                else
                {
                    weights.AddRange(Enumerable.Repeat(default(BoneWeight), count));
                }

                // The mirror turns glTF's counter-clockwise fronts into our clockwise ones only if each triangle is
                // rewound as well.
                var triangles = new List<int>();
                var dropped = 0;
                // Strips and fans arrive here as separate triangles too, so each sub-mesh is a
                // plain triangle list.
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    // The unsigned casts check both ends at once: −1 becomes 4294967295 and fails
                    // like an index that is too large.
                    if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    {
                        dropped++;
                        continue;
                    }

                    // Swapping the last two corners reverses the winding: with first at 100,
                    // triangle (0, 1, 2) is stored as 100, 102, 101.
                    triangles.AddRange([first + a, first + c, first + b]);
                }

                if (dropped > 0)
                {
                    Log.Warning($"Models: {dropped} triangles of mesh \"{gltfMesh.Name}\" in \"{name}\" point outside its {count} vertices; they were dropped.");
                }

                subMeshes.Add([.. triangles]);
                // A primitive without a material gets −1, which becomes the default material on
                // instantiation.
                materials.Add(primitive.Material?.LogicalIndex ?? -1);
            }

            var mesh = new Mesh(string.IsNullOrEmpty(gltfMesh.Name) ? $"{name} mesh {gltfMesh.LogicalIndex}" : gltfMesh.Name);
            mesh.SetVertices(positions.ToArray());
            for (var s = 0; s < subMeshes.Count; s++)
            {
                mesh.SetTriangles(subMeshes[s], s);
            }

            // Recalculating covers the whole mesh and would replace normals from the file, so it
            // runs only when there are none. The test also holds for a mesh without vertices.
            if (normals.All(n => n == Vector3.Zero))
            {
                mesh.RecalculateNormals();
            }
            else
            {
                mesh.SetNormals(normals.ToArray());
            }

            mesh.SetUv(uv.ToArray());
            if (anyColors)
            {
                mesh.SetColors(colors.ToArray());
            }

            if (anyWeights)
            {
                mesh.SetBoneWeights(weights.ToArray());
            }

            // Only an explicit JSON false counts; a missing key or another value leaves the mesh's
            // default.
            if (gltfMesh.Extras?["readable"]?.GetValueKind() == System.Text.Json.JsonValueKind.False)
            {
                mesh.IsReadable = false;
            }

            _meshes.Add(mesh);
            var result = (_meshes.Count - 1, materials.ToArray());
            _meshByIndex[gltfMesh.LogicalIndex] = result;
            return result;
        }

        private Material ConvertMaterial(SharpGLTF.Schema2.Material source)
        {
            var baseColor = source.FindChannel("BaseColor");
            var color = baseColor is { } channel ? FromLinear(channel.Color) : Color.White;
            var texture = baseColor?.Texture is { } t ? TextureOf(t, source.Name) : null;
            // Roughness falls back to 1, giving smoothness 0; a roughness of 0.3 gives 0.7.
            var roughness = source.FindChannel("MetallicRoughness") is { } mr ? Factor(mr, "RoughnessFactor", 1f) : 1f;
            var normal = source.FindChannel("Normal");
            var blended = source.Alpha == AlphaMode.BLEND;
            // Only BLEND takes the unlit path, where smoothness and the normal map are not used;
            // an alpha-masked material is made lit.
            var material = blended ? Material.UnlitTransparent(color, texture) : Material.Lit(color, 1f - roughness, texture);
            material.Name = string.IsNullOrEmpty(source.Name) ? $"{name} material {source.LogicalIndex}" : source.Name;
            if (!blended && normal?.Texture is { } n && TextureOf(n, source.Name) is { } normalMap)
            {
                // Normal maps hold directions, not colours, and must not be filtered as if they were sRGB.
                material.NormalMap = normalMap;
                material.NormalScale = Factor(normal.Value, "NormalScale", 1f);
            }

            return material;
        }

        /// <summary>
        /// An ArgumentException from the library is taken to mean that the channel lacks this
        /// factor.
        /// </summary>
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
        /// Decodes a glTF texture on first use and hands the same Texture to later callers; null
        /// tells the caller to go without.
        /// </summary>
        private Texture? TextureOf(SharpGLTF.Schema2.Texture source, string? materialName)
        {
            if (_textures.TryGetValue(source, out var known))
            {
                return known;
            }

            Texture? texture = null;
            var content = source.PrimaryImage?.Content;
            if (content is { IsValid: true } image)
            {
                texture = AssetLoaders.DecodeTexture(image.Content.Span, source.Name ?? source.PrimaryImage?.Name ?? "Texture");
            }

            if (texture is null)
            {
                Log.Warning($"Models: a texture of material \"{materialName}\" in \"{name}\" is missing or cannot be decoded; it is left out.");
            }
            else if (source.Sampler is { } sampler)
            {
                // The horizontal wrap mode decides, and anything but clamping, mirrored repeat
                // included, becomes Repeat. Without a sampler the texture keeps its own defaults.
                texture.Wrap = sampler.WrapS == TextureWrapMode.CLAMP_TO_EDGE ? TextureWrap.Clamp : TextureWrap.Repeat;
                if (sampler.MagFilter == TextureInterpolationFilter.NEAREST)
                {
                    texture.Filter = TextureFilter.Point;
                }
            }

            _textures[source] = texture;
            return texture;
        }
    }
}
