using System.Numerics;
using Vantor.Platform.Geometry;

namespace Vantor.Platform.Rendering;

/// <summary>
/// The conversion from our left-handed world (y up, +z forward) to OpenGL's clip space. OpenGL's normalised device
/// coordinates are themselves left-handed (x right, y up, z into the screen), so a left-handed view maps onto them
/// without a mirror: the view matrix is the camera's inverse pose and the projection puts the view's +z into the
/// screen. Every matrix here uses row vectors, as System.Numerics does (the renderer transposes for the GPU).
/// </summary>
public static class ClipSpace
{
    /// <summary>World to view: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>
    /// A perspective projection with a vertical field of view in degrees: view depth <paramref name="near"/> lands on
    /// −1 and <paramref name="far"/> on +1, and clip w is the view depth.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var depth = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary>
    /// An off-centre perspective projection from the tangents of the four half-angles of a view (a headset eye's
    /// field of view, left and down negative): view depth <paramref name="near"/> lands on −1, <paramref name="far"/>
    /// on +1, and clip w is the view depth.
    /// </summary>
    public static Matrix4x4 Perspective(float tanLeft, float tanRight, float tanUp, float tanDown, float near, float far)
    {
        var width = tanRight - tanLeft;
        var height = tanUp - tanDown;
        var depth = far - near;
        return new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            // With clip w = +z (not OpenGL's −z) the off-centre shift takes the opposite sign of glFrustum's.
            -(tanRight + tanLeft) / width, -(tanUp + tanDown) / height, (far + near) / depth, 1,
            0, 0, -2f * far * near / depth, 0);
    }

    /// <summary>An orthographic box: x and y from −half to +half, view depth near..far onto −1..+1.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var depth = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -(far + near) / depth, 1);
    }

    /// <summary>A world point in pixels from the bottom left, with z the depth along the view direction.</summary>
    public static Vector3 ToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        var viewPoint = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(viewPoint, 1f), projection);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f * width, (clip.Y / w + 1f) * 0.5f * height, viewPoint.Z);
    }

    /// <summary>The six planes of a view-projection's frustum (normals inward), for culling.</summary>
    public static Frustum FrustumOf(Matrix4x4 viewProjection) => new(viewProjection);
}

/// <summary>Six inward-facing planes; a box is outside when it lies wholly behind one of them.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    internal Frustum(Matrix4x4 m)
    {
        // With row vectors, clip = v * M, so each clip component is a column of M (Gribb and Hartmann).
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(w + x);
        _right = Make(w - x);
        _bottom = Make(w + y);
        _top = Make(w - y);
        _near = Make(w + z);
        _far = Make(w - z);
    }

    public bool Intersects(Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box)
        && Inside(_far, box);

    private static bool Inside(Plane plane, Bounds box)
    {
        // The box corner farthest along the plane's normal decides.
        var n = plane.Normal;
        var reach = MathF.Abs(n.X) * box.Extents.X + MathF.Abs(n.Y) * box.Extents.Y + MathF.Abs(n.Z) * box.Extents.Z;
        return Vector3.Dot(n, box.Center) + plane.D + reach >= 0;
    }

    private static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
