using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;

namespace Vantor.Headset;

/// <summary>
/// A skinned right-hand model posed from the tracked joints: placed and turned by the hand's frame, sized to the
/// player's hand, each finger bone turned toward its next joint. The left hand is the same model mirrored.
/// </summary>
public sealed class ChessVrHandModel
{
    public const string BonePrefix = "RightHand2:hands:b_r_";
    public const string WristBone = "hand";
    public static readonly Color Pinched = new(0.62f, 0.82f, 1f, 1f);
    private const float MinRatio = 0.7f;
    private const float MaxRatio = 1.4f;
    private const float ScaleEasing = 0.05f;

    /// <summary>The bones each chain drives, with the joint each follows; the last only aims the one before it.</summary>
    public static readonly (string Bone, HandJoint Joint)[][] Chains =
    [
        [("thumb1", HandJoint.ThumbMetacarpal), ("thumb2", HandJoint.ThumbProximal), ("thumb3", HandJoint.ThumbDistal), ("thumb_ignore", HandJoint.ThumbTip)],
        [("index1", HandJoint.IndexProximal), ("index2", HandJoint.IndexIntermediate), ("index3", HandJoint.IndexDistal), ("index_ignore", HandJoint.IndexTip)],
        [("middle1", HandJoint.MiddleProximal), ("middle2", HandJoint.MiddleIntermediate), ("middle3", HandJoint.MiddleDistal), ("middle_ignore", HandJoint.MiddleTip)],
        [("ring1", HandJoint.RingProximal), ("ring2", HandJoint.RingIntermediate), ("ring3", HandJoint.RingDistal), ("ring_ignore", HandJoint.RingTip)],
        [("pinky0", HandJoint.LittleMetacarpal), ("pinky1", HandJoint.LittleProximal), ("pinky2", HandJoint.LittleIntermediate),
            ("pinky3", HandJoint.LittleDistal), ("pinky_ignore", HandJoint.LittleTip)],
    ];

    private readonly bool _left;
    private readonly SceneObject _node;
    private readonly Transform _root;
    private readonly Transform[][] _bones;
    private readonly Quaternion[][] _restRotations;
    private readonly Quaternion _inverseRestFrame;
    private readonly Vector3 _restWrist;
    private readonly float _restLength;
    private readonly Material? _material;
    private readonly Color _colour;
    private readonly Vector3[] _joints = new Vector3[HandJoints.Count];

    private ChessVrHandModel(bool left, SceneObject node, Transform root, Transform wrist, Transform[][] bones)
    {
        (_left, _node, _root, _bones) = (left, node, root, bones);
        _restRotations = bones.Select(chain => chain.Select(b => b.LocalRotation).ToArray()).ToArray();
        _restWrist = InModel(wrist);
        var middle = bones[2];
        _restLength = Vector3.Distance(_restWrist, InModel(middle[0]));
        for (var i = 0; i + 1 < middle.Length; i++)
        {
            _restLength += Vector3.Distance(InModel(middle[i]), InModel(middle[i + 1]));
        }

        _inverseRestFrame = Quaternion.Inverse(Frame(_restWrist, InModel(middle[0]), InModel(bones[1][0]), InModel(bones[4][1])));
        var renderer = root.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>();
        if (renderer?.Material is { } shared)
        {
            // Both hands share the model's material; each needs its own to show its own pinch.
            _material = shared.Clone();
            _colour = shared.Color;
            renderer.Material = _material;
        }
    }

    /// <summary>How large the model is drawn, easing toward the player's hand size.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The node holding the model, "Left Hand Model" or "Right Hand Model".</summary>
    public SceneObject Node => _node;

    /// <summary>The hand model under <paramref name="parent"/> (hidden), or null when the model lacks a bone.</summary>
    public static ChessVrHandModel? Create(Model model, Transform parent, bool left)
    {
        var node = new SceneObject(left ? "Left Hand Model" : "Right Hand Model");
        node.Transform.SetParent(parent);
        node.Transform.LocalScale = left ? new Vector3(-1, 1, 1) : Vector3.One;
        var root = model.Instantiate(node.Transform).Transform;
        var missing = (string?)null;
        Transform? Find(string name)
        {
            var bone = root.FindDeep(BonePrefix + name);
            missing ??= bone is null ? BonePrefix + name : null;
            return bone;
        }

        var wrist = Find(WristBone);
        var bones = Chains.Select(chain => chain.Select(entry => Find(entry.Bone)!).ToArray()).ToArray();
        if (missing is not null || wrist is null)
        {
            Log.Warning("Chess VR: hand model is missing bone " + missing);
            SceneObject.DestroyImmediate(node);
            return null;
        }

        node.SetActive(false);
        return new ChessVrHandModel(left, node, root, wrist, bones);
    }

    public void SetVisible(bool visible) => _node.SetActive(visible);

    public void SetPinched(bool pinched)
    {
        if (_material is not null)
        {
            _material.Color = pinched ? Pinched : _colour;
        }
    }

    /// <summary>
    /// Poses the model from joint positions in the hand's space; when the wrist or a chain joint is not valid the
    /// last pose stays.
    /// </summary>
    public void Pose(ReadOnlySpan<Vector3> joints, ReadOnlySpan<bool> valid)
    {
        if (!valid[(int)HandJoint.Wrist])
        {
            return;
        }

        foreach (var chain in Chains)
        {
            foreach (var (_, joint) in chain)
            {
                if (!valid[(int)joint])
                {
                    return;
                }
            }
        }

        // The node is mirrored for the left hand, so the joints are mirrored into its space.
        for (var i = 0; i < HandJoints.Count; i++)
        {
            _joints[i] = _left ? joints[i] with { X = -joints[i].X } : joints[i];
        }

        var wrist = J(HandJoint.Wrist);
        var frame = Frame(wrist, J(HandJoint.MiddleProximal), J(HandJoint.IndexProximal), J(HandJoint.LittleProximal));
        var measured = Vector3.Distance(wrist, J(HandJoint.MiddleProximal)) + Vector3.Distance(J(HandJoint.MiddleProximal), J(HandJoint.MiddleIntermediate))
            + Vector3.Distance(J(HandJoint.MiddleIntermediate), J(HandJoint.MiddleDistal)) + Vector3.Distance(J(HandJoint.MiddleDistal), J(HandJoint.MiddleTip));
        var ratio = _restLength > 0 ? Math.Clamp(measured / _restLength, MinRatio, MaxRatio) : 1;
        Scale += (ratio - Scale) * ScaleEasing;

        var rotation = Quaternion.Normalize(frame * _inverseRestFrame);
        _root.LocalRotation = rotation;
        _root.LocalScale = Vector3.One * Scale;
        _root.LocalPosition = wrist - Vector3.Transform(_restWrist * Scale, rotation);

        var toModel = Quaternion.Inverse(rotation);
        for (var c = 0; c < _bones.Length; c++)
        {
            var chain = _bones[c];
            for (var i = 0; i < chain.Length; i++)
            {
                chain[i].LocalRotation = _restRotations[c][i];
            }

            for (var i = 0; i + 1 < chain.Length; i++)
            {
                var current = InModel(chain[i + 1]) - InModel(chain[i]);
                var wanted = Vector3.Transform(J(Chains[c][i + 1].Joint) - J(Chains[c][i].Joint), toModel);
                var turn = FromTo(current, wanted);
                var parent = RotationInModel(chain[i].Parent);
                chain[i].LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent) * turn * parent * chain[i].LocalRotation);
            }
        }
    }

    private Vector3 J(HandJoint joint) => _joints[(int)joint];

    /// <summary>A point of the model in its own space (the instance root's, before its pose).</summary>
    private Vector3 InModel(Transform bone) => _root.InverseTransformPoint(bone.Position);

    /// <summary>A node's rotation relative to the model root, from the local rotations between them.</summary>
    private Quaternion RotationInModel(Transform? node)
    {
        var rotation = Quaternion.Identity;
        for (; node is not null && node != _root; node = node.Parent)
        {
            rotation = node.LocalRotation * rotation;
        }

        return rotation;
    }

    /// <summary>The hand's frame: looking from the wrist to the middle knuckle, up across the knuckles.</summary>
    private static Quaternion Frame(Vector3 wrist, Vector3 middle, Vector3 index, Vector3 little)
    {
        var forward = middle - wrist;
        return Rotations.LookRotation(forward, Vector3.Cross(forward, index - little));
    }

    /// <summary>The shortest rotation that carries direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0)
            {
                return Quaternion.Identity;
            }

            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
