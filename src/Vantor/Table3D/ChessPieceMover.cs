using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;

namespace Vantor.Table3D;

/// <summary>
/// Moves one piece object on frame time: glides along an arc, lifts when selected or pointed at, pops in, shrinks
/// away when captured, and settles after a hand let it go.
/// </summary>
public sealed class ChessPieceMover : Component
{
    public const float DefaultLiftSpeed = 2.5f;
    private const float HoverLift = 0.08f;
    private const float MinDuration = 0.01f;
    private const float SettleSeconds = 0.2f;
    private const float CaptureSink = 0.3f;

    private float _baseY;
    private Vector3 _glideStart;
    private Vector3 _glideEnd;
    private float _t = 1;
    private float _glideDelay;
    private float _duration = MinDuration;
    private float _arc;
    private float _lift;
    private float _liftTarget;
    private float _liftSpeed = DefaultLiftSpeed;
    private bool _hovered;
    private Action? _onArrive;
    private float _scaleT = 1;
    private float _scaleDuration;
    private float _scaleDelay;
    private Vector3 _fullScale = Vector3.One;
    private bool _shrinking;

    /// <summary>Carried by a hand, which then sets the position itself.</summary>
    public bool Held { get; set; }

    public bool Moving => _t < 1;

    /// <summary>A glide, a pop-in or a capture is under way (a capture's delay counts: the piece is about to go).</summary>
    public bool InMotion => _t < 1 || _scaleT < 1;

    /// <summary>The extra height above the resting place right now.</summary>
    public float Lift => _lift;

    /// <summary>Takes the object's present place and size as its resting place and full size.</summary>
    public void Init()
    {
        _baseY = Transform.LocalPosition.Y;
        _fullScale = Transform.LocalScale;
        _glideEnd = Transform.LocalPosition;
        _glideStart = _glideEnd;
    }

    /// <summary>
    /// Glides from where the piece is to (x, z) at its resting height, over an arc peaking at <paramref name="arc"/>,
    /// after standing still for <paramref name="delay"/> seconds.
    /// </summary>
    public void MoveTo(float x, float y, float z, float duration, float arc, Action? onArrive = null, float delay = 0)
    {
        var from = Transform.LocalPosition;
        _glideStart = new Vector3(from.X, _baseY, from.Z);
        _glideEnd = new Vector3(x, y, z);
        _duration = Math.Max(duration, MinDuration);
        _arc = arc;
        _onArrive = onArrive;
        _glideDelay = Math.Max(delay, 0);
        _t = 0;
    }

    /// <summary>
    /// Seconds into a glide from <paramref name="from"/> to <paramref name="to"/> (board x, z) lasting
    /// <paramref name="duration"/> at which the piece first comes within <paramref name="reach"/> of
    /// <paramref name="point"/>; null when it never does. A piece standing there must be gone by then.
    /// </summary>
    public static float? SecondsUntilWithin(Vector2 from, Vector2 to, float duration, Vector2 point, float reach)
    {
        const int Samples = 48;
        duration = Math.Max(duration, MinDuration);
        for (var i = 0; i <= Samples; i++)
        {
            var t = i / (float)Samples;
            if (Vector2.Distance(Vector2.Lerp(from, to, Ease(t)), point) < reach)
            {
                return t * duration;
            }
        }

        return null;
    }

    public void SetLifted(bool lifted, float amount) => _liftTarget = lifted ? amount : 0;

    public void SetHovered(bool hovered) => _hovered = hovered;

    /// <summary>Ends carrying: the piece settles from wherever the hand left it within 0.2 seconds.</summary>
    public void Release()
    {
        Held = false;
        _lift = Transform.LocalPosition.Y - _baseY;
        _liftSpeed = Math.Max(Math.Abs(_lift) / SettleSeconds, DefaultLiftSpeed);
    }

    /// <summary>Grows from nothing to full size after <paramref name="delay"/> seconds.</summary>
    public void PopIn(float duration, float delay = 0) => StartScale(duration, delay, shrinking: false);

    /// <summary>Shrinks away after <paramref name="delay"/> seconds and disappears.</summary>
    public void Capture(float duration, float delay = 0)
    {
        _onArrive = null;
        StartScale(duration, delay, shrinking: true);
    }

    protected override void OnFrame()
    {
        Step((float)Time.DeltaTime);
        if (Animating)
        {
            Redraw.Request();
        }
    }

    /// <summary>A glide, a lift or settle, or a scale is under way, so the next frame shows it further on.</summary>
    private bool Animating =>
        !SceneObject.IsDestroyed && (_t < 1 || _scaleT < 1 || (!Held && _lift != _liftTarget + (_hovered ? HoverLift : 0)));

    /// <summary>One frame of motion over <paramref name="dt"/> seconds of frame time.</summary>
    public void Step(float dt)
    {
        if (Held)
        {
            StepScale(dt, out _);
            return;
        }

        var glideHeight = _baseY;
        var horizontal = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Z);
        if (_t < 1 && _glideDelay > 0)
        {
            _glideDelay -= dt;
            horizontal = new Vector2(_glideStart.X, _glideStart.Z);
        }
        else if (_t < 1)
        {
            _t = Math.Min(_t + dt / _duration, 1);
            var s = Ease(_t);
            horizontal = Vector2.Lerp(new(_glideStart.X, _glideStart.Z), new(_glideEnd.X, _glideEnd.Z), s);
            glideHeight = _baseY + 4 * _arc * s * (1 - s);
            if (_t >= 1 && _onArrive is { } arrive)
            {
                _onArrive = null;
                arrive();
                if (SceneObject.IsDestroyed || SceneObject.DestroyPending)
                {
                    return;
                }
            }
        }

        var target = _liftTarget + (_hovered ? HoverLift : 0);
        _lift = MoveTowards(_lift, target, dt * _liftSpeed);
        if (_lift == target)
        {
            _liftSpeed = DefaultLiftSpeed;
        }

        if (!StepScale(dt, out var sink))
        {
            return;
        }

        Transform.LocalPosition = new Vector3(horizontal.X, glideHeight + _lift - sink, horizontal.Y);
    }

    /// <summary>Runs the scale animation; false once a finished shrink has destroyed the object.</summary>
    private bool StepScale(float dt, out float sink)
    {
        sink = 0;
        if (_scaleT >= 1)
        {
            return true;
        }

        if (_scaleDelay > 0)
        {
            _scaleDelay -= dt;
            return true;
        }

        _scaleT = Math.Min(_scaleT + dt / Math.Max(_scaleDuration, MinDuration), 1);
        var e = Ease(_scaleT);
        Transform.LocalScale = _fullScale * (_shrinking ? 1 - e : e);
        if (!_shrinking)
        {
            return true;
        }

        sink = CaptureSink * e;
        if (_scaleT >= 1)
        {
            SceneObject.Destroy(SceneObject);
            return false;
        }

        return true;
    }

    private void StartScale(float duration, float delay, bool shrinking)
    {
        _scaleDuration = duration;
        _scaleDelay = delay;
        _shrinking = shrinking;
        _scaleT = 0;
        if (!shrinking)
        {
            Transform.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>Smoothstep: starts and ends at rest.</summary>
    private static float Ease(float t) => t * t * (3 - 2 * t);

    private static float MoveTowards(float value, float target, float maxStep) =>
        Math.Abs(target - value) <= maxStep ? target : value + Math.Sign(target - value) * maxStep;
}
