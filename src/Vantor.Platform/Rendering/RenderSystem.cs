using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Platform.Hosting;

namespace Vantor.Platform.Rendering;

/// <summary>
/// The 3D view of one runtime: the cameras, lights and renderers, the settings, and the renderer that draws. In the
/// 3D stage of the frame it prepares a frame per enabled camera, in depth order (culling against the view and the
/// sun's shadow box, sorting) and hands it to the renderer.
/// </summary>
public sealed class RenderSystem
{
    /// <summary>The most point lights a surface is lit by; the nearest ones win.</summary>
    public const int MaxPointLights = 4;

    /// <summary>The most directional lights (the sun and its fill lights).</summary>
    public const int MaxDirectionalLights = 4;

    private readonly List<Camera> _cameras = [];
    private readonly List<Light> _lights = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _ordered = [];
    private readonly RenderFrame _frame = new();
    private readonly List<RenderFrame> _frames = [];
    private readonly DrawnFrames _drawn = new();
    private readonly RenderCollector _collector = new();
    private readonly Runtime _runtime;
    private readonly Stopwatch _watch = new();
    private IRenderer _renderer = new NullRenderer();
    private double _prepareMilliseconds;

    internal RenderSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Stages.Render3D.Add(Render);
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>Draws the prepared frames; the null renderer until a window host puts its own here.</summary>
    public IRenderer Renderer
    {
        get => _renderer;
        set => _renderer = value ?? new NullRenderer();
    }

    /// <summary>
    /// The headset's eyes, or null. While they offer views, the main camera draws once per eye with the eye's pose
    /// relative to it and the eye's field of view, and the window shows the first eye.
    /// </summary>
    public IStereoViews? Stereo { get; set; }

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Milliseconds the last 3D stage spent preparing frames (culling, sorting), without the drawing.</summary>
    public double LastPrepareMilliseconds { get; private set; }

    /// <summary>Whether the last frame showed the renderer's kept picture of the one before, the scene being unchanged.</summary>
    public bool LastFrameReused { get; private set; }

    /// <summary>Items drawn in the view in the last frame, over all cameras.</summary>
    public int LastDrawCount { get; private set; }

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Prepares the frame one camera would draw now (tests look at what was culled and how it sorted).</summary>
    public RenderFrame Prepare(Camera camera) => Prepare(_frame, camera);

    private RenderFrame Prepare(RenderFrame frame, Camera camera) => Prepare(frame, camera, camera.ViewMatrix,
        camera.ProjectionMatrix, camera.Transform.Position, _runtime.Display.Width, _runtime.Display.Height, target: null);

    /// <summary>Prepares the frame one headset eye sees from a camera that stands for the head.</summary>
    public RenderFrame Prepare(Camera camera, EyeView eye)
    {
        var head = camera.Transform;
        var position = head.Position + Vector3.Transform(eye.Offset, head.Rotation);
        var rotation = Quaternion.Normalize(head.Rotation * eye.Rotation);
        var projection = ClipSpace.Perspective(eye.TanLeft, eye.TanRight, eye.TanUp, eye.TanDown, camera.SafeNear, camera.SafeFar);
        return Prepare(_frame, camera, ClipSpace.View(position, rotation), projection, position, eye.Target.Width, eye.Target.Height, eye.Target);
    }

    private RenderFrame Prepare(RenderFrame frame, Camera camera, Matrix4x4 viewMatrix, Matrix4x4 projection, Vector3 eye,
        int width, int height, EyeTarget? target)
    {
        frame.Clear();
        frame.Camera = camera;
        frame.Settings = Settings;
        frame.Width = width;
        frame.Height = height;
        frame.Target = target;
        frame.View = viewMatrix;
        frame.Projection = projection;
        frame.CameraPosition = eye;
        frame.Backdrop = PassthroughBackdrop(camera);
        frame.BackdropTurn = _runtime.Headset?.Head.Rotation ?? Quaternion.Identity;
        CollectLights(frame);

        var view = ClipSpace.FrustumOf(frame.View * frame.Projection);
        var shadow = default(Frustum);
        if (frame.Sun is { } sun)
        {
            (frame.ShadowViewProjection, frame.ShadowTexelSize, frame.ShadowDepthRange) = ShadowFit.Fit(camera,
                sun.Transform.Forward, Settings.ShadowDistance, Settings.ShadowResolution);
            shadow = ClipSpace.FrustumOf(frame.ShadowViewProjection);
        }

        _collector.Begin(frame);
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var bounds = renderer.Bounds;
            var inView = view.Intersects(bounds);
            var inShadow = frame.Sun is not null && renderer.CastShadows && shadow.Intersects(bounds);
            if (inView || inShadow)
            {
                _collector.Next(bounds, inView, inShadow);
                renderer.Collect(_collector);
            }
        }

        frame.Opaque.Sort(OpaqueOrder);
        frame.Transparent.Sort(BackToFront);
        return frame;
    }

    /// <summary>
    /// The picture a camera draws behind the scene: the passthrough's room while it runs and the camera clears to
    /// transparent (what the headset shows the real room through); null otherwise.
    /// </summary>
    public Graphics.Texture? PassthroughBackdrop(Camera camera) =>
        camera.ClearFlags == CameraClear.Transparent && _runtime.Headset?.Passthrough is { IsRunning: true } passthrough
            ? passthrough.Picture
            : null;

    private void Render()
    {
        if (_renderer is NullRenderer)
        {
            // Headless: nobody looks, so no frame is prepared (tests that want one call Prepare).
            return;
        }

        _ordered.Clear();
        foreach (var camera in _cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                _ordered.Add(camera);
            }
        }

        _ordered.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        var draws = Stereo is { ViewCount: > 0 } stereo ? RenderWithEyes(stereo) : RenderToWindow();
        _renderer.EndFrame();
        LastPrepareMilliseconds = _prepareMilliseconds;
        LastDrawCount = draws;
    }

    /// <summary>
    /// Prepares every camera's frame, then draws them, or, when they would draw just what the last frame drew, has the
    /// renderer show the picture it kept of it.
    /// </summary>
    private int RenderToWindow()
    {
        while (_frames.Count < _ordered.Count)
        {
            _frames.Add(new RenderFrame());
        }

        _prepareMilliseconds = 0;
        var draws = 0;
        for (var i = 0; i < _ordered.Count; i++)
        {
            _watch.Restart();
            Prepare(_frames[i], _ordered[i]);
            _prepareMilliseconds += _watch.Elapsed.TotalMilliseconds;
            draws += _frames[i].Opaque.Count + _frames[i].Transparent.Count;
        }

        var count = _ordered.Count;
        if (_drawn.SameAsLast(_frames, count) && count > 0 && _renderer.ShowKeptPicture())
        {
            LastFrameReused = true;
            return draws;
        }

        LastFrameReused = false;
        for (var i = 0; i < count; i++)
        {
            _renderer.Render(_frames[i]);
        }

        return draws;
    }

    private int RenderWithEyes(IStereoViews stereo)
    {
        // The eyes need a new picture every frame, and what the window showed no longer matches what it kept.
        _drawn.Forget();
        LastFrameReused = false;
        _prepareMilliseconds = 0;
        var draws = 0;
        foreach (var camera in _ordered)
        {
            if (camera.SceneObject.Tag == Camera.MainTag)
            {
                draws += RenderEyes(camera, stereo, ref _prepareMilliseconds);
                continue;
            }

            _watch.Restart();
            var frame = Prepare(camera);
            _prepareMilliseconds += _watch.Elapsed.TotalMilliseconds;
            draws += frame.Opaque.Count + frame.Transparent.Count;
            _renderer.Render(frame);
        }

        return draws;
    }

    private int RenderEyes(Camera camera, IStereoViews stereo, ref double prepare)
    {
        var draws = 0;
        for (var i = 0; i < stereo.ViewCount; i++)
        {
            if (!stereo.TryBeginView(i, out var eye))
            {
                continue;
            }

            // The image goes back to the headset even when drawing fails, or the next frame could not take one.
            try
            {
                _watch.Restart();
                var frame = Prepare(camera, eye);
                frame.Mirror = i == 0;
                prepare += _watch.Elapsed.TotalMilliseconds;
                draws += frame.Opaque.Count + frame.Transparent.Count;
                _renderer.Render(frame);
            }
            finally
            {
                stereo.EndView(i);
            }
        }

        return draws;
    }

    private void CollectLights(RenderFrame frame)
    {
        foreach (var light in _lights)
        {
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f)
            {
                continue;
            }

            if (light.Type == LightType.Directional)
            {
                if (frame.Sun is null && light.Shadows != LightShadows.None)
                {
                    frame.Sun = light;
                    frame.DirectionalLights.Insert(0, light);
                }
                else
                {
                    frame.DirectionalLights.Add(light);
                }
            }
            else
            {
                frame.PointLights.Add(light);
            }
        }

        if (frame.DirectionalLights.Count > MaxDirectionalLights)
        {
            frame.DirectionalLights.RemoveRange(MaxDirectionalLights, frame.DirectionalLights.Count - MaxDirectionalLights);
        }

        if (frame.PointLights.Count > MaxPointLights)
        {
            var eye = frame.CameraPosition;
            frame.PointLights.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye)
                .CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
            frame.PointLights.RemoveRange(MaxPointLights, frame.PointLights.Count - MaxPointLights);
        }
    }

    // Grouping by material and mesh saves state changes; within a group, near first lets the depth test skip work.
    private static int OpaqueOrder(DrawItem a, DrawItem b)
    {
        var byMaterial = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        if (byMaterial != 0)
        {
            return byMaterial;
        }

        var byMesh = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        return byMesh != 0 ? byMesh : a.Distance.CompareTo(b.Distance);
    }

    private static int BackToFront(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
}
