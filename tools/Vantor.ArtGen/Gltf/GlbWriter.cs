/*
 * Turns a tree of SceneNode objects into one SharpGLTF model and saves it as a GLB file. Write
 * sends each root through AddNode, which copies the transform, meshes, extras and light of a node
 * and then calls itself for the children. Meshes pass through AddPrimitive, and their materials
 * through Use. Three dictionaries made anew for each Write are handed down the recursion:
 * materials and images keep shared data from being stored twice, and the node map lets skins find
 * their bones in a second pass after the whole tree exists.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Vantor.ArtGen.Geometry;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using GNode = SharpGLTF.Schema2.Node;

namespace Vantor.ArtGen.Gltf;

/// <summary>
/// Writes nodes of the game's left-handed space (x right, y up, z forward, clockwise fronts) as a binary glTF, which is
/// right-handed with counter-clockwise fronts: x is negated on every position, normal, translation and rotation, and each
/// triangle's winding is reversed. The game's loader applies the same mirror to get the authored space back.
/// </summary>
public static class GlbWriter
{
    public static void Write(string path, params SceneNode[] roots)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        // Material is a record, so this key compares by value: two materials built apart with
        // equal members end up as one glTF material.
        var materials = new Dictionary<Material, GMaterial>();
        var images = new Dictionary<string, Image>();
        // SceneNode is a plain class, so this key compares by reference, and two nodes with the
        // same name stay distinct.
        var made = new Dictionary<SceneNode, GNode>();
        foreach (var root in roots)
        {
            AddNode(model, scene.CreateNode(root.Name), root, materials, images, made);
        }
        // Skins bind once every node has its transform: each bone's inverse bind matrix is read from its world pose.
        foreach (var (source, target) in made.Where(m => m.Key.SkinJoints.Count > 0))
        {
            var skin = model.CreateSkin(source.Name);
            // The joint order must stay that of SkinJoints, because the vertices refer to bones by
            // their position in that list. Each bone must itself hang under one of the roots, or
            // the lookup throws. The identity matrix says that the skinned vertices are given in
            // world space at bind time.
            skin.BindJoints(Matrix4x4.Identity, source.SkinJoints.Select(j => made[j]).ToArray());
            target.Skin = skin;
        }
        // The full path is taken first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        model.SaveGLB(path);
    }

    static void AddNode(ModelRoot model, GNode target, SceneNode source, Dictionary<Material, GMaterial> materials, Dictionary<string, Image> images,
        Dictionary<SceneNode, GNode> made)
    {
        made[source] = target;
        var q = source.LocalRotation;
        // Mirroring x keeps the x part of a rotation and flips y and z. A yaw of 90 degrees, (0,
        // 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707): forward, which turned to +x in the
        // game's space, now turns to -x. Scale runs along the axes, so the mirror leaves it alone.
        target.LocalTransform = new SharpGLTF.Transforms.AffineTransform(
            source.Scale,
            new Quaternion(q.X, -q.Y, -q.Z, q.W),
            new Vector3(-source.Position.X, source.Position.Y, source.Position.Z));
        // A glTF mesh needs at least one primitive, so a node without parts, such as a bone or a
        // marker, gets none.
        if (source.Parts.Count > 0)
        {
            var mesh = model.CreateMesh(source.Name);
            foreach (var (part, material) in source.Parts)
            {
                AddPrimitive(model, mesh, part, Use(model, material, materials, images));
            }
            target.Mesh = mesh;
        }
        if (source.Extras != null)
        {
            // A JSON node can have only one parent, and a clone also keeps later edits of the
            // source out of the written model.
            target.Extras = source.Extras.DeepClone();
        }
        if (source.Light is { } light)
        {
            // The match is exact and case-sensitive; every kind other than these two strings
            // becomes a point light.
            var type = light.Kind switch
            {
                "directional" => PunctualLightType.Directional,
                "spot" => PunctualLightType.Spot,
                _ => PunctualLightType.Point,
            };
            // glTF lights shine along their node's local -z, and the x mirror does not touch z, so
            // a sun or spot node has to be turned until its own -z points along the beam.
            var punctual = model.CreatePunctualLight(source.Name, type);
            punctual.SetColor(light.Color, light.Intensity, light.Range);
            target.PunctualLight = punctual;
        }
        foreach (var child in source.Children)
        {
            AddNode(model, target.CreateNode(child.Name), child, materials, images, made);
        }
    }

    static GMaterial Use(ModelRoot model, Material material, Dictionary<Material, GMaterial> cache, Dictionary<string, Image> images)
    {
        if (cache.TryGetValue(material, out var existing))
        {
            return existing;
        }
        var created = model.CreateMaterial(material.Name);
        // This has to come before the lookups below, since it creates the base colour and
        // metallic-roughness channels they unwrap without a null check.
        created.InitializePBRMetallicRoughness();
        var baseColor = created.FindChannel("BaseColor")!.Value;
        baseColor.Color = material.Color;
        if (material.Texture is { } texture)
        {
            // Images are shared by texture name alone, so different pictures need different names:
            // a second texture with a known name gets the first one's image.
            if (!images.TryGetValue(texture.Name, out var image))
            {
                image = model.UseImage(new MemoryImage(texture.Png()));
                image.Name = texture.Name;
                images[texture.Name] = image;
            }
            baseColor.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        if (material.Emissive != Vector3.Zero)
        {
            var emissive = created.FindChannel("Emissive")!.Value;
            emissive.Color = new Vector4(material.Emissive, 1f);
            if (material.EmissiveTexture && material.Texture != null)
            {
                // The lookup cannot miss, because the base colour step above has just stored or
                // found this same texture's image. The emissive factor multiplies it, so a black
                // Emissive skips this branch and the texture gives off nothing.
                emissive.SetTexture(0, images[material.Texture.Name], null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                    TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            }
        }
        if (material.SelfLit)
        {
            // Only the blend mode is set here; the alpha itself remains the W of the material's
            // colour.
            created.Alpha = AlphaMode.BLEND;
        }
        var mr = created.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", material.Metallic);
        mr.SetFactor("RoughnessFactor", material.Roughness);
        cache[material] = created;
        return created;
    }

    /// <summary>
    /// Writes one part as a primitive. glTF wants equal counts in all vertex attributes, so
    /// normals, and texture coordinates and colours where written, must match the positions one for
    /// one.
    /// </summary>
    static void AddPrimitive(ModelRoot model, GMesh mesh, Geometry.Mesh part, GMaterial material)
    {
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        // Bounds are asked for here alone because glTF requires minimum and maximum on positions.
        primitive.SetVertexAccessor("POSITION", Vertices(model, part.Positions.Select(p => new Vector3(-p.X, p.Y, p.Z)).ToArray(), true));
        primitive.SetVertexAccessor("NORMAL", Vertices(model, part.Normals.Select(n => new Vector3(-n.X, n.Y, n.Z)).ToArray(), false));
        // Texture coordinates only where a texture will read them.
        if (material.FindChannel("BaseColor")?.Texture != null)
        {
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(model, [.. part.Uvs]));
        }
        // A missing colour attribute reads as white, so all-white and empty lists are left out.
        if (part.Colors.Any(c => c != Vector4.One))
        {
            var bytes = new byte[part.Colors.Count * 4];
            for (var i = 0; i < part.Colors.Count; i++)
            {
                var c = part.Colors[i];
                bytes[4 * i] = ToByte(c.X);
                bytes[4 * i + 1] = ToByte(c.Y);
                bytes[4 * i + 2] = ToByte(c.Z);
                bytes[4 * i + 3] = ToByte(c.W);
            }
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
            var colors = model.CreateAccessor("COLOR_0");
            // The final true marks the bytes as normalized, so 255 is read back as 1.0.
            colors.SetVertexData(view, 0, part.Colors.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
            primitive.SetVertexAccessor("COLOR_0", colors);
        }
        // A part counts as skinned only with one weight entry per vertex; the second test keeps an
        // empty part, where 0 equals 0, from passing.
        if (part.Weights.Count == part.VertexCount && part.VertexCount > 0)
        {
            // Bone numbers are stored in single bytes, so they must lie in 0 to 255. They are
            // indices and therefore not normalized.
            var joints = part.Joints.SelectMany(j => new[] { (byte)j.A, (byte)j.B, (byte)j.C, (byte)j.D }).ToArray();
            var jointView = model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER);
            var jointAccessor = model.CreateAccessor("JOINTS_0");
            jointAccessor.SetVertexData(jointView, 0, part.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
            var weights = MemoryMarshal.AsBytes(part.Weights.ToArray().AsSpan()).ToArray();
            var weightAccessor = model.CreateAccessor("WEIGHTS_0");
            weightAccessor.SetVertexData(model.UseBufferView(weights, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, part.VertexCount, AttributeFormat.Float4);
            primitive.SetVertexAccessor("WEIGHTS_0", weightAccessor);
        }
        // glTF's fronts are counter-clockwise: reverse each triangle.
        var indices = new List<int>(part.Indices.Count);
        // Triangle 0, 1, 2 is written as 0, 2, 1. The index count must be a multiple of three, or
        // the reads past i run off the end.
        for (var i = 0; i < part.Indices.Count; i += 3)
        {
            indices.Add(part.Indices[i]);
            indices.Add(part.Indices[i + 2]);
            indices.Add(part.Indices[i + 1]);
        }
        var accessor = model.CreateAccessor("indices");
        // With 65535 vertices the highest index is 65534, which fits 16 bits and stays clear of
        // 65535, the value glTF reserves for primitive restart. One vertex more switches to 32
        // bits.
        if (part.VertexCount <= ushort.MaxValue)
        {
            var data = MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
            accessor.SetIndexData(model.UseBufferView(data, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        }
        else
        {
            var data = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            accessor.SetIndexData(model.UseBufferView(data, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        }
        primitive.SetIndexAccessor(accessor);
    }

    /// <summary>
    /// Rounds before clamping: 0.5 gives 128, while -0.2 and 1.5 end at 0 and 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Packs the vectors tightly, 12 bytes each, into a buffer view of their own.
    /// </summary>
    static Accessor Vertices(ModelRoot model, Vector3[] values, bool bounds)
    {
        var data = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, AttributeFormat.Float3);
        if (bounds)
        {
            accessor.UpdateBounds();
        }
        return accessor;
    }

    static Accessor Vertices(ModelRoot model, Vector2[] values)
    {
        var data = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Length, AttributeFormat.Float2);
        return accessor;
    }
}
