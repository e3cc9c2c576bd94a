using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;

namespace Vantor.RenderBench;

/// <summary>
/// The measured scene: 200 spheres and 100 cubes in a 20 x 15 grid on a floor, six lit materials, one sun with soft
/// shadows, seen whole by a camera above one end, so nothing is culled and every object casts a shadow.
/// </summary>
internal static class BenchScene
{
    public const int Columns = 20;
    public const int Rows = 15;

    public static readonly Color[] Colors =
    [
        new(0.85f, 0.25f, 0.2f), new(0.2f, 0.45f, 0.85f), new(0.9f, 0.8f, 0.3f),
        new(0.3f, 0.7f, 0.35f), new(0.8f, 0.8f, 0.8f), new(0.55f, 0.35f, 0.7f),
    ];

    public static readonly Vector3 CameraPosition = new(0, 9, -14);

    public static readonly Vector3 CameraEuler = new(34, 0, 0);

    public static readonly Vector3 SunEuler = new(50, -30, 0);

    /// <summary>Each object: its mesh, world matrix and colour index; the floor first.</summary>
    public static List<(Mesh Mesh, Matrix4x4 World, int Color)> Objects()
    {
        var sphere = PrimitiveMeshes.Sphere();
        var cube = PrimitiveMeshes.Cube();
        var floor = PrimitiveMeshes.Plane();
        var objects = new List<(Mesh, Matrix4x4, int)> { (floor, Matrix4x4.CreateScale(3, 1, 3), 4) };
        for (var i = 0; i < Columns * Rows; i++)
        {
            var (column, row) = (i % Columns, i / Columns);
            var position = new Vector3((column - (Columns - 1) / 2f) * 1.1f, 0.5f, row * 1.1f - 4f);
            var mesh = i % 3 == 2 ? cube : sphere;
            var world = Matrix4x4.CreateFromYawPitchRoll(i * 0.3f, 0, 0) * Matrix4x4.CreateTranslation(position);
            objects.Add((mesh, world, i % Colors.Length));
        }

        return objects;
    }

    public static int Triangles(IEnumerable<(Mesh Mesh, Matrix4x4 World, int Color)> objects) => objects.Sum(o => o.Mesh.TriangleCount);
}
