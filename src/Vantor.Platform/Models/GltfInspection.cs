namespace Vantor.Platform.Models;

/// <summary>What a glTF file will cost once decoded, and the side files its buffers and images name.</summary>
public sealed record GltfInspection(long Vertices, long Triangles, long DecodedBytes, IReadOnlyDictionary<string, byte[]> SideFiles);
