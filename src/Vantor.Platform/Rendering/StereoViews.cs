using System.Numerics;

namespace Vantor.Platform.Rendering;

/// <summary>
/// A colour texture of the window's OpenGL context that one eye's picture is drawn into, with its OpenGL internal
/// format (a multisampled picture resolves only into an image of its own format).
/// </summary>
public readonly record struct EyeTarget(uint Texture, int Width, int Height, uint Format);

/// <summary>
/// One eye of a headset: where it sits relative to the head (the main camera), its field of view as the tangents of
/// its four half-angles (left and down negative), and the image it is drawn into.
/// </summary>
public readonly record struct EyeView(
    Vector3 Offset, Quaternion Rotation, float TanLeft, float TanRight, float TanUp, float TanDown, EyeTarget Target);

/// <summary>
/// The eyes a headset wants drawn this frame. While it offers views, the main camera draws once per eye into the
/// eye's image instead of into the window, and the window shows the first eye as the mirror.
/// </summary>
public interface IStereoViews
{
    /// <summary>Eyes to draw this frame; 0 while the headset shows nothing of ours (the window then draws as usual).</summary>
    int ViewCount { get; }

    /// <summary>
    /// Readies eye <paramref name="index"/>'s image for drawing and tells where the eye is; false when the headset has
    /// no image for it now (the headset reports its own failures).
    /// </summary>
    bool TryBeginView(int index, out EyeView view);

    /// <summary>Eye <paramref name="index"/>'s picture is drawn (or its drawing failed); its image goes back to the headset.</summary>
    void EndView(int index);
}
