using System.Numerics;

namespace Vantor.Services;

/// <summary>The six board highlight colours (red, green, blue, alpha in 0–1), shared by the 2D and 3D boards.</summary>
public sealed record Palette(Vector4 Select, Vector4 Target, Vector4 LastMove, Vector4 Check, Vector4 DropLegal, Vector4 DropIllegal)
{
    public static Palette Standard { get; } = new(
        new(0.35f, 0.72f, 0.95f, 0.55f),
        new(0.2f, 0.8f, 0.35f, 0.75f),
        new(0.95f, 0.85f, 0.3f, 0.32f),
        new(0.95f, 0.12f, 0.08f, 0.8f),
        new(0.25f, 0.9f, 0.4f, 0.9f),
        new(0.95f, 0.2f, 0.15f, 0.9f));

    /// <summary>Blue, yellow and orange in place of green and red, for red-green colour blindness.</summary>
    public static Palette ColorBlind { get; } = new(
        new(0.0f, 0.45f, 0.7f, 0.6f),
        new(0.94f, 0.89f, 0.26f, 0.85f),
        new(0.34f, 0.71f, 0.91f, 0.38f),
        new(0.84f, 0.37f, 0.0f, 0.9f),
        new(0.94f, 0.89f, 0.26f, 0.95f),
        new(0.84f, 0.37f, 0.0f, 0.95f));
}
