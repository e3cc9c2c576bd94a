using System.Numerics;

namespace Vantor.Platform.Geometry;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}

/// <summary>
/// The classic primitive shapes, each centred on its origin: cube 1 x 1 x 1, sphere of diameter 1, cylinder and
/// capsule of height 2 and diameter 1 along y, plane 10 x 10 facing +y, quad 1 x 1 facing −z (seen by a camera
/// looking along +z). Each call makes a new mesh, so one may be changed without touching the others.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Segments = 32;
    private const int Rings = 16;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh Cube()
    {
        var b = new Builder();
        // Each face: its outward axis and two axes spanning it.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            var c = n * 0.5f;
            b.Quad(c - u * 0.5f - v * 0.5f, c - u * 0.5f + v * 0.5f, c + u * 0.5f + v * 0.5f, c + u * 0.5f - v * 0.5f, n,
                new Vector2(0, 0), new Vector2(1, 1));
        }

        return b.Build("Cube");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0),
            -Vector3.UnitZ, new Vector2(0, 0), new Vector2(1, 1));
        return b.Build("Quad");
    }

    /// <summary>10 x 10 units in 10 x 10 cells, facing +y.</summary>
    public static Mesh Plane()
    {
        var b = new Builder();
        const int cells = 10;
        b.Grid(cells + 1, cells + 1, (i, j) =>
        {
            var u = i / (float)cells;
            var v = j / (float)cells;
            return (new Vector3((u - 0.5f) * 10f, 0, (v - 0.5f) * 10f), Vector3.UnitY, new Vector2(u, v));
        });
        return b.Build("Plane");
    }

    public static Mesh Sphere()
    {
        var b = new Builder();
        b.Grid(Segments + 1, Rings + 1, (i, j) =>
        {
            var n = OnSphere(i / (float)Segments, j / (float)Rings);
            return (n * 0.5f, n, new Vector2(i / (float)Segments, j / (float)Rings));
        });
        return b.Build("Sphere");
    }

    /// <summary>Height 2, diameter 1, with flat caps and a hard edge at each rim.</summary>
    public static Mesh Cylinder()
    {
        var b = new Builder();
        b.Grid(Segments + 1, 2, (i, j) =>
        {
            var (x, z) = Circle(i / (float)Segments);
            return (new Vector3(x * 0.5f, j == 0 ? -1f : 1f, z * 0.5f), new Vector3(x, 0, z), new Vector2(i / (float)Segments, j));
        });
        foreach (var y in new[] { -1f, 1f })
        {
            var normal = new Vector3(0, y, 0);
            var centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            var first = b.VertexCount;
            for (var i = 0; i <= Segments; i++)
            {
                var (x, z) = Circle(i / (float)Segments);
                b.Vertex(new Vector3(x * 0.5f, y, z * 0.5f), normal, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
            }

            for (var i = 0; i < Segments; i++)
            {
                b.Triangle(centre, first + i, first + i + 1, normal);
            }
        }

        return b.Build("Cylinder");
    }

    /// <summary>Height 2, diameter 1: two half spheres of radius 0.5 joined by a cylinder of height 1.</summary>
    public static Mesh Capsule()
    {
        var b = new Builder();
        var half = Rings / 2;
        b.Grid(Segments + 1, Rings + 2, (i, j) =>
        {
            // Rows 0..half are the lower half sphere, rows half+1..Rings+1 the upper one (the equator appears twice).
            var ring = j <= half ? j : j - 1;
            var n = OnSphere(i / (float)Segments, ring / (float)Rings);
            var offset = j <= half ? -0.5f : 0.5f;
            return (n * 0.5f + new Vector3(0, offset, 0), n, new Vector2(i / (float)Segments, (n.Y * 0.5f + offset + 1f) / 2f));
        });
        return b.Build("Capsule");
    }

    private static Vector3 OnSphere(float u, float v)
    {
        var polar = v * MathF.PI;
        var (x, z) = Circle(u);
        var ring = MathF.Sin(polar);
        return new Vector3(x * ring, -MathF.Cos(polar), z * ring);
    }

    private static (float X, float Z) Circle(float t)
    {
        var angle = t * 2f * MathF.PI;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>Collects vertices and triangles, winding every triangle so its front faces the given outward normal.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _positions = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _triangles = [];

        public int VertexCount => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Mesh.FaceNormal(_positions[a], _positions[b], _positions[c]);
            if (face.LengthSquared() < 1e-14f)
            {
                return; // A pole of the sphere grid: the triangle has no area.
            }

            if (Vector3.Dot(face, outward) < 0)
            {
                (b, c) = (c, b);
            }

            _triangles.AddRange([a, b, c]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvMin, Vector2 uvMax)
        {
            var i = Vertex(a, normal, uvMin);
            Vertex(b, normal, new Vector2(uvMin.X, uvMax.Y));
            Vertex(c, normal, uvMax);
            Vertex(d, normal, new Vector2(uvMax.X, uvMin.Y));
            Triangle(i, i + 1, i + 2, normal);
            Triangle(i, i + 2, i + 3, normal);
        }

        /// <summary>A grid of columns x rows vertices, each cell two triangles facing the average vertex normal.</summary>
        public void Grid(int columns, int rows, Func<int, int, (Vector3 Position, Vector3 Normal, Vector2 Uv)> vertex)
        {
            var first = VertexCount;
            for (var j = 0; j < rows; j++)
            {
                for (var i = 0; i < columns; i++)
                {
                    var (p, n, uv) = vertex(i, j);
                    Vertex(p, n, uv);
                }
            }

            for (var j = 0; j + 1 < rows; j++)
            {
                for (var i = 0; i + 1 < columns; i++)
                {
                    var a = first + j * columns + i;
                    var b = a + columns;
                    var outward = _normals[a] + _normals[a + 1] + _normals[b] + _normals[b + 1];
                    Triangle(a, b, b + 1, outward);
                    Triangle(a, b + 1, a + 1, outward);
                }
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_positions.ToArray());
            mesh.SetNormals(_normals.ToArray());
            mesh.SetUv(_uv.ToArray());
            mesh.SetTriangles(_triangles.ToArray());
            return mesh;
        }
    }
}
