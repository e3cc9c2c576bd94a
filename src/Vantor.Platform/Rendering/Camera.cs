using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Rendering;

public enum CameraClear
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    Color,

    /// <summary>Clear to a sky made of the ambient sky, equator and ground colours.</summary>
    Sky,

    /// <summary>Clear to transparent black (what a headset's passthrough shows through).</summary>
    Transparent,

    /// <summary>Clear only the depth, keeping what cameras of lower depth drew.</summary>
    DepthOnly,
}

/// <summary>
/// A view into the scene along the object's forward (+z). Cameras draw in order of <see cref="Depth"/>, over the
/// whole screen; the one tagged "MainCamera" is <see cref="Main"/>. Screen points are pixels from the bottom left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    private RenderSystem? _system;
    private float _viewCentreX = 0.5f;
    private float _viewScale = 1f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float Depth { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in Runtime.Current.Rendering.Cameras)
            {
                if (camera.SceneObject.Tag == MainTag && camera.IsActiveAndEnabled)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public int PixelWidth => Runtime.Current.Display.Width;

    public int PixelHeight => Runtime.Current.Display.Height;

    public float Aspect => PixelWidth / (float)PixelHeight;

    public Matrix4x4 ViewMatrix => ClipSpace.View(Transform.Position, Transform.Rotation);

    /// <summary>
    /// Where the middle of the view lands across the window, from 0 (left edge) to 1 (right edge); 0.5 centres it.
    /// Moving it sideways keeps the perspective and slides the picture, so a panel on one side leaves the subject
    /// in the part of the window it does not cover.
    /// </summary>
    public float ViewCentreX
    {
        get => _viewCentreX;
        set => _viewCentreX = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 0.95f) : 0.5f;
    }

    /// <summary>
    /// How large the picture is drawn, 1 as the field of view gives it; below 1 the view takes in more around its
    /// middle, as a wider lens would, so a subject can be fitted into part of the window.
    /// </summary>
    public float ViewScale
    {
        get => _viewScale;
        set => _viewScale = float.IsFinite(value) ? Math.Clamp(value, 0.2f, 5f) : 1f;
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_viewCentreX == 0.5f && _viewScale == 1f)
            {
                return ClipSpace.Perspective(SafeFieldOfView, Aspect, SafeNear, SafeFar);
            }

            var (left, right, up) = ViewTangents;
            return ClipSpace.Perspective(left, right, up, -up, SafeNear, SafeFar);
        }
    }

    /// <summary>The tangents of the view's left and right edges (left negative) and of its top edge, as drawn.</summary>
    internal (float Left, float Right, float Up) ViewTangents
    {
        get
        {
            var tan = HalfHeightTangent;
            var across = tan * Aspect;
            return (-2f * _viewCentreX * across, 2f * (1 - _viewCentreX) * across, tan);
        }
    }

    /// <summary>The tangent of half the picture's height as drawn: the field of view's, widened by <see cref="ViewScale"/>.</summary>
    private float HalfHeightTangent => MathF.Tan(SafeFieldOfView * MathF.PI / 360f) / _viewScale;

    internal float SafeFieldOfView => float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 60f;

    internal float SafeNear => float.IsFinite(NearClipPlane) && NearClipPlane > 1e-4f ? NearClipPlane : 0.01f;

    internal float SafeFar => float.IsFinite(FarClipPlane) && FarClipPlane > SafeNear * 1.001f ? FarClipPlane : SafeNear * 1000f;

    /// <summary>A world point in pixels from the bottom left; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) =>
        ClipSpace.ToScreen(world, ViewMatrix, ProjectionMatrix, PixelWidth, PixelHeight);

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var tan = HalfHeightTangent;
        var x = 2f * (screen.X / PixelWidth - _viewCentreX) * tan * Aspect;
        var y = (2f * screen.Y / PixelHeight - 1f) * tan;
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(new Vector3(x, y, 1f), rotation);
        return new Ray(Transform.Position + direction * SafeNear, direction);
    }

    protected override void OnCreated()
    {
        _system = Runtime.Current.Rendering;
        _system.Add(this);
    }

    protected override void OnDestroyed() => _system?.Remove(this);
}
