using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;

namespace Vantor.Table3D;

/// <summary>Scene objects made of one primitive mesh, sharing one mesh per shape.</summary>
public static class ChessPrimitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Meshes = [];

    public static Mesh MeshOf(PrimitiveType type)
    {
        if (!Meshes.TryGetValue(type, out var mesh))
        {
            mesh = PrimitiveMeshes.Create(type);
            Meshes[type] = mesh;
        }

        return mesh;
    }

    /// <summary>An object showing <paramref name="type"/> with <paramref name="material"/>, placed in its parent's space.</summary>
    public static SceneObject Create(string name, PrimitiveType type, Transform? parent, Material material,
        Vector3 localPosition, Vector3 localScale, bool collider = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = localScale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshOf(type);
        renderer.Material = material;
        if (collider)
        {
            FitBox(obj, renderer.Mesh);
        }

        return obj;
    }

    /// <summary>A box collider around <paramref name="mesh"/>, in the object's own space.</summary>
    public static BoxCollider FitBox(SceneObject obj, Mesh mesh)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = mesh.Bounds.Center;
        box.Size = mesh.Bounds.Size;
        return box;
    }

    /// <summary>A flat quad lying on the board, facing up, with no collider and no shadows.</summary>
    public static SceneObject FlatQuad(string name, Transform? parent, Material material, Vector3 localPosition, float size)
    {
        var quad = Create(name, PrimitiveType.Quad, parent, material, localPosition, new Vector3(size, size, 1));
        quad.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var renderer = quad.GetComponent<MeshRenderer>()!;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return quad;
    }
}
