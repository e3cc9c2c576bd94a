using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Tracking;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// One tracked hand: its 26 joints, a thumb-index pinch as select and grab, an aim ray from the shoulder through the
/// knuckles, and the hand drawn as spheres and capsules or as a skinned hand model posed from the joints.
/// </summary>
public sealed class ChessVrHand : ChessVrPointer
{
    public static readonly Color Skin = new(0.86f, 0.74f, 0.66f, 1f);
    public static readonly Color SkinPinched = new(0.45f, 0.75f, 1f, 1f);
    private const float SkinSmoothness = 0.35f;
    private const float CapsuleWidth = 0.011f;
    private const float MinCapsuleLength = 0.0001f;

    private const float HandWidthMeters = 0.08f;

    // How far above a surface a joint rests: about a fingertip's half thickness.
    private const float JointRestMeters = 0.008f;

    /// <summary>The five chains of joints the capsules join, thumb to little finger.</summary>
    public static readonly HandJoint[][] Fingers =
    [
        [HandJoint.Wrist, HandJoint.ThumbMetacarpal, HandJoint.ThumbProximal, HandJoint.ThumbDistal, HandJoint.ThumbTip],
        [HandJoint.IndexMetacarpal, HandJoint.IndexProximal, HandJoint.IndexIntermediate, HandJoint.IndexDistal, HandJoint.IndexTip],
        [HandJoint.MiddleMetacarpal, HandJoint.MiddleProximal, HandJoint.MiddleIntermediate, HandJoint.MiddleDistal, HandJoint.MiddleTip],
        [HandJoint.RingMetacarpal, HandJoint.RingProximal, HandJoint.RingIntermediate, HandJoint.RingDistal, HandJoint.RingTip],
        [HandJoint.LittleMetacarpal, HandJoint.LittleProximal, HandJoint.LittleIntermediate, HandJoint.LittleDistal, HandJoint.LittleTip],
    ];

    private readonly HandState _hand = new();
    private readonly Vector3[] _positions = new Vector3[HandJoints.Count];
    private readonly bool[] _valid = new bool[HandJoints.Count];
    private readonly SceneObject[] _spheres = new SceneObject[HandJoints.Count];
    private readonly List<(HandJoint From, HandJoint To, SceneObject Capsule)> _capsules = [];
    private readonly Pinch _pinch = new();
    private SceneObject _visual = null!;
    private Material _skin = null!;
    private Material _skinPinched = null!;
    private bool _tracked;

    /// <summary>The head camera, whose position and heading give the shoulder the aim ray starts from.</summary>
    public Transform? Head { get; private set; }

    /// <summary>The skinned hand, or null when drawn with spheres and capsules.</summary>
    public ChessVrHandModel? HandModel { get; private set; }

    /// <summary>The spheres and capsules.</summary>
    public SceneObject Visual => _visual;

    public HeadsetSide Side => Left ? HeadsetSide.Left : HeadsetSide.Right;

    public bool Pinching => _pinch.Pinching;

    public override bool IsTracked => _tracked;

    public override bool SelectPressedThisFrame => _pinch.StartedThisFrame;

    public override double SelectRayLagSeconds => 0.12;

    public override bool GrabHeld => _pinch.Pinching;

    public override bool GrabPressedThisFrame => _pinch.StartedThisFrame;

    /// <summary>Makes "Left Hand" or "Right Hand" under the tracking origin, with the art catalogue's hand model when it has one.</summary>
    public static ChessVrHand Init(bool left, Transform origin, Transform head)
    {
        var obj = new SceneObject(left ? "Left Hand" : "Right Hand");
        obj.Transform.SetParent(origin);
        var hand = obj.AddComponent<ChessVrHand>();
        hand.Attach(left, origin);
        hand.Head = head;
        if (ChessBoardView.Instance?.Art?.VrHand?.Model is { } model)
        {
            hand.UseModel(ChessVrHandModel.Create(model, obj.Transform, left));
        }

        return hand;
    }

    /// <summary>Draws the hand with <paramref name="model"/> instead of the spheres, or with the spheres for null.</summary>
    public void UseModel(ChessVrHandModel? model)
    {
        if (HandModel is { } old && old != model)
        {
            SceneObject.Destroy(old.Node);
        }

        HandModel = model;
    }

    /// <summary>A joint's last known position in tracking space, and whether it was valid this frame.</summary>
    public (Vector3 Position, bool Valid) Joint(HandJoint joint) => (_positions[(int)joint], _valid[(int)joint]);

    public override bool TryGetAim(out Vector3 position, out Quaternion rotation)
    {
        (position, rotation) = (default, Quaternion.Identity);
        if (!_tracked || Head is null || Origin is null || !Valid(HandJoint.ThumbProximal) || !Valid(HandJoint.IndexProximal))
        {
            return false;
        }

        var head = Origin.InverseTransformPoint(Head.Position);
        var forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Head.Rotation), Quaternion.Inverse(Origin.Rotation));
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        var shoulder = head + Vector3.Transform(new Vector3(Left ? -0.17f : 0.17f, -0.2f, -0.05f), yaw);
        var start = (At(HandJoint.ThumbProximal) + At(HandJoint.IndexProximal)) * 0.5f;
        var direction = start - shoulder;
        if (direction.LengthSquared() < 0.000001f)
        {
            return false;
        }

        (position, rotation) = (start, Rotations.LookRotation(direction, Vector3.UnitY));
        return true;
    }

    public override bool TryGetGrabPoint(out Vector3 position)
    {
        var ok = _tracked && Valid(HandJoint.ThumbTip) && Valid(HandJoint.IndexTip);
        position = ok ? (At(HandJoint.ThumbTip) + At(HandJoint.IndexTip)) * 0.5f : default;
        return ok;
    }

    /// <summary>Between the palm and the grab point, as wide as a hand: the shadow falls under the hand and its pinch.</summary>
    protected override bool TryGetShadowCaster(out Vector3 centre, out float widthMeters)
    {
        widthMeters = HandWidthMeters;
        var ok = TryGetGrabPoint(out var grab) && Valid(HandJoint.Palm);
        centre = ok ? (grab + At(HandJoint.Palm)) * 0.5f : default;
        return ok;
    }

    public override bool TryGetPokePoint(out Vector3 position)
    {
        var ok = _tracked && Valid(HandJoint.IndexTip);
        position = ok ? At(HandJoint.IndexTip) : default;
        return ok;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _skin = Material.Lit(Skin, SkinSmoothness);
        _skinPinched = Material.Lit(SkinPinched, SkinSmoothness);
        BuildVisual();
    }

    protected override void OnFrame()
    {
        _pinch.BeginFrame();
        ReadHand();
        var shown = _tracked && Coordinator is { HasFocus: true };
        _visual.SetActive(shown && HandModel is null);
        HandModel?.SetVisible(shown);
        if (_tracked)
        {
            if (HandModel is { } model)
            {
                model.Pose(_positions, _valid);
            }
            else
            {
                PlaceVisual();
            }

            RestOnSurfaces();
            UpdatePinch();
        }
        else if (_pinch.Pinching)
        {
            _pinch.End();
            ShowPinched(false);
        }

        UpdatePointer();
    }

    /// <summary>The drawn hand stops at the board, the clock and the table instead of sinking into them.</summary>
    private void RestOnSurfaces()
    {
        // While the board is being placed it follows the hand, which is drawn where it really is.
        if (Origin is null || Coordinator!.Blocked)
        {
            _visual.Transform.LocalPosition = Vector3.Zero;
            HandModel?.Node.Transform.LocalPosition = Vector3.Zero;
            return;
        }

        Span<Vector3> joints = stackalloc Vector3[HandJoints.Count];
        var count = 0;
        for (var i = 0; i < HandJoints.Count; i++)
        {
            if (_valid[i])
            {
                joints[count++] = Origin.TransformPoint(_positions[i]);
            }
        }

        var lift = new Vector3(0, Coordinator.Surfaces.Lift(joints[..count], JointRestMeters * WorldPerMeter) / WorldPerMeter, 0);
        _visual.Transform.LocalPosition = lift;
        if (HandModel is { } model)
        {
            model.Node.Transform.LocalPosition = lift;
        }
    }

    private void ReadHand()
    {
        _tracked = Platform.Tracking.Headset.Runtime is { IsRunning: true, SupportsHandTracking: true } runtime && runtime.TryGetHand(Side, _hand);
        if (!_tracked)
        {
            return;
        }

        for (var i = 0; i < HandJoints.Count; i++)
        {
            _valid[i] = _hand.Valid[i];
            if (_valid[i])
            {
                _positions[i] = _hand.Joints[i].Position;
            }
        }
    }

    private void UpdatePinch()
    {
        if (!Valid(HandJoint.ThumbTip) || !Valid(HandJoint.IndexTip))
        {
            return;
        }

        if (_pinch.Update(Vector3.Distance(At(HandJoint.ThumbTip), At(HandJoint.IndexTip))))
        {
            ShowPinched(_pinch.Pinching);
        }
    }

    private void ShowPinched(bool pinched)
    {
        foreach (var tip in new[] { HandJoint.ThumbTip, HandJoint.IndexTip })
        {
            _spheres[(int)tip].GetComponent<MeshRenderer>()!.Material = pinched ? _skinPinched : _skin;
        }

        HandModel?.SetPinched(pinched);
    }

    private void BuildVisual()
    {
        _visual = new SceneObject("Visual");
        _visual.Transform.SetParent(Transform);
        for (var i = 0; i < HandJoints.Count; i++)
        {
            var joint = (HandJoint)i;
            var size = joint switch { HandJoint.Wrist => 0.02f, HandJoint.Palm => 0.004f, _ => 0.014f };
            _spheres[i] = VisualPart(joint.ToString(), PrimitiveType.Sphere, Vector3.One * size);
        }

        foreach (var chain in Fingers)
        {
            for (var i = 0; i + 1 < chain.Length; i++)
            {
                _capsules.Add((chain[i], chain[i + 1], VisualPart($"{chain[i]}-{chain[i + 1]}", PrimitiveType.Capsule, new Vector3(0.01f))));
            }
        }

        _visual.SetActive(false);
    }

    private SceneObject VisualPart(string name, PrimitiveType type, Vector3 scale)
    {
        var part = ChessPrimitives.Create(name, type, _visual.Transform, _skin, Vector3.Zero, scale);
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
        return part;
    }

    private void PlaceVisual()
    {
        for (var i = 0; i < HandJoints.Count; i++)
        {
            _spheres[i].SetActive(_valid[i]);
            _spheres[i].Transform.LocalPosition = _positions[i];
        }

        foreach (var (from, to, capsule) in _capsules)
        {
            var a = At(from);
            var b = At(to);
            var length = Vector3.Distance(a, b);
            var shown = Valid(from) && Valid(to) && length >= MinCapsuleLength;
            capsule.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            // The capsule's axis is its y; it is 2 long at scale 1.
            capsule.Transform.LocalPosition = (a + b) * 0.5f;
            capsule.Transform.LocalRotation = Rotations.LookRotation(b - a, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            capsule.Transform.LocalScale = new Vector3(CapsuleWidth, length * 0.5f, CapsuleWidth);
        }
    }

    private bool Valid(HandJoint joint) => _valid[(int)joint];

    private Vector3 At(HandJoint joint) => _positions[(int)joint];

    /// <summary>
    /// The thumb-index pinch with hysteresis: it starts when the tips come closer than 1.8 cm and ends only when
    /// they are 3.5 cm apart, so a pinch that loosens a little while carrying a piece holds.
    /// </summary>
    public sealed class Pinch
    {
        public const float StartBelow = 0.018f;
        public const float EndAtOrAbove = 0.035f;

        public bool Pinching { get; private set; }

        public bool StartedThisFrame { get; private set; }

        public void BeginFrame() => StartedThisFrame = false;

        /// <summary>Takes this frame's tip distance in metres; true when the pinch started or ended.</summary>
        public bool Update(float distance)
        {
            var pinching = Pinching ? distance < EndAtOrAbove : distance < StartBelow;
            if (pinching == Pinching)
            {
                return false;
            }

            Pinching = pinching;
            StartedThisFrame = pinching;
            return true;
        }

        public void End() => Pinching = false;
    }
}
