using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Rendering;

/// <summary>Objects made of one primitive shape, with a renderer and (unless asked not to) the collider that fits it.</summary>
public static class Primitives
{
    /// <summary>The material primitives start with: a light grey, lit.</summary>
    public static Material DefaultMaterial { get; } = Material.Lit(new Color(0.8f, 0.8f, 0.8f));

    public static SceneObject Create(PrimitiveType type, string? name = null, Transform? parent = null, bool withCollider = true)
    {
        var obj = parent is null ? new SceneObject(name ?? type.ToString()) : new SceneObject(name ?? type.ToString(), parent.SceneObject.Scene);
        obj.Transform.SetParent(parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Create(type);
        renderer.Material = DefaultMaterial;
        if (!withCollider)
        {
            return obj;
        }

        switch (type)
        {
            case PrimitiveType.Cube:
                obj.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                obj.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Cylinder or PrimitiveType.Capsule:
                // A cylinder is found by the capsule around it, as the classic engines do.
                obj.AddComponent<CapsuleCollider>();
                break;
            default:
                obj.AddComponent<MeshCollider>().Mesh = renderer.Mesh;
                break;
        }

        return obj;
    }
}
