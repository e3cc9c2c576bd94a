/*
 * Finds the nearest ray hit or nearest surface point on a mesh without testing every triangle. The
 * constructor copies the vertices, gathers the triangles of all submeshes, and lets Build split
 * them into a tree of boxes by sorting an index array in place. The triangle indices are then laid
 * out in that sorted order, so a leaf needs only a start and a count. Raycast and ClosestPoint
 * walk the nodes with a small explicit stack, skipping boxes that cannot beat the best result so
 * far.
 */
using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Collision;

/// <summary>
/// A bounding-volume tree over a mesh's triangles (in the mesh's own space), so a ray or a nearest-point query visits
/// about log n boxes instead of every triangle. Built once per mesh version; leaves hold up to four triangles.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private readonly Vector3[] _vertices;
    private readonly int[] _triangles; // three indices per triangle, reordered so each leaf's triangles are contiguous
    private readonly int[] _sourceIndex; // the triangle's index in the mesh's own order
    private readonly List<Node> _nodes = [];

    public TriangleTree(Mesh mesh)
    {
        // A copy, so later edits to the mesh do not reach this tree; the owner builds a new one
        // instead.
        _vertices = mesh.Vertices.ToArray();
        var all = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            // Submeshes are joined in order, and reported triangle numbers count through them: if
            // submesh 0 has 10 triangles, number 12 is the third of submesh 1.
            all.AddRange(mesh.GetTriangles(s).ToArray());
        }

        var count = all.Count / 3;
        var order = Enumerable.Range(0, count).ToArray();
        var centroids = new Vector3[count];
        var boxes = new Bounds[count];
        for (var t = 0; t < count; t++)
        {
            var (a, b, c) = (_vertices[all[t * 3]], _vertices[all[t * 3 + 1]], _vertices[all[t * 3 + 2]]);
            centroids[t] = (a + b + c) / 3f;
            boxes[t] = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
        }

        if (count > 0)
        {
            // Reserves slot 0 for the root, because Build writes to an index that must already
            // exist. A mesh without triangles leaves the list empty, which both queries check for.
            _nodes.Add(default);
            Build(order, 0, count, centroids, boxes, 0);
        }

        _triangles = new int[count * 3];
        // Build has permuted this array by now, so entry i names the source triangle stored at
        // position i.
        _sourceIndex = order;
        for (var i = 0; i < count; i++)
        {
            _triangles[i * 3] = all[order[i] * 3];
            _triangles[i * 3 + 1] = all[order[i] * 3 + 1];
            _triangles[i * 3 + 2] = all[order[i] * 3 + 2];
        }
    }

    public int TriangleCount => _sourceIndex.Length;

    /// <summary>The nearest front-face hit of a ray (direction need not be unit length; t is in its units).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, bool mirrored, out float t, out int triangle,
        out Vector3 normal)
    {
        // t doubles as the search limit and shrinks with each closer hit. On a miss it still holds
        // maxT.
        t = maxT;
        triangle = -1;
        normal = default;
        if (_nodes.Count == 0)
        {
            return false;
        }

        var inverse = Bounds.InverseOf(direction);
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = _nodes[stack[--top]];
            // A box entered beyond the best hit cannot contain a closer one, so its whole subtree
            // is skipped.
            if (!node.Box.IntersectRay(origin, inverse, out var enter) || enter > t)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var (a, b, c) = Corners(i);
                    // Swapping two corners reverses the winding, which makes the one-sided test
                    // accept the face that is in front after mirroring.
                    if (mirrored)
                    {
                        (b, c) = (c, b);
                    }

                    // The strict comparison keeps the first of two equal hits and leaves out a hit
                    // at exactly maxT.
                    if (Shapes.RayTriangle(origin, direction, a, b, c, out var hit) && hit < t)
                    {
                        t = hit;
                        // This is a position in the reordered array; it is translated to the
                        // mesh's own numbering after the search.
                        triangle = i;
                        normal = Mesh.FaceNormal(a, b, c);
                    }
                }

                continue;
            }

            // Visit the nearer child first, so the far one is often cut off by the hit found in the near one.
            var left = _nodes[node.Left];
            var right = _nodes[node.Left + 1];
            var leftHit = left.Box.IntersectRay(origin, inverse, out var leftT);
            var rightHit = right.Box.IntersectRay(origin, inverse, out var rightT);
            if (leftHit && rightHit && top + 2 <= stack.Length)
            {
                if (leftT < rightT)
                {
                    // The stack pops the last entry first, so the nearer child is pushed second.
                    stack[top++] = node.Left + 1;
                    stack[top++] = node.Left;
                }
                else
                {
                    stack[top++] = node.Left;
                    stack[top++] = node.Left + 1;
                }
            }
            else if (leftHit && top < stack.Length)
            {
                stack[top++] = node.Left;
            }
            else if (rightHit && top < stack.Length)
            {
                stack[top++] = node.Left + 1;
            }
        }

        if (triangle >= 0)
        {
            triangle = _sourceIndex[triangle];
            return true;
        }

        return false;
    }

    /// <summary>The nearest point of the surface to p, in mesh space.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        var best = p;
        var bestDistance = float.PositiveInfinity;
        if (_nodes.Count == 0)
        {
            return p;
        }

        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var node = _nodes[stack[--top]];
            // The distance is 0 for a point inside the box, so such a box is never skipped.
            if (node.Box.SqrDistance(p) > bestDistance)
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var (a, b, c) = Corners(i);
                    var q = Shapes.ClosestOnTriangle(p, a, b, c);
                    var d = Vector3.DistanceSquared(p, q);
                    if (d < bestDistance)
                    {
                        (best, bestDistance) = (q, d);
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = node.Left;
                stack[top++] = node.Left + 1;
            }
        }

        return best;
    }

    private (Vector3 A, Vector3 B, Vector3 C) Corners(int i) =>
        (_vertices[_triangles[i * 3]], _vertices[_triangles[i * 3 + 1]], _vertices[_triangles[i * 3 + 2]]);

    /// <summary>
    /// Fills the node at index for the triangles order[start] to order[start + count - 1], sorting
    /// that range in place and recursing on its halves. The caller must have added the node
    /// already, and count must be at least 1.
    /// </summary>
    private void Build(int[] order, int start, int count, Vector3[] centroids, Bounds[] boxes, int index)
    {
        var box = boxes[order[start]];
        var centroidMin = centroids[order[start]];
        var centroidMax = centroidMin;
        for (var i = start; i < start + count; i++)
        {
            box = box.Encapsulate(boxes[order[i]]);
            centroidMin = Vector3.Min(centroidMin, centroids[order[i]]);
            centroidMax = Vector3.Max(centroidMax, centroids[order[i]]);
        }

        var spread = centroidMax - centroidMin;
        // Triangles whose centroids practically coincide cannot be separated by sorting, so they
        // stay in one leaf even when there are more than LeafSize.
        if (count <= LeafSize || spread.LengthSquared() < 1e-20f)
        {
            _nodes[index] = new Node(box, start, count, -1);
            return;
        }

        // Median split along the widest spread of centroids keeps the tree balanced, so its depth is about log2 n.
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        // Only this node's range is sorted, so the ranges of other nodes keep their order.
        Array.Sort(order, start, count, Comparer<int>.Create((a, b) => Axis(centroids[a], axis).CompareTo(Axis(centroids[b], axis))));
        // With an odd count the right half gets the extra triangle: 9 splits into 4 and 5, and the
        // 5 then into 2 and 3. Neither half is ever empty, as count is above LeafSize here.
        var half = count / 2;
        // Both child slots are added before recursing, so they sit side by side and the right
        // child is found at Left + 1. Recursing in between would put the left subtree's nodes
        // between them.
        var left = _nodes.Count;
        _nodes.Add(default);
        _nodes.Add(default);
        _nodes[index] = new Node(box, 0, 0, left);
        Build(order, start, half, centroids, boxes, left);
        Build(order, start + half, count - half, centroids, boxes, left + 1);
    }

    private static float Axis(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Count tells the two kinds apart. Above 0 it is a leaf, with First as a position in the
    /// reordered triangles and Left as -1; at 0 it is an inner node, and only Box and Left matter.
    /// </summary>
    private readonly record struct Node(Bounds Box, int First, int Count, int Left);
}
