using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Scenes;

namespace Vantor.Tests.Support;

/// <summary>Where a piece object's own shape is, for tests that aim at it.</summary>
public static class PieceShape
{
    /// <summary>The world box around the piece's colliders (its meshes): its centre lies inside the piece.</summary>
    public static Bounds ShapeBounds(this SceneObject piece) =>
        piece.GetComponentsInChildren<Collider>().Where(c => c.Enabled).Select(c => c.Bounds).Aggregate((a, b) => a.Encapsulate(b));
}
