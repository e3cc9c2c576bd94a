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

    /// <summary>Glides from where the piece is to (x, z) at its resting height, over an arc peaking at <paramref name="arc"/>.</summary>
    public void MoveTo(float x, float y, float z, float duration, float arc, Action? onArrive = null)
    {
        var from = Transform.LocalPosition;
        _glideStart = new Vector3(from.X, _baseY, from.Z);
        _glideEnd = new Vector3(x, y, z);
        _duration = Math.Max(duration, MinDuration);
        _arc = arc;
        _onArrive = onArrive;
        _t = 0;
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
        if (_t < 1)
        {
            _t = Math.Min(_t + dt / _duration, 1);
            var s = _t * _t * (3 - 2 * _t);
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
        var e = _scaleT * _scaleT * (3 - 2 * _scaleT);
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

    private static float MoveTowards(float value, float target, float maxStep) =>
        Math.Abs(target - value) <= maxStep ? target : value + Math.Sign(target - value) * maxStep;
}
