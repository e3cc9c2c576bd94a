using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The common base of the headset's hands and controllers. Each frame it acts on the scene for its device in this
/// order: pokes a 3D button with the fingertip, grabs and carries a chess piece, or points a ray at buttons and
/// squares and selects with a pinch or the trigger (its <see cref="ChessVrGrab"/> and <see cref="ChessVrRay"/>). The
/// devices only supply poses, buttons and vibration.
/// </summary>
public abstract class ChessVrPointer : Component
{
    public const float GrabRadiusMeters = 0.03f;

    /// <summary>How far beside a button's face a fingertip still counts as over it.</summary>
    public const float PokeRadiusMeters = 0.012f;

    /// <summary>
    /// A fingertip this close to a button's face touches it: the tip joint is the end of the finger, half a
    /// fingertip's thickness above the pad that meets the button.
    /// </summary>
    public const float PokeTouchMeters = 0.006f;

    /// <summary>Within this height in front of a button's face the fingertip shows it hovered.</summary>
    public const float PokeHoverMeters = 0.04f;

    /// <summary>A pressed button is pressed again only after the fingertip went back out this far.</summary>
    public const float PokeReleaseMeters = 0.022f;

    // A fingertip pushed this far into a button (a real hand does not stop at it) still counts as on it.
    private const float PokeDepthMeters = 0.03f;

    // Near the board's edge a fingertip's hover sphere takes in squares and pieces besides the clock's button.
    private readonly Collider[] _pokeOverlap = new Collider[64];

    private readonly PokeLatch _poke = new();
    private readonly ChessVrGrab _grab;
    private ChessVrRay _ray = null!;
    private ChessVrReachMarks _marks = null!;

    protected ChessVrPointer() => _grab = new ChessVrGrab(this);

    public bool Left { get; private set; }

    /// <summary>The tracking origin; device poses are given in its space.</summary>
    public Transform? Origin { get; private set; }

    /// <summary>What this pointer shares with the others on its origin: focus, blocks, carried pieces, surfaces.</summary>
    public ChessVrPointerCoordinator? Coordinator { get; private set; }

    /// <summary>Switched off by the headset manager (a controller while its hand is tracked).</summary>
    public bool Suppressed { get; set; }

    public bool Active => Coordinator is { HasFocus: true } && !Suppressed && IsTracked && Origin is not null;

    public bool Holding => _grab.HeldPiece is not null;

    /// <summary>The piece within grab reach, lifted to show it can be taken.</summary>
    public ChessPieceMover? HoveredPiece => _grab.HoveredPiece;

    public ChessPieceMover? HeldPiece => _grab.HeldPiece;

    /// <summary>The 3D button under the ray, or the one the fingertip is at.</summary>
    public ChessVrButton? HoveredButton => _ray.HoveredButton;

    /// <summary>The ray as drawn this frame (hidden while poking, carrying or without aim).</summary>
    public LineRenderer Line => _ray.Line;

    /// <summary>The grab point, the ring around the piece a pinch would take, and the shadow below.</summary>
    public ChessVrReachMarks Marks => _marks;

    /// <summary>World units per metre of tracking space: the origin's scale.</summary>
    public float WorldPerMeter => Origin?.LossyScale.X ?? 1;

    /// <summary>The device's pose is valid this frame.</summary>
    public abstract bool IsTracked { get; }

    /// <summary>The select gesture or button went down this frame.</summary>
    public abstract bool SelectPressedThisFrame { get; }

    /// <summary>How far back in time the select ray is taken, so the gesture's own motion does not move it.</summary>
    public virtual double SelectRayLagSeconds => 0;

    public abstract bool GrabHeld { get; }

    public abstract bool GrabPressedThisFrame { get; }

    /// <summary>Ray start and direction in tracking space (the origin's local space).</summary>
    public abstract bool TryGetAim(out Vector3 position, out Quaternion rotation);

    /// <summary>The grab point in tracking space (the origin's local space).</summary>
    public abstract bool TryGetGrabPoint(out Vector3 position);

    /// <summary>The poke point in tracking space: the grab point unless the device knows better.</summary>
    public virtual bool TryGetPokePoint(out Vector3 position) => TryGetGrabPoint(out position);

    /// <summary>
    /// The middle of what the device shows of itself, in tracking space, and its width in metres, for its shadow; the
    /// grab point, 3 cm wide, unless the device knows better.
    /// </summary>
    protected virtual bool TryGetShadowCaster(out Vector3 centre, out float widthMeters)
    {
        widthMeters = GrabRadiusMeters;
        return TryGetGrabPoint(out centre);
    }

    /// <summary>A vibration pulse; nothing on devices that cannot vibrate.</summary>
    public virtual void Haptic(float amplitude, float seconds)
    {
    }

    /// <summary>Ties the pointer to its side and tracking origin (the devices' Init).</summary>
    protected void Attach(bool left, Transform origin)
    {
        Left = left;
        Origin = origin;
        Coordinator = ChessVrPointerCoordinator.Of(origin);
    }

    /// <summary>Releases the carried piece: onto a legal square as a move, anywhere else back home.</summary>
    public void Drop() => _grab.Drop();

    protected override void OnCreated()
    {
        _ray = new ChessVrRay(this);
        _marks = new ChessVrReachMarks(Transform);
    }

    protected override void OnDestroyed()
    {
        _grab.Drop();
        _grab.SetHoverPiece(null);
        _ray.SetHoverButton(null);
        _ray.Destroy();
        _marks.Destroy();
    }

    /// <summary>The per-frame step, run by each device after it has read its input.</summary>
    protected void UpdatePointer()
    {
        if (!Active || Coordinator!.InputBlocked)
        {
            _poke.Step(null, 0, 0, 0);
            _grab.Drop();
            _grab.SetHoverPiece(null);
            _ray.SetHoverButton(null);
            _ray.Hide();
            _marks.Hide();
            return;
        }

        if (!Holding && TryPoke(out var poked))
        {
            _grab.SetHoverPiece(null);
            _ray.SetHoverButton(poked);
            _ray.Hide();
            ShowMarks();
            return;
        }

        if (_grab.Step())
        {
            _ray.SetHoverButton(null);
            _ray.Hide();
            ShowMarks();
            return;
        }

        _ray.Point();
        ShowMarks();
    }

    /// <summary>
    /// The button a fingertip is at: within a few centimetres in front of its face (or a little way into it), shown
    /// hovered, and pressed once when the fingertip reaches the face coming from the front. True while one is near,
    /// so the hand neither grabs nor points meanwhile.
    /// </summary>
    private bool TryPoke(out ChessVrButton? near)
    {
        near = null;
        if (!TryGetPokePoint(out var local))
        {
            _poke.Step(null, 0, 0, 0);
            return false;
        }

        var metre = WorldPerMeter;
        var point = Origin!.TransformPoint(local);
        var count = Physics.OverlapSphere(point, PokeHoverMeters * metre, _pokeOverlap, includeTriggers: true);
        var depth = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            if (ChessClickRouter.ButtonOf(_pokeOverlap[i].SceneObject) is not { } button
                || !button.FacePoint(point, PokeRadiusMeters * metre, out var height, out var over)
                || !over || height > PokeHoverMeters * metre || height < -PokeDepthMeters * metre || MathF.Abs(height) >= MathF.Abs(depth))
            {
                continue;
            }

            (near, depth) = (button, height);
        }

        if (_poke.Step(near, depth, PokeTouchMeters * metre, PokeReleaseMeters * metre))
        {
            near!.Press();
            Haptic(0.4f, 0.05f);
        }

        return near is not null;
    }

    private void ShowMarks()
    {
        Vector3? grab = TryGetGrabPoint(out var local) ? Origin!.TransformPoint(local) : null;
        var caster = grab is not null && TryGetShadowCaster(out var centre, out var width) ? (Origin!.TransformPoint(centre), width) : (grab ?? default, GrabRadiusMeters);
        _marks.Show(grab, Holding ? null : HoveredPiece, caster.Item1, caster.Item2, WorldPerMeter, Coordinator!.Surfaces);
    }

    /// <summary>
    /// A poke's course on one button: armed while the fingertip is in front of the face and not touching it, pressed
    /// when an armed fingertip reaches the face, and armed again only after it went back out past the release height
    /// (or left for another button), so a finger resting on a button presses it once and one that slides onto it from
    /// the side or comes up from behind does not press it at all.
    /// </summary>
    public sealed class PokeLatch
    {
        private object? _target;
        private bool _armed;
        private bool _pressed;

        /// <summary>Takes this frame's button (null for none) and the fingertip's height in front of its face; true on a press.</summary>
        public bool Step(object? target, float height, float touch, float release)
        {
            if (target != _target)
            {
                (_target, _armed, _pressed) = (target, false, false);
            }

            if (target is null)
            {
                return false;
            }

            if (_pressed)
            {
                if (height > release)
                {
                    (_pressed, _armed) = (false, true);
                }

                return false;
            }

            if (height > touch)
            {
                _armed = true;
                return false;
            }

            if (!_armed)
            {
                return false;
            }

            (_pressed, _armed) = (true, false);
            return true;
        }
    }
}
