using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// A pointer's ray: drawn from its aim to the first button, square or piece it meets (or its full reach), with a
/// cursor where it meets one and the button under it hovered; a select presses that button or selects that square,
/// along the ray from just before the gesture began.
/// </summary>
public sealed class ChessVrRay
{
    /// <summary>The ray's colour over nothing.</summary>
    public static readonly Color RayIdle = new(1f, 1f, 1f, 0.25f);

    /// <summary>The ray's colour over a button or a square.</summary>
    public static readonly Color RayActive = new(0.35f, 0.8f, 1f, 0.9f);

    public const float MaxRayMeters = 2;
    public const int RayHistory = 32;
    private const float CursorMeters = 0.008f;
    private const float RayStartWidth = 0.003f;
    private const float RayEndWidth = 0.0015f;
    private const float RayEndAlpha = 0.3f;

    private readonly RayRing _rays = new(RayHistory);
    private readonly ChessVrRayPick _pick = new();
    private readonly ChessVrPointer _pointer;
    private readonly LineRenderer _line;
    private readonly SceneObject _cursor;
    private ChessVrButton? _hover;

    /// <summary>The ray's line and cursor under <paramref name="pointer"/>, hidden until it points.</summary>
    public ChessVrRay(ChessVrPointer pointer)
    {
        _pointer = pointer;
        var material = Material.UnlitTransparent(Color.White);
        var line = new SceneObject("Pointer Ray");
        line.Transform.SetParent(pointer.Transform);
        _line = line.AddComponent<LineRenderer>();
        _line.Material = material;
        line.SetActive(false);

        _cursor = ChessPrimitives.Create("Pointer Cursor", PrimitiveType.Sphere, pointer.Transform, material, Vector3.Zero, Vector3.One);
        var cursor = _cursor.GetComponent<MeshRenderer>()!;
        cursor.CastShadows = false;
        cursor.ReceiveShadows = false;
        _cursor.SetActive(false);
    }

    /// <summary>The 3D button under the ray, or the one the fingertip is at.</summary>
    public ChessVrButton? HoveredButton => _hover;

    /// <summary>The ray as drawn this frame (hidden while poking, carrying or without aim).</summary>
    public LineRenderer Line => _line;

    public void Destroy()
    {
        foreach (var part in new[] { _line.SceneObject, _cursor })
        {
            if (!part.IsDestroyed && !part.DestroyPending)
            {
                SceneObject.Destroy(part);
            }
        }
    }

    public void Hide()
    {
        _line.SceneObject.SetActive(false);
        _cursor.SetActive(false);
    }

    /// <summary>Points the ray along the aim this frame, and selects along it on the device's select.</summary>
    public void Point()
    {
        if (!_pointer.TryGetAim(out var position, out var rotation) || ChessBoardView.Instance is null)
        {
            SetHoverButton(null);
            Hide();
            return;
        }

        var origin = _pointer.Origin!;
        var start = origin.TransformPoint(position);
        var direction = origin.TransformDirection(Vector3.Transform(Vector3.UnitZ, rotation));
        var ray = new Ray(start, direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ);
        var metre = _pointer.WorldPerMeter;
        var reach = MaxRayMeters * metre;
        Vector3 end;
        Color colour;
        if (_pick.Cast(ray, reach, out var hit))
        {
            var button = ChessClickRouter.ButtonOf(hit.SceneObject);
            SetHoverButton(button);
            _cursor.Transform.Position = hit.Point;
            _cursor.Transform.LocalScale = Vector3.One * (CursorMeters * metre / MathF.Max(_pointer.Transform.LossyScale.X, 1e-6f));
            _cursor.SetActive(true);
            colour = button is not null || ChessSquare.Of(hit.SceneObject) is not null ? RayActive : RayIdle;
            end = hit.Point;
        }
        else
        {
            SetHoverButton(null);
            _cursor.SetActive(false);
            colour = RayIdle;
            end = ray.GetPoint(reach);
        }

        _line.SetPoints([start, end]);
        _line.StartWidth = RayStartWidth * metre;
        _line.EndWidth = RayEndWidth * metre;
        _line.StartColor = colour;
        _line.EndColor = colour with { A = colour.A * RayEndAlpha };
        _line.SceneObject.SetActive(true);

        var now = Time.Now;
        _rays.Record(ray, now);
        if (_pointer.SelectPressedThisFrame)
        {
            Select(_rays.Before(_pointer.SelectRayLagSeconds, now, ray), reach);
        }
    }

    /// <summary>A select along the ray: a button is pressed, a square or piece selected, as a click would.</summary>
    private void Select(Ray ray, float reach)
    {
        if (!_pick.Cast(ray, reach, out var hit))
        {
            return;
        }

        if (ChessClickRouter.ButtonOf(hit.SceneObject) is { } button)
        {
            button.Press();
        }
        else if (ChessSquare.Of(hit.SceneObject) is { } square)
        {
            ChessGameController.Instance?.TrySelect(square);
        }
    }

    public void SetHoverButton(ChessVrButton? button)
    {
        if (button == _hover)
        {
            return;
        }

        if (_hover is { IsDestroyed: false } previous)
        {
            previous.SetHover(false);
        }

        _hover = button;
        button?.SetHover(true);
    }

    /// <summary>
    /// The last rays with the times they were cast, so a selection can use the ray from just before the gesture
    /// began (pinching moves the hand, and with it the ray, off its target).
    /// </summary>
    public sealed class RayRing(int capacity)
    {
        private const double MaxGapSeconds = 0.1;
        private readonly Ray[] _rays = new Ray[capacity];
        private readonly double[] _times = new double[capacity];
        private int _count;
        private int _next;

        public void Record(Ray ray, double time)
        {
            _rays[_next] = ray;
            _times[_next] = time;
            _next = (_next + 1) % _rays.Length;
            _count = Math.Min(_count + 1, _rays.Length);
        }

        /// <summary>
        /// The newest ray cast at or before <paramref name="lag"/> seconds ago, when it was cast less than 0.1 s before
        /// that moment; otherwise <paramref name="current"/>.
        /// </summary>
        public Ray Before(double lag, double now, Ray current)
        {
            if (lag <= 0)
            {
                return current;
            }

            var moment = now - lag;
            for (var i = 1; i <= _count; i++)
            {
                var index = ((_next - i) % _rays.Length + _rays.Length) % _rays.Length;
                if (_times[index] <= moment)
                {
                    return moment - _times[index] < MaxGapSeconds ? _rays[index] : current;
                }
            }

            return current;
        }
    }
}
