using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Geometry;

namespace Vantor.ArtGen.Gltf;

/// <summary>A light a room carries: directional (the sun through the windows), point (a lamp) or spot.</summary>
public sealed record Light(string Kind, Vector3 Color, float Intensity, float Range = 0f);

/// <summary>A node of a model or room in the game's space; the writer converts it to glTF's.</summary>
public sealed class SceneNode(string name)
{
    public string Name { get; } = name;
    public Vector3 Position { get; set; }
    /// <summary>Rotation about the vertical axis in degrees (clockwise seen from above, as in the game).</summary>
    public float Yaw { get; set; }
    public Quaternion? Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<(Mesh Mesh, Material Material)> Parts { get; } = [];
    public List<SceneNode> Children { get; } = [];
    public JsonObject? Extras { get; set; }
    public Light? Light { get; set; }
    /// <summary>The bones this node's skinned meshes follow, in the order their vertices number them.</summary>
    public List<SceneNode> SkinJoints { get; } = [];

    public SceneNode Add(Mesh mesh, Material material)
    {
        Parts.Add((mesh, material));
        return this;
    }

    public SceneNode Child(string name, Mesh? mesh = null, Material? material = null)
    {
        var child = new SceneNode(name);
        if (mesh != null && material != null)
        {
            child.Add(mesh, material);
        }
        Children.Add(child);
        return child;
    }

    public SceneNode At(float x, float y, float z)
    {
        Position = new Vector3(x, y, z);
        return this;
    }

    public Quaternion LocalRotation =>
        Rotation ?? Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);
}
