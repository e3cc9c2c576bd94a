using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Models;

/// <summary>A node of a model: its name, pose relative to its parent, what it carries and its children.</summary>
public sealed class ModelNode
{
    public string Name { get; init; } = "Node";

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>Index into <see cref="Model.Meshes"/>, or −1.</summary>
    public int Mesh { get; init; } = -1;

    /// <summary>Index into <see cref="Model.Materials"/> for each sub-mesh of the mesh.</summary>
    public int[] Materials { get; init; } = [];

    /// <summary>Index into <see cref="Model.Skins"/>, or −1.</summary>
    public int Skin { get; init; } = -1;

    public ModelLight? Light { get; init; }

    /// <summary>The node's extras, as the file had them.</summary>
    public JsonNode? Extras { get; init; }

    public List<ModelNode> Children { get; } = [];
}

/// <summary>A light that came with a model (KHR_lights_punctual).</summary>
public sealed record ModelLight(LightType Type, Color Color, float Intensity, float Range);

/// <summary>The bones of a skin (nodes of the model, depth-first index) and their bind poses.</summary>
public sealed record ModelSkin(int[] Joints, Matrix4x4[] BindPoses);

/// <summary>
/// A model read from a glTF file: a tree of named nodes with meshes, materials, skins and lights, all on the CPU, so
/// it can be read on any thread and instantiated many times on the main thread. Copies share the meshes and
/// materials (clone a material before changing one copy's look).
/// </summary>
public sealed class Model
{
    public Model(string name, IReadOnlyList<ModelNode> roots, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials,
        IReadOnlyList<ModelSkin> skins)
    {
        Name = name;
        Roots = roots;
        Meshes = meshes;
        Materials = materials;
        Skins = skins;
    }

    public string Name { get; }

    public IReadOnlyList<ModelNode> Roots { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<Material> Materials { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    /// <summary>
    /// Builds the model's objects under <paramref name="parent"/> (or as a root of the active scene): one object named
    /// after the model holding the file's top nodes, each node an object named after it carrying its renderer and
    /// light, its extras on <see cref="SceneObject.Extras"/>.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = parent is null ? new SceneObject(Name) : new SceneObject(Name, parent.SceneObject.Scene);
        root.Transform.SetParent(parent);
        InstantiateInto(root.Transform);
        return root;
    }

    /// <summary>Builds the top nodes as root objects of a scene (how scene files load).</summary>
    public IReadOnlyList<SceneObject> InstantiateRoots(Scene scene)
    {
        var built = new Builder(this);
        var roots = Roots.Select(node => built.Node(node, null, scene)).ToList();
        built.BindSkins();
        return roots;
    }

    private void InstantiateInto(Transform parent)
    {
        var built = new Builder(this);
        foreach (var node in Roots)
        {
            built.Node(node, parent, parent.SceneObject.Scene);
        }

        built.BindSkins();
    }

    /// <summary>One instantiation: the objects made per node, so skins can find their bones afterwards.</summary>
    private sealed class Builder(Model model)
    {
        private readonly Dictionary<ModelNode, Transform> _made = [];
        private readonly List<(SkinnedMeshRenderer Renderer, ModelSkin Skin)> _skinned = [];
        private readonly List<ModelNode> _order = [];

        public SceneObject Node(ModelNode node, Transform? parent, Scene scene)
        {
            var obj = new SceneObject(node.Name, scene) { Extras = node.Extras?.DeepClone() };
            obj.Transform.SetParent(parent);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            _made[node] = obj.Transform;
            _order.Add(node);
            if (node.Mesh >= 0 && node.Mesh < model.Meshes.Count)
            {
                var materials = node.Materials.Select(i => i >= 0 && i < model.Materials.Count ? model.Materials[i] : Primitives.DefaultMaterial).ToArray();
                if (node.Skin >= 0 && node.Skin < model.Skins.Count)
                {
                    var skinned = obj.AddComponent<SkinnedMeshRenderer>();
                    skinned.SharedMesh = model.Meshes[node.Mesh];
                    skinned.Materials = materials;
                    _skinned.Add((skinned, model.Skins[node.Skin]));
                }
                else
                {
                    var renderer = obj.AddComponent<MeshRenderer>();
                    renderer.Mesh = model.Meshes[node.Mesh];
                    renderer.Materials = materials;
                }
            }

            if (node.Light is { } light)
            {
                AddLight(obj, node, light);
            }

            foreach (var child in node.Children)
            {
                Node(child, obj.Transform, scene);
            }

            return obj;
        }

        public void BindSkins()
        {
            // Joints are numbered in the same depth-first order the reader numbered the nodes in.
            var byIndex = ModelReader.DepthFirst(model.Roots).Select(n => _made.GetValueOrDefault(n)).ToArray();
            foreach (var (renderer, skin) in _skinned)
            {
                renderer.Bones = skin.Joints.Select(j => j >= 0 && j < byIndex.Length ? byIndex[j]! : renderer.Transform).ToArray();
                renderer.BindPoses = skin.BindPoses;
            }
        }

        // A glTF light shines along its node's −z and ours along +z: a bare light node is turned round; a node that
        // carries more gets a turned child for its light.
        private static void AddLight(SceneObject obj, ModelNode node, ModelLight light)
        {
            var holder = obj;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            if (node.Mesh < 0 && node.Children.Count == 0)
            {
                obj.Transform.LocalRotation = Quaternion.Concatenate(turn, obj.Transform.LocalRotation);
            }
            else
            {
                holder = new SceneObject(node.Name + " Light", obj.Scene);
                holder.Transform.SetParent(obj.Transform);
                holder.Transform.LocalRotation = turn;
            }

            var component = holder.AddComponent<Light>();
            component.Type = light.Type;
            component.Color = light.Color;
            component.Intensity = light.Intensity;
            component.Range = light.Range;
        }
    }
}
