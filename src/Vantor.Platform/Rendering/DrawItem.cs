using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Rendering;

/// <summary>
/// One thing to draw: a sub-mesh with its material and world matrix, or (without a mesh) the text of a
/// <see cref="TextMesh"/>. <see cref="Distance"/> is from the camera to the source's bounds, for sorting.
/// </summary>
public readonly record struct DrawItem(Renderer Source, Mesh? Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance)
{
    public bool ReceiveShadows => Source.ReceiveShadows;
}
