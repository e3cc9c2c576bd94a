/*
 * Compares TriangleTree with a plain loop over every triangle, for ray casts and for closest
 * points. FsCheck draws random rays from RayArbitrary, and both properties run them against one
 * terrain and one tree shared through static fields. Corners turns a triangle number into its
 * three points for both loops, so tree and loop answer for the same geometry.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Tests.Space;

public sealed class TriangleTreeTests
{
    /// <summary>
    /// Must stay above Tree: static initialisers run in textual order, and Tree is built from this
    /// mesh. 60 by 60 cells with two triangles each make 7200 triangles.
    /// </summary>
    private static readonly Mesh Terrain = MakeTerrain(60, 60);
    private static readonly TriangleTree Tree = new(Terrain);

    /// <summary>The tree finds exactly the nearest front-face hit that testing every triangle finds.</summary>
    [Property(MaxTest = 400)]
    public Property A_cast_through_the_tree_matches_testing_every_triangle() =>
        Prop.ForAll(RayArbitrary(), sample =>
        {
            var (origin, direction) = sample;
            var treeHit = Tree.Raycast(origin, direction, float.PositiveInfinity, false, out var t, out var triangle, out _);
            var bruteHit = BruteForce(origin, direction, out var bruteT, out var bruteTriangle);
            // When both miss, the distances are not compared. On an edge shared by two triangles
            // either one is a right answer, so a different triangle passes if the distances agree
            // within 1e-6.
            return treeHit == bruteHit && (!treeHit || (MathF.Abs(t - bruteT) < 1e-4f && (triangle == bruteTriangle || MathF.Abs(t - bruteT) < 1e-6f)));
        });

    [Property(MaxTest = 200)]
    public Property The_closest_point_matches_testing_every_triangle() =>
        Prop.ForAll(RayArbitrary(), sample =>
        {
            // Only the origin of the sample matters here; the direction is ignored.
            var p = sample.Origin;
            var fromTree = Tree.ClosestPoint(p);
            var best = float.PositiveInfinity;
            for (var i = 0; i < Terrain.TriangleCount; i++)
            {
                var (a, b, c) = Corners(i);
                best = Math.Min(best, Vector3.Distance(p, Shapes.ClosestOnTriangle(p, a, b, c)));
            }

            // Distances are compared instead of points, since two points of the terrain can be
            // equally near.
            return MathF.Abs(Vector3.Distance(p, fromTree) - best) < 1e-4f;
        });

    private static Arbitrary<(Vector3 Origin, Vector3 Direction)> RayArbitrary()
    {
        // Gives -10 to 70 in steps of 0.01, while the terrain spans 0 to 60, so some samples start
        // beyond its edges.
        var coordinate = Gen.Choose(-1000, 7000).Select(v => v / 100f);
        // Heights from -3 to 8 put origins both below and above the surface.
        var height = Gen.Choose(-300, 800).Select(v => v / 100f);
        var component = Gen.Choose(-1000, 1000).Select(v => v / 1000f);
        // Directions of nearly no length are filtered out, because normalising a zero vector gives
        // NaN.
        var gen =
            from x in coordinate
            from y in height
            from z in coordinate
            from dx in component
            from dy in component
            from dz in component
            where dx * dx + dy * dy + dz * dz > 1e-4f
            select (new Vector3(x, y, z), Vector3.Normalize(new Vector3(dx, dy, dz)));
        return gen.ToArbitrary();
    }

    /// <summary>
    /// A miss leaves t infinite and triangle at -1. The strict comparison keeps the lowest index
    /// when two hits are equally far.
    /// </summary>
    private static bool BruteForce(Vector3 origin, Vector3 direction, out float t, out int triangle)
    {
        t = float.PositiveInfinity;
        triangle = -1;
        for (var i = 0; i < Terrain.TriangleCount; i++)
        {
            var (a, b, c) = Corners(i);
            if (Shapes.RayTriangle(origin, direction, a, b, c, out var d) && d < t)
            {
                (t, triangle) = (d, i);
            }
        }

        return triangle >= 0;
    }

    private static (Vector3, Vector3, Vector3) Corners(int i)
    {
        var tris = Terrain.GetTriangles(0);
        var v = Terrain.Vertices;
        return (v[tris[i * 3]], v[tris[i * 3 + 1]], v[tris[i * 3 + 2]]);
    }

    /// <summary>A bumpy height field, one unit per cell, facing up, with ridges so rays hit it from many sides.</summary>
    private static Mesh MakeTerrain(int columns, int rows)
    {
        var vertices = new List<Vector3>();
        for (var j = 0; j <= rows; j++)
        {
            for (var i = 0; i <= columns; i++)
            {
                // The two waves add up to heights within -3.5 and 3.5.
                vertices.Add(new Vector3(i, MathF.Sin(i * 0.7f) * 1.5f + MathF.Cos(j * 0.45f) * 2f, j));
            }
        }

        var triangles = new List<int>();
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < columns; i++)
            {
                // Rows hold columns + 1 vertices, so b is the same column one row on. Cell (0, 0)
                // has a = 0 and b = 61, giving triangles (0, 61, 62) and (0, 62, 1), both wound so
                // that their edges' cross product points up.
                var a = j * (columns + 1) + i;
                var b = a + columns + 1;
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }

        var mesh = new Mesh("Terrain");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }
}
