/*
 * Vets the parsed JSON of a glTF container and adds up what decoding it would cost, without
 * decoding meshes or images. Inspect parses the JSON and hands its root to a single-use Walk,
 * whose Run calls one check per kind of glTF object. The checks share state: buffer lengths, view
 * lengths and accessor shapes are recorded as they are verified, and later checks test their
 * indices and byte ranges against them, so the order in Run matters. The first problem ends the
 * inspection with an InvalidDataException. On success the caller gets vertex, triangle and byte
 * totals plus the side files fetched on the way.
 */
using System.Text.Json;

namespace Vantor.Platform.Models;

/// <summary>
/// Checks a glTF file's JSON before the library sees it, since the library trusts what it reads: it walks node trees
/// recursively (a cycle or a chain thousands deep overflows the stack), allocates what an accessor claims (sixty
/// million zero-filled vertices from a file of a few hundred bytes) and reads past a buffer view it was told is
/// longer. Here every index is in range, every accessor fits its view and every view its buffer, the node trees are
/// walked iteratively with a depth limit, and required extensions are ones this game reads.
/// </summary>
public static class GltfInspector
{
    /// <summary>Deeper than any rig or room; a chain this long is a file made to hurt a reader.</summary>
    public const int MaxNodeDepth = 256;

    /// <summary>
    /// Bounds the per-node arrays and lists that CheckNodes allocates. A file with exactly 65,536
    /// nodes still passes; one more is refused before those arrays are made.
    /// </summary>
    public const int MaxNodes = 65_536;

    /// <summary>What one vertex costs while a primitive is converted: its attributes as we hold them, and the lists they pass through.</summary>
    public const int BytesPerVertex = 160;

    /// <summary>Required extensions this game honours.</summary>
    public static readonly IReadOnlySet<string> SupportedExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_texture_transform", "KHR_materials_emissive_strength", "KHR_lights_punctual", "KHR_mesh_quantization",
    };

    /// <summary>
    /// Only adds a readable hint to the refusal message. An extension missing from this table is
    /// refused just the same, so adding a name here does not enable it; support is decided by
    /// SupportedExtensions alone.
    /// </summary>
    private static readonly Dictionary<string, string> KnownUnsupported = new(StringComparer.Ordinal)
    {
        ["KHR_draco_mesh_compression"] = "Draco-compressed meshes",
        ["EXT_meshopt_compression"] = "meshopt-compressed buffers",
        ["KHR_meshopt_compression"] = "meshopt-compressed buffers",
        ["KHR_texture_basisu"] = "Basis Universal textures",
        ["EXT_texture_webp"] = "WebP textures",
        ["EXT_texture_avif"] = "AVIF textures",
        ["EXT_mesh_gpu_instancing"] = "instanced meshes",
    };

    /// <summary>
    /// Numbers per element for each accessor type. CheckAccessors multiplies this by the component
    /// size to get the element size, so a VEC3 of four-byte floats is 3 * 4 = 12 bytes. The lookup
    /// is case-sensitive: "vec3" counts as an undefined type.
    /// </summary>
    private static readonly Dictionary<string, int> Components = new(StringComparer.Ordinal)
    {
        ["SCALAR"] = 1, ["VEC2"] = 2, ["VEC3"] = 3, ["VEC4"] = 4, ["MAT2"] = 4, ["MAT3"] = 9, ["MAT4"] = 16,
    };

    /// <summary>
    /// Inspects a file; <paramref name="sideFile"/> answers a relative URI with the side file's bytes (null: not there).
    /// Throws <see cref="InvalidDataException"/> naming the first problem.
    /// </summary>
    public static GltfInspection Inspect(GltfContainer container, string name, Func<string, byte[]?>? sideFile)
    {
        // Declared outside the try so that only parse failures are rewrapped; refusals raised
        // during the walk keep their own message.
        JsonDocument document;
        try
        {
            // JSON nested deeper than 64 levels fails here as a JsonException. This does not limit
            // the node tree, because glTF nodes refer to their children by index in a flat list;
            // CheckNodes limits that depth separately.
            document = JsonDocument.Parse(container.Json, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"\"{name}\" has glTF JSON that cannot be read: {ex.Message}", ex);
        }

        // The elements the walk holds point into this document, so it has to stay open until Run
        // returns. The result carries only numbers and byte arrays, which outlive the disposal.
        using (document)
        {
            // The root has to be an object before the walk starts, because CheckVersion calls
            // TryGetProperty on it, which throws InvalidOperationException on any other kind of
            // value.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw Refusal(name, "its glTF JSON is not an object");
            }

            return new Walk(document.RootElement, container, name, sideFile).Run();
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw" inside conditional,
    /// switch and null-coalescing expressions.
    /// </summary>
    private static InvalidDataException Refusal(string name, string problem) => new($"\"{name}\" is refused: {problem}");

    /// <summary>
    /// Holds the state of one inspection. The arrays below run parallel to the JSON lists of the
    /// same kind, so an index taken from the file can be used on them directly once it is
    /// range-checked. An instance is good for one Run, since _decoded only accumulates.
    /// </summary>
    private sealed class Walk(JsonElement root, GltfContainer container, string name, Func<string, byte[]?>? sideFile)
    {
        /// <summary>
        /// Keyed by the unescaped relative path, so a file named by several buffers or images is
        /// fetched once. It is handed out in the result.
        /// </summary>
        private readonly Dictionary<string, byte[]> _sideFiles = new(StringComparer.Ordinal);
        /// <summary>
        /// The declared byteLength of each buffer, not the bytes found behind it, which may be
        /// more. Views are therefore confined to what the buffer claims.
        /// </summary>
        private long[] _bufferLengths = [];
        private long[] _viewLengths = [];
        /// <summary>
        /// Element count and element size in bytes, without stride; meshes and skins are checked
        /// against these.
        /// </summary>
        private (int Count, int Size)[] _accessors = [];
        /// <summary>
        /// Bytes from buffers with a URI, accessors without a view and sparse accessors. Vertex and
        /// index costs are added at the end of Run.
        /// </summary>
        private long _decoded;

        /// <summary>
        /// CheckViews needs _bufferLengths, CheckAccessors needs _viewLengths, and meshes, skins
        /// and animations need _accessors. Moved ahead of the step that fills its array, a check
        /// would see an empty one and refuse every index into it.
        /// </summary>
        public GltfInspection Run()
        {
            CheckVersion();
            CheckExtensions();
            CheckBuffers();
            CheckViews();
            CheckAccessors();
            var (vertices, triangles) = CheckMeshes();
            CheckNodes();
            CheckSkins();
            CheckImagesAndTextures();
            CheckAnimations();
            // Each vertex costs BytesPerVertex and each triangle three corners of two ints. A lone
            // triangle with three vertices adds 3 * 160 + 1 * 3 * 4 * 2 = 504 bytes to what the
            // checks gathered. The sum is done in long because the totals are.
            return new GltfInspection(vertices, triangles, _decoded + vertices * BytesPerVertex + triangles * 3 * sizeof(int) * 2, _sideFiles);
        }

        private InvalidDataException Refuse(string problem) => Refusal(name, problem);

        private void CheckVersion()
        {
            if (!root.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object
                || !asset.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.String)
            {
                throw Refuse("it has no glTF asset version");
            }

            // The dot is part of the test: "2.0" and "2.1" pass, while "20.0" and a bare "2" are
            // refused.
            if (!version.GetString()!.StartsWith("2.", StringComparison.Ordinal))
            {
                throw Refuse($"it is glTF {version.GetString()}; this game reads glTF 2");
            }
        }

        private void CheckExtensions()
        {
            // Only extensionsRequired is read. Extensions a file merely lists as used do not stop
            // it here.
            foreach (var required in Array("extensionsRequired"))
            {
                var extension = required.ValueKind == JsonValueKind.String ? required.GetString()! : "";
                if (SupportedExtensions.Contains(extension))
                {
                    continue;
                }

                var what = KnownUnsupported.TryGetValue(extension, out var kind) ? $" ({kind})" : "";
                throw new InvalidDataException($"\"{name}\" needs {extension}, which this game does not read{what}");
            }
        }

        private void CheckBuffers()
        {
            var buffers = Array("buffers");
            _bufferLengths = new long[buffers.Count];
            for (var i = 0; i < buffers.Count; i++)
            {
                var buffer = buffers[i];
                // A minimum of 1 means an empty buffer is refused rather than recorded with length
                // zero.
                var length = Whole(buffer, "byteLength", $"buffer {i}", min: 1);
                long available;
                if (!buffer.TryGetProperty("uri", out var uri))
                {
                    // Only the first buffer may leave out its URI, and then its bytes are the
                    // binary chunk of a .glb. A .gltf has no such chunk, so there each buffer must
                    // name its data.
                    if (i != 0 || container.Binary is null)
                    {
                        throw Refuse($"buffer {i} has no data: it names no file and is not the binary chunk");
                    }

                    available = container.Binary.Value.Length;
                }
                else
                {
                    available = UriLength(uri, $"buffer {i}");
                    // Data URIs and side files become bytes in addition to the file itself. The
                    // binary chunk is a slice of the file already in memory, so it is not counted.
                    _decoded += length;
                }

                // More bytes than declared are accepted, which a binary chunk padded to four bytes
                // needs; fewer are refused.
                if (available < length)
                {
                    throw Refuse($"buffer {i} says it holds {length} bytes but {available} are there");
                }

                _bufferLengths[i] = length;
            }
        }

        /// <summary>The bytes behind a data URI or a side file, fetched now so its length is known.</summary>
        private long UriLength(JsonElement uri, string what)
        {
            var text = uri.ValueKind == JsonValueKind.String ? uri.GetString()! : throw Refuse($"{what} has a URI that is not text");
            if (text.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
            {
                // The prefix "data:" holds no comma, so a comma that is found sits at position 5
                // or later and the slice length below cannot be negative.
                var comma = text.IndexOf(',');
                if (comma < 0 || !text.AsSpan(5, comma - 5).EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
                {
                    throw Refuse($"{what} has a data URI that is not base64");
                }

                // Works out the decoded size without decoding. Four characters carry three bytes,
                // and a remainder of two or three carries one or two. "TWE=" trims to three
                // characters: 3 / 4 * 3 = 0, plus 3 * 3 / 4 = 2 bytes.
                var payload = text.AsSpan(comma + 1).TrimEnd('=');
                return payload.Length / 4 * 3 + payload.Length % 4 * 3 / 4;
            }

            // Unescaping comes before the path tests so that "%2e%2e/a.bin" is judged as
            // "../a.bin". The colon test turns away URIs with a scheme as well as drive letters.
            // The same unescaped text is what sideFile receives.
            var relative = Uri.UnescapeDataString(text);
            if (relative.Length == 0 || relative.Contains("..", StringComparison.Ordinal) || relative.Contains(':')
                || relative.StartsWith('/') || relative.StartsWith('\\') || Path.IsPathRooted(relative))
            {
                throw Refuse($"{what} names \"{text}\", which is not a file beside it");
            }

            if (!_sideFiles.TryGetValue(relative, out var bytes))
            {
                // A missing callback and a callback that answers null end in the same refusal, so
                // a caller without side files can pass null.
                bytes = sideFile?.Invoke(relative) ?? throw Refuse($"{what} is in the file \"{relative}\", which is not there");
                _sideFiles[relative] = bytes;
            }

            return bytes.LongLength;
        }

        /// <summary>
        /// Proves that each view lies inside its buffer and records its length, so later checks can
        /// compare against the view alone.
        /// </summary>
        private void CheckViews()
        {
            var views = Array("bufferViews");
            _viewLengths = new long[views.Count];
            for (var i = 0; i < views.Count; i++)
            {
                var view = views[i];
                var what = $"buffer view {i}";
                var buffer = Index(view, "buffer", _bufferLengths.Length, what, required: true);
                var offset = Whole(view, "byteOffset", what, min: 0, fallback: 0);
                var length = Whole(view, "byteLength", what, min: 1);
                // The end is exclusive: a view at offset 100 with length 28 fits a buffer of
                // exactly 128 bytes.
                if (offset + length > _bufferLengths[buffer])
                {
                    throw Refuse($"{what} reaches byte {offset + length} of buffer {buffer}, which holds {_bufferLengths[buffer]}");
                }

                if (view.TryGetProperty("byteStride", out _))
                {
                    var stride = Whole(view, "byteStride", what, min: 4);
                    if (stride > 252 || stride % 4 != 0)
                    {
                        throw Refuse($"{what} has a stride of {stride} bytes (4 to 252, a multiple of 4)");
                    }
                }

                _viewLengths[i] = length;
            }
        }

        /// <summary>
        /// Turns each accessor into a count and an element size, and proves that its last element
        /// still lies inside its view.
        /// </summary>
        private void CheckAccessors()
        {
            var accessors = Array("accessors");
            var views = Array("bufferViews");
            _accessors = new (int, int)[accessors.Count];
            for (var i = 0; i < accessors.Count; i++)
            {
                var accessor = accessors[i];
                var what = $"accessor {i}";
                var componentSize = Whole(accessor, "componentType", what, min: 0) switch
                {
                    5120 or 5121 => 1,
                    5122 or 5123 => 2,
                    5125 or 5126 => 4,
                    var other => throw Refuse($"{what} has the component type {other}, which glTF does not define"),
                };
                var type = accessor.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
                if (!Components.TryGetValue(type, out var components))
                {
                    throw Refuse($"{what} has the type \"{type}\", which glTF does not define");
                }

                var count = Whole(accessor, "count", what, min: 1);
                // The limit is 134,217,727. Below it the count fits the int stored in _accessors,
                // and so does the count times 16, or times 3 when CheckPrimitive turns triangles
                // into corners.
                if (count > int.MaxValue / 16)
                {
                    throw Refuse($"{what} claims {count:N0} elements");
                }

                var elementSize = componentSize * components;
                // Index answers -1 when there is no view, and the pattern sends that case to the
                // else branch. A view index that is present but out of range has already thrown.
                if (Index(accessor, "bufferView", views.Count, what) is var view and >= 0)
                {
                    var offset = Whole(accessor, "byteOffset", what, min: 0, fallback: 0);
                    // A view without a stride is tightly packed, so elements follow each other at
                    // their own size. A declared stride has already passed the range test in
                    // CheckViews.
                    var stride = views[view].TryGetProperty("byteStride", out var s) && s.TryGetInt64(out var declared) ? declared : elementSize;
                    // The last element needs only its own size, not a whole stride. Three VEC3
                    // floats at stride 16 and offset 0 end at 16 * 2 + 12 = 44, so a view of 44
                    // bytes is enough although 3 * 16 is 48.
                    var end = offset + stride * (count - 1) + elementSize;
                    if (end > _viewLengths[view])
                    {
                        throw Refuse($"{what} needs {end:N0} bytes of buffer view {view}, which holds {_viewLengths[view]:N0}");
                    }
                }
                else
                {
                    // No view: the library makes the zeros the accessor claims, so they are decoded bytes too.
                    _decoded += count * elementSize;
                }

                if (accessor.TryGetProperty("sparse", out var sparse))
                {
                    CheckSparse(sparse, what, count, elementSize, views.Count);
                }

                _accessors[i] = ((int)count, elementSize);
            }
        }

        /// <summary>
        /// A sparse accessor replaces some of its elements using a list of indices and a list of
        /// values. Both blocks must hold the same number of entries, so both are measured with the
        /// same count.
        /// </summary>
        private void CheckSparse(JsonElement sparse, string what, long count, int elementSize, int views)
        {
            var changed = Whole(sparse, "count", what + "'s sparse part", min: 1);
            if (changed > count)
            {
                throw Refuse($"{what} replaces {changed} of its {count} elements");
            }

            foreach (var part in new[] { "indices", "values" })
            {
                if (!sparse.TryGetProperty(part, out var block) || block.ValueKind != JsonValueKind.Object)
                {
                    throw Refuse($"{what}'s sparse part has no {part}");
                }

                // Values have the accessor's own element size; indices bring their own component
                // type, limited to the unsigned ones. Ten replaced VEC3 floats need 120 bytes of
                // values and, with two-byte indices, 20 bytes of indices.
                var size = part == "values" ? elementSize : Whole(block, "componentType", $"{what}'s sparse indices", min: 0) switch
                {
                    5121 => 1,
                    5123 => 2,
                    5125 => 4,
                    var other => throw Refuse($"{what}'s sparse indices have the component type {other}"),
                };
                var view = Index(block, "bufferView", views, $"{what}'s sparse {part}", required: true);
                var offset = Whole(block, "byteOffset", $"{what}'s sparse {part}", min: 0, fallback: 0);
                if (offset + changed * size > _viewLengths[view])
                {
                    throw Refuse($"{what}'s sparse {part} run past the end of buffer view {view}");
                }
            }

            // Charged for the whole accessor, not just the replaced elements: 1,000 VEC3 floats
            // with 10 changed add 12,000 bytes.
            _decoded += count * elementSize;
        }

        /// <summary>
        /// Sums over primitives, not over distinct accessors, so two primitives sharing one
        /// POSITION accessor count its vertices twice.
        /// </summary>
        private (long Vertices, long Triangles) CheckMeshes()
        {
            long vertices = 0, triangles = 0;
            var meshes = Array("meshes");
            for (var m = 0; m < meshes.Count; m++)
            {
                var primitives = ArrayIn(meshes[m], "primitives");
                for (var p = 0; p < primitives.Count; p++)
                {
                    var (v, t) = CheckPrimitive(primitives[p], $"primitive {p} of mesh {m}");
                    vertices += v;
                    triangles += t;
                }
            }

            return (vertices, triangles);
        }

        /// <summary>
        /// Checks one primitive's references and estimates its converted size. A quad with 4
        /// vertices, 6 indices and normals gives (4, 2). Without normals it gives (6, 2), since 2
        /// triangles have 6 corners.
        /// </summary>
        private (long Vertices, long Triangles) CheckPrimitive(JsonElement primitive, string what)
        {
            if (!primitive.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
            {
                throw Refuse($"{what} has no attributes");
            }

            // Stays -1 when there is no POSITION, which later means that there is nothing to draw.
            var count = -1;
            var hasNormals = false;
            foreach (var attribute in attributes.EnumerateObject())
            {
                var accessor = IndexValue(attribute.Value, _accessors.Length, $"{what}'s {attribute.Name}");
                if (attribute.Name == "POSITION")
                {
                    count = _accessors[accessor].Count;
                }

                hasNormals |= attribute.Name == "NORMAL";
            }

            // A second pass is needed because POSITION may come after other attributes in the
            // JSON. GetInt32 and the array access cannot fail here, since the first pass put each
            // value through IndexValue.
            foreach (var attribute in attributes.EnumerateObject())
            {
                if (count >= 0 && _accessors[attribute.Value.GetInt32()].Count != count)
                {
                    throw Refuse($"{what} has {_accessors[attribute.Value.GetInt32()].Count} {attribute.Name} values for {count} vertices");
                }
            }

            // Morph targets are only checked for valid accessor indices; they add nothing to the
            // vertex count.
            foreach (var target in ArrayIn(primitive, "targets").Where(t => t.ValueKind == JsonValueKind.Object))
            {
                foreach (var attribute in target.EnumerateObject())
                {
                    IndexValue(attribute.Value, _accessors.Length, $"{what}'s morph target {attribute.Name}");
                }
            }

            var indices = Index(primitive, "indices", _accessors.Length, $"{what}'s indices");
            Index(primitive, "material", Array("materials").Count, what);
            // This return comes after the index checks on purpose: a primitive without positions
            // costs nothing, but its references still have to be valid.
            if (count < 0)
            {
                return (0, 0);
            }

            // Mode 4, a plain triangle list, is glTF's default when the field is absent.
            var mode = primitive.TryGetProperty("mode", out _) ? Whole(primitive, "mode", what, min: 0) : 4;
            var corners = indices >= 0 ? _accessors[indices].Count : count;
            // A list uses three corners per triangle, so 36 corners make 12. Strips and fans (5
            // and 6) reuse two corners, so 6 corners make 4, and the Max keeps one or two corners
            // from going negative. Points and lines count as no triangles.
            var triangles = mode switch
            {
                4 => corners / 3,
                5 or 6 => Math.Max(corners - 2, 0),
                _ => 0,
            };
            if (triangles == 0)
            {
                return (0, 0);
            }

            // A primitive without normals gets flat ones: a vertex per corner of each triangle.
            return (hasNormals ? count : Math.Max(count, triangles * 3), triangles);
        }

        /// <summary>
        /// Proves that the nodes form separate trees of limited depth. The first loop gives each
        /// node at most one parent, the second walks down from the parentless ones, and whatever
        /// was not reached lies on a cycle or hangs below one.
        /// </summary>
        private void CheckNodes()
        {
            var nodes = Array("nodes");
            if (nodes.Count > MaxNodes)
            {
                throw Refuse($"it has {nodes.Count:N0} nodes, more than the {MaxNodes:N0} allowed");
            }

            var meshes = Array("meshes").Count;
            var skins = Array("skins").Count;
            var cameras = Array("cameras").Count;
            var parent = new int[nodes.Count];
            // Spelled in full because the method named Array in this class hides the type. The
            // value -1 marks a node without a parent, since 0 is a valid node index.
            System.Array.Fill(parent, -1);
            var children = new List<int>[nodes.Count];
            for (var i = 0; i < nodes.Count; i++)
            {
                var what = $"node {i}";
                Index(nodes[i], "mesh", meshes, what);
                Index(nodes[i], "skin", skins, what);
                Index(nodes[i], "camera", cameras, what);
                children[i] = [];
                foreach (var child in ArrayIn(nodes[i], "children"))
                {
                    var c = IndexValue(child, nodes.Count, $"a child of {what}");
                    if (c == i)
                    {
                        throw Refuse($"its nodes form a cycle: node {i} is its own child");
                    }

                    // Also catches a child listed twice by the same node, since the first mention
                    // has already set its parent.
                    if (parent[c] >= 0)
                    {
                        throw Refuse($"node {c} has two parents (nodes {parent[c]} and {i}), so its nodes do not form a tree");
                    }

                    parent[c] = i;
                    children[i].Add(c);
                }
            }

            // Every node has at most one parent now, so a node never reached from the parentless ones sits on a cycle.
            var reached = new bool[nodes.Count];
            // An explicit stack keeps the walk off the call stack. With one parent at most, a node
            // is pushed no more than once, so the loop ends even when the file contains a cycle.
            var stack = new Stack<(int Node, int Depth)>();
            for (var i = 0; i < nodes.Count; i++)
            {
                if (parent[i] >= 0)
                {
                    continue;
                }

                stack.Push((i, 1));
                while (stack.TryPop(out var item))
                {
                    // Roots start at depth 1, so a chain of 256 nodes passes and one of 257 is
                    // refused.
                    if (item.Depth > MaxNodeDepth)
                    {
                        throw Refuse($"its nodes nest deeper than {MaxNodeDepth} levels (below node {i})");
                    }

                    reached[item.Node] = true;
                    foreach (var child in children[item.Node])
                    {
                        stack.Push((child, item.Depth + 1));
                    }
                }
            }

            // If node 3 has child 4 and node 4 has child 3, both have a parent, neither is ever
            // pushed, and IndexOf finds node 3. A result of -1 means all nodes were reached, which
            // includes a file with no nodes.
            if (System.Array.IndexOf(reached, false) is var lost and >= 0)
            {
                throw Refuse($"its nodes form a cycle through node {lost}");
            }

            var scenes = Array("scenes");
            Index(root, "scene", scenes.Count, "the default scene");
            for (var s = 0; s < scenes.Count; s++)
            {
                foreach (var top in ArrayIn(scenes[s], "nodes"))
                {
                    var n = IndexValue(top, nodes.Count, $"a node of scene {s}");
                    // Scenes may start only at the top of a tree. Without this, a scene could list
                    // a node and its ancestor, and the node would be reachable twice.
                    if (parent[n] >= 0)
                    {
                        throw Refuse($"scene {s} starts at node {n}, which is a child of node {parent[n]}");
                    }
                }
            }
        }

        private void CheckSkins()
        {
            var nodes = Array("nodes").Count;
            var skins = Array("skins");
            for (var s = 0; s < skins.Count; s++)
            {
                var joints = ArrayIn(skins[s], "joints");
                foreach (var joint in joints)
                {
                    IndexValue(joint, nodes, $"a joint of skin {s}");
                }

                // A 4 x 4 matrix of four-byte numbers is 16 * 4 = 64 bytes. More matrices than
                // joints are accepted, fewer are not. The field is optional, so a skin without it
                // skips the test.
                if (Index(skins[s], "inverseBindMatrices", _accessors.Length, $"skin {s}") is var matrices and >= 0
                    && (_accessors[matrices].Size != 64 || _accessors[matrices].Count < joints.Count))
                {
                    throw Refuse($"skin {s} has {joints.Count} joints but accessor {matrices} is not as many 4 x 4 float matrices");
                }

                Index(skins[s], "skeleton", nodes, $"skin {s}");
            }
        }

        private void CheckImagesAndTextures()
        {
            var images = Array("images");
            var views = _viewLengths.Length;
            for (var i = 0; i < images.Count; i++)
            {
                if (images[i].TryGetProperty("uri", out var uri))
                {
                    // The length is not used; the call is made to validate the URI and to put a
                    // side file into _sideFiles for the result. When an image has both a URI and a
                    // buffer view, only the URI is looked at.
                    UriLength(uri, $"image {i}");
                }
                else if (Index(images[i], "bufferView", views, $"image {i}") < 0)
                {
                    throw Refuse($"image {i} has neither a URI nor a buffer view");
                }
            }

            var samplers = Array("samplers").Count;
            var textures = Array("textures");
            for (var t = 0; t < textures.Count; t++)
            {
                // Source and sampler are both optional, so only an index that is present is
                // tested.
                Index(textures[t], "source", images.Count, $"texture {t}");
                Index(textures[t], "sampler", samplers, $"texture {t}");
            }

            var materials = Array("materials");
            for (var m = 0; m < materials.Count; m++)
            {
                foreach (var reference in TextureReferences(materials[m]))
                {
                    Index(reference, "index", textures.Count, $"a texture of material {m}", required: true);
                }
            }
        }

        /// <summary>
        /// Yields the texture slots that are present as objects, two of which sit one level down in
        /// pbrMetallicRoughness. A texture slot not named here is not range-checked, so a newly
        /// supported one has to be added.
        /// </summary>
        private static IEnumerable<JsonElement> TextureReferences(JsonElement material)
        {
            foreach (var field in new[] { "normalTexture", "occlusionTexture", "emissiveTexture" })
            {
                if (material.TryGetProperty(field, out var reference) && reference.ValueKind == JsonValueKind.Object)
                {
                    yield return reference;
                }
            }

            if (material.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object)
            {
                foreach (var field in new[] { "baseColorTexture", "metallicRoughnessTexture" })
                {
                    if (pbr.TryGetProperty(field, out var reference) && reference.ValueKind == JsonValueKind.Object)
                    {
                        yield return reference;
                    }
                }
            }
        }

        private void CheckAnimations()
        {
            var nodes = Array("nodes").Count;
            var animations = Array("animations");
            for (var a = 0; a < animations.Count; a++)
            {
                // Channels refer to samplers by position within the same animation, so this list,
                // and not the root's texture samplers, sets the range for the channel check below.
                var samplers = ArrayIn(animations[a], "samplers");
                foreach (var sampler in samplers)
                {
                    Index(sampler, "input", _accessors.Length, $"a sampler of animation {a}", required: true);
                    Index(sampler, "output", _accessors.Length, $"a sampler of animation {a}", required: true);
                }

                foreach (var channel in ArrayIn(animations[a], "channels"))
                {
                    Index(channel, "sampler", samplers.Count, $"a channel of animation {a}", required: true);
                    if (channel.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.Object)
                    {
                        // The node is optional: a channel whose target names none passes.
                        Index(target, "node", nodes, $"a channel of animation {a}");
                    }
                }
            }
        }

        private List<JsonElement> Array(string field) => ArrayIn(root, field);

        /// <summary>
        /// An absent list and an empty one both come back as an empty list, so callers loop without
        /// a test for null. A field that is present but is no list is refused. Copying into a List
        /// gives callers a count and access by index.
        /// </summary>
        private List<JsonElement> ArrayIn(JsonElement element, string field)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(field, out var value))
            {
                return [];
            }

            return value.ValueKind == JsonValueKind.Array
                ? [.. value.EnumerateArray()]
                : throw Refuse($"its \"{field}\" is not a list");
        }

        /// <summary>An optional index field: −1 when absent, else in 0 … count − 1.</summary>
        private int Index(JsonElement element, string field, int count, string what, bool required = false)
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(field, out var value))
            {
                // An element that is not an object is treated like one lacking the field, so an
                // optional index gives -1 instead of an InvalidOperationException from
                // TryGetProperty.
                return required ? throw Refuse($"{what} has no {field}") : -1;
            }

            return IndexValue(value, count, $"{what}'s {field}");
        }

        /// <summary>
        /// Fractions, negatives and numbers too large for an int are refused along with those out
        /// of range. With a count of 0 no index passes, so a reference into a missing list is
        /// caught here.
        /// </summary>
        private int IndexValue(JsonElement value, int count, string what) =>
            value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var index) && index >= 0 && index < count
                ? index
                : throw Refuse($"{what} is {value.GetRawText()}, which is not one of the {count} there are");

        /// <summary>
        /// Reads a whole number of at least min. The fallback decides whether the field is
        /// required: without one, an absent field is refused. A field that is present but malformed
        /// is refused even when a fallback exists.
        /// </summary>
        private long Whole(JsonElement element, string field, string what, long min, long? fallback = null)
        {
            if (!element.TryGetProperty(field, out var value))
            {
                return fallback ?? throw Refuse($"{what} has no {field}");
            }

            return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) && number >= min
                ? number
                : throw Refuse($"{what} has the {field} {value.GetRawText()}");
        }
    }
}
