using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Vantor.Platform.Geometry.Mesh;

namespace Vantor.Platform.Window;

/// <summary>
/// The GPU copies of meshes: each sub-mesh becomes one or more vertex arrays of at most 65,535 vertices (the window
/// library indexes with 16 bits), uploaded on first use and again after the mesh changed. Copies of meshes nobody
/// holds any more are let go every few hundred frames.
/// </summary>
internal sealed class DeviceMeshes : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;
    private const int SweepInterval = 300;

    private static readonly List<Raylib_cs.Mesh> None = [];
    private readonly List<(WeakReference<Mesh> Owner, DeviceMesh Device)> _uploaded = [];
    private int _frames;

    /// <summary>The vertex arrays of one sub-mesh, uploading the mesh first when needed (a list, so drawing loops over it
    /// without allocating an enumerator; callers must not change it).</summary>
    public List<Raylib_cs.Mesh> Get(Mesh mesh, int subMesh)
    {
        if (mesh.DeviceHandle is not DeviceMesh device || device.Version != mesh.Version)
        {
            if (mesh.DeviceHandle is DeviceMesh stale)
            {
                stale.Unload();
                _uploaded.RemoveAll(u => u.Device == stale);
            }

            device = Upload(mesh);
            mesh.DeviceHandle = device;
            _uploaded.Add((new WeakReference<Mesh>(mesh), device));
        }

        return subMesh < device.SubMeshes.Count ? device.SubMeshes[subMesh] : None;
    }

    /// <summary>Called once per frame: now and then frees the copies of meshes that were collected.</summary>
    public void EndFrame()
    {
        if (++_frames % SweepInterval != 0)
        {
            return;
        }

        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (!_uploaded[i].Owner.TryGetTarget(out _))
            {
                _uploaded[i].Device.Unload();
                _uploaded.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (owner, device) in _uploaded)
        {
            device.Unload();
            if (owner.TryGetTarget(out var mesh))
            {
                mesh.DeviceHandle = null;
            }
        }

        _uploaded.Clear();
    }

    private static DeviceMesh Upload(Mesh mesh)
    {
        var device = new DeviceMesh(mesh.Version);
        var remap = new int[mesh.VertexCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var chunks = new List<Raylib_cs.Mesh>();
            var triangles = mesh.GetTriangles(s);
            var start = 0;
            while (start < triangles.Length)
            {
                Array.Fill(remap, -1);
                var used = new List<int>();
                var end = start;
                while (end < triangles.Length && used.Count + 3 <= MaxVertices)
                {
                    for (var k = 0; k < 3; k++)
                    {
                        var v = triangles[end + k];
                        if (remap[v] < 0)
                        {
                            remap[v] = used.Count;
                            used.Add(v);
                        }
                    }

                    end += 3;
                }

                chunks.Add(UploadChunk(mesh, triangles[start..end], remap, used));
                start = end;
            }

            device.SubMeshes.Add(chunks);
        }

        return device;
    }

    private static unsafe Raylib_cs.Mesh UploadChunk(Mesh mesh, ReadOnlySpan<int> triangles, int[] remap, List<int> used)
    {
        var n = used.Count;
        var gpu = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = triangles.Length / 3 };
        var positions = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        var normals = (float*)NativeMemory.Alloc((nuint)(n * 3), sizeof(float));
        var uv = (float*)NativeMemory.Alloc((nuint)(n * 2), sizeof(float));
        var colors = mesh.HasColors ? (byte*)NativeMemory.Alloc((nuint)(n * 4)) : null;
        // The index copy stays with the mesh: the library draws indexed only while it has one, and frees it on unload.
        var indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        try
        {
            var sourceVertices = mesh.Vertices;
            var sourceNormals = mesh.Normals;
            var sourceUv = mesh.Uv;
            var sourceColors = mesh.Colors;
            for (var i = 0; i < n; i++)
            {
                var v = used[i];
                (positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]) = (sourceVertices[v].X, sourceVertices[v].Y, sourceVertices[v].Z);
                (normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]) = (sourceNormals[v].X, sourceNormals[v].Y, sourceNormals[v].Z);
                (uv[i * 2], uv[i * 2 + 1]) = (sourceUv[v].X, sourceUv[v].Y);
                if (colors != null)
                {
                    var c = sourceColors[v].ToColor32();
                    (colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2], colors[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
                }
            }

            for (var i = 0; i < triangles.Length; i++)
            {
                indices[i] = (ushort)remap[triangles[i]];
            }

            gpu.Vertices = positions;
            gpu.Normals = normals;
            gpu.TexCoords = uv;
            gpu.Colors = colors;
            gpu.Indices = indices;
            Raylib.UploadMesh(ref gpu, false);
        }
        finally
        {
            // The GPU holds the vertex data now; the library would free these with its own allocator on unload, so
            // they are detached and freed here.
            gpu.Vertices = null;
            gpu.Normals = null;
            gpu.TexCoords = null;
            gpu.Colors = null;
            NativeMemory.Free(positions);
            NativeMemory.Free(normals);
            NativeMemory.Free(uv);
            NativeMemory.Free(colors);
        }

        return gpu;
    }

    private sealed class DeviceMesh(int version)
    {
        public int Version { get; } = version;

        public List<List<Raylib_cs.Mesh>> SubMeshes { get; } = [];

        public void Unload()
        {
            foreach (var chunks in SubMeshes)
            {
                foreach (var chunk in chunks)
                {
                    Raylib.UnloadMesh(chunk);
                }
            }

            SubMeshes.Clear();
        }
    }
}
