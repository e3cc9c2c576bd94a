using System.Numerics;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Rendering;

/// <summary>
/// Fits the sun's shadow map around the part of the camera's view that gets shadows: a sphere around the view
/// frustum from the near plane to the shadow distance, so the map does not change size as the camera turns, with its
/// centre snapped to whole texels so shadow edges do not crawl while the camera moves.
/// </summary>
internal static class ShadowFit
{
    /// <summary>How far behind the fitted sphere casters are still caught (a tall wall between sun and table).</summary>
    private const float CasterReach = 60f;

    /// <summary>The world-to-shadow-clip matrix, the size of one shadow texel in world units, and the depth it spans.</summary>
    public static (Matrix4x4 ViewProjection, float TexelSize, float DepthRange) Fit(Camera camera, Vector3 lightDirection,
        float distance, int resolution)
    {
        var near = camera.SafeNear;
        var far = Math.Clamp(distance, near + 0.01f, camera.SafeFar);
        var (left, right, up) = camera.ViewTangents;
        var position = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var center = Vector3.Zero;
        Span<Vector3> corners = stackalloc Vector3[8];
        var k = 0;
        foreach (var depth in new[] { near, far })
        {
            foreach (var (sx, sy) in new[] { (left, -up), (right, -up), (left, up), (right, up) })
            {
                corners[k] = position + Vector3.Transform(new Vector3(sx * depth, sy * depth, depth), rotation);
                center += corners[k++];
            }
        }

        center /= 8f;
        var radius = 0f;
        foreach (var c in corners)
        {
            radius = Math.Max(radius, Vector3.Distance(c, center));
        }

        radius = MathF.Ceiling(radius * 16f) / 16f;
        var lightRotation = Rotations.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Snap the centre to the texel grid in light space.
        var texel = 2f * radius / Math.Max(16, resolution);
        var inLight = Vector3.Transform(center, Quaternion.Inverse(lightRotation));
        inLight = new Vector3(MathF.Floor(inLight.X / texel) * texel, MathF.Floor(inLight.Y / texel) * texel, inLight.Z);
        var snapped = Vector3.Transform(inLight, lightRotation);

        var view = ClipSpace.View(snapped, lightRotation);
        var projection = ClipSpace.Orthographic(radius, radius, -radius - CasterReach, radius);
        return (view * projection, texel, 2f * radius + CasterReach);
    }
}
