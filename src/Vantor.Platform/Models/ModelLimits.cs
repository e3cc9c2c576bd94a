namespace Vantor.Platform.Models;

/// <summary>The most a model (or a pack of models) may hold once decoded.</summary>
public sealed record ModelLimits(long Vertices, long Triangles, long TexturePixels, long DecodedBytes)
{
    /// <summary>One model: far beyond any board, piece, table or room this game draws, far below what ends the game.</summary>
    public static ModelLimits PerModel { get; } = new(2_000_000, 4_000_000, 2L * 4096 * 4096, 320L * 1024 * 1024);

    /// <summary>All the models and room scenes of one add-on pack together.</summary>
    public static ModelLimits PerPack { get; } = new(6_000_000, 12_000_000, 8L * 4096 * 4096, 1024L * 1024 * 1024);
}
