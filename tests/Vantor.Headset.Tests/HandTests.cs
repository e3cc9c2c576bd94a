/*
 * Checks how tracked hand joints become a pinch, an aim ray, a poke point and a visible hand,
 * drawn either as spheres and capsules or as a skinned model. Each test creates a `ChessVrHand` in
 * a headset scene and feeds joints to the simulated headset. `rig.Hand` poses the hand and lets
 * the scene take it in, whereas `HandPose.Set` and direct edits of the joint state need a
 * `rig.Frames` call before anything is compared. `UseModel` chooses the look: null leaves the
 * spheres, and a model hides them while it is shown.
 */
using System.Numerics;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;

namespace Vantor.Headset.Tests;

/// <summary>Tracked hands on a scripted simulated headset: the pinch, the spheres, the aim and the skinned model.</summary>
[Collection("hosts")]
public sealed class HandTests
{
    private static readonly Vector3 InFrontOfTheChest = new(0.2f, 1.2f, 0.25f);

    /// <summary>
    /// Pinching starts between gaps of 1.9 and 1.7 cm and ends at 3.5 cm, with 3.49 cm still held.
    /// A gap of 3 cm is therefore a pinch or not depending on what came before: it is when opening
    /// from 1 cm, and it is not once the hand has opened to 3.5 cm.
    /// </summary>
    [Fact]
    public void A_pinch_that_opens_to_three_centimetres_stays_a_pinch_and_ends_at_three_and_a_half()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        // Drops the model that `Init` gives the hand, so that the pinch colour can be read from
        // the thumb tip's sphere.
        hand.UseModel(null);
        (float Gap, bool Pinching, bool Started)[] script =
        [
            (0.05f, false, false), (0.019f, false, false), (0.017f, true, true), (0.01f, true, false), (0.03f, true, false),
            (0.0349f, true, false), (0.035f, false, false), (0.03f, false, false), (0.015f, true, true),
        ];
        var thumbTip = hand.Visual.Transform.Find(nameof(HandJoint.ThumbTip))!.SceneObject.GetComponent<MeshRenderer>()!;
        foreach (var (gap, pinching, started) in script)
        {
            rig.Hand(InFrontOfTheChest, gap);
            Assert.Equal((gap, pinching, started), (gap, hand.Pinching, hand.GrabPressedThisFrame));
            Assert.Equal(pinching ? ChessVrHand.SkinPinched : ChessVrHand.Skin, thumbTip.Material!.Color);
        }

        // The script ends in a pinch, so this shows that losing the hand ends the pinch as well as
        // hiding the visual.
        rig.Headset.Hand(HeadsetSide.Right).IsTracked = false;
        rig.Frames(1);
        Assert.False(hand.Pinching);
        Assert.False(hand.Visual.ActiveSelf);
    }

    [Fact]
    public void The_spheres_and_capsules_follow_the_joints_and_hide_where_a_joint_is_lost()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        hand.UseModel(null);
        // The capsules between joints are children of the same visual, so the mesh name is used to
        // count the spheres alone.
        Assert.Equal(26, hand.Visual.Transform.Children.Count(c => c.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name.Contains("Sphere", StringComparison.OrdinalIgnoreCase)));
        Assert.False(hand.Visual.ActiveSelf);

        rig.Hand(InFrontOfTheChest, HandPose.Open);
        var state = rig.Headset.Hand(HeadsetSide.Right);
        var visual = hand.Visual.Transform;
        Assert.True(hand.Visual.ActiveSelf);
        Assert.Equal(state[HandJoint.IndexTip].Position, visual.Find("IndexTip")!.LocalPosition);
        var bone = visual.Find("IndexDistal-IndexTip")!;
        var (a, b) = (state[HandJoint.IndexDistal].Position, state[HandJoint.IndexTip].Position);
        // A capsule sits midway between its two joints with its up axis along the bone. Its Y
        // scale is half the bone's length, so joints 2 cm apart give 0.01.
        Assert.True(Vector3.Distance((a + b) / 2, bone.LocalPosition) < 1e-6f);
        Assert.True(Vector3.Distance(Vector3.Normalize(b - a), Vector3.Normalize(bone.Up)) < 1e-4f);
        Assert.Equal(Vector3.Distance(a, b) / 2, bone.LocalScale.Y, 5);

        state.Valid[(int)HandJoint.IndexTip] = false;
        var lastTip = state[HandJoint.IndexTip].Position;
        // The lost joint is also moved a metre along each axis, so that taking over its reading
        // would show. The hand must keep the last valid position and report it as not valid.
        state[HandJoint.IndexTip] = new Pose(lastTip + Vector3.One, Quaternion.Identity);
        rig.Frames(1);
        Assert.False(visual.Find("IndexTip")!.SceneObject.ActiveSelf);
        Assert.False(bone.SceneObject.ActiveSelf);
        Assert.Equal((lastTip, false), hand.Joint(HandJoint.IndexTip));
        // A capsule needs both of its ends: the one reaching the tip hides, while its neighbour,
        // whose joints are still valid, stays.
        Assert.True(visual.Find("IndexIntermediate-IndexDistal")!.SceneObject.ActiveSelf);
        Assert.False(hand.TryGetPokePoint(out _));
    }

    public static TheoryData<float, bool> Headings => new() { { 0, false }, { 90, false }, { -30, true } };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_hand_aims_from_its_shoulder_through_the_knuckles(float headYaw, bool left)
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var side = left ? HeadsetSide.Left : HeadsetSide.Right;
        var hand = ChessVrHand.Init(left, rig.Origin, rig.Head);
        // The head is pitched as well as turned. The expected shoulder below uses the yaw alone,
        // so nodding must not move the shoulder or swing the aim.
        rig.Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headYaw * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        rig.Hand(InFrontOfTheChest with { X = left ? -0.2f : 0.2f }, HandPose.Open, side);

        var state = rig.Headset.Hand(side);
        var knuckles = (state[HandJoint.ThumbProximal].Position + state[HandJoint.IndexProximal].Position) / 2;
        // The shoulder hangs from the head by an offset mirrored in X for the left hand. For the
        // right hand at a yaw of 90 degrees, (0.17, -0.2, -0.05) becomes (-0.05, -0.2, -0.17).
        var shoulder = rig.Head.Position + Vector3.Transform(new Vector3(left ? -0.17f : 0.17f, -0.2f, -0.05f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, headYaw * MathF.PI / 180));
        Assert.True(hand.TryGetAim(out var start, out var rotation));
        Assert.Equal(knuckles, start);
        Assert.True(Vector3.Distance(Vector3.Normalize(knuckles - shoulder), Vector3.Transform(Vector3.UnitZ, rotation)) < 1e-4f);

        // The aim starts midway between the thumb and index knuckles, so losing one of them leaves
        // no aim at all.
        state.Valid[(int)HandJoint.IndexProximal] = false;
        rig.Frames(1);
        Assert.False(hand.TryGetAim(out _, out _));
    }

    [Fact]
    public void A_hand_model_lacking_one_bone_is_dropped_with_a_warning_and_the_spheres_stay_for_the_run()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var warnings = new List<string>();
        void Listen(LogEntry entry)
        {
            if (entry.Type == LogType.Warning)
            {
                warnings.Add(entry.Message);
            }
        }

        // `EntryLogged` belongs to the static `Log` and outlives this test, so the listener is
        // removed in the finally block even when creating the model throws.
        Log.EntryLogged += Listen;
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        try
        {
            hand.UseModel(ChessVrHandModel.Create(HandModelFixture.Build(leaveOut: "ring2"), hand.Transform, left: false));
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        Assert.Contains("Chess VR: hand model is missing bone RightHand2:hands:b_r_ring2", warnings);
        Assert.Null(hand.HandModel);
        rig.Frames(1);
        Assert.Null(hand.Transform.Find("Right Hand Model"));
        // Several tracked frames in a row show that the spheres remain the hand's look and that
        // the dropped model does not come back.
        for (var frame = 0; frame < 3; frame++)
        {
            rig.Hand(InFrontOfTheChest, HandPose.Open);
            Assert.True(hand.Visual.ActiveSelf);
        }
    }

    /// <summary>
    /// Pairs the player's hand scale with the model scale it settles at, which is held between 0.7
    /// and 1.4: a hand of 2 stops at 1.4 and one of 0.5 at 0.7.
    /// </summary>
    public static TheoryData<float, float> HandSizes => new() { { 1, 1 }, { 1.2f, 1.2f }, { 0.9f, 0.9f }, { 2f, 1.4f }, { 0.5f, 0.7f } };

    [Theory]
    [MemberData(nameof(HandSizes))]
    public void The_model_eases_to_the_players_hand_size_within_seven_tenths_and_one_and_four_tenths(float handScale, float settled)
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        hand.UseModel(ChessVrHandModel.Create(HandModelFixture.Build(), hand.Transform, left: false));
        var model = hand.HandModel!;
        HandPose.Set(rig.Headset.Hand(HeadsetSide.Right), HeadsetSide.Right, InFrontOfTheChest, HandPose.Open, handScale);
        rig.Frames(1);
        // The scale starts at 1 and closes 5% of the remaining gap in each frame. With a target of
        // 1.4 the first frame gives 1.02, and 21 frames give about 1.264.
        Assert.Equal(1 + (settled - 1) * 0.05f, model.Scale, 4);
        Assert.False(hand.Visual.ActiveSelf);
        Assert.True(model.Node.ActiveSelf);
        rig.Frames(20);
        Assert.Equal(1 + (settled - 1) * (1 - MathF.Pow(0.95f, 21)), model.Scale, 3);
        // After 321 frames in all, the gap left is far below the three decimals compared.
        rig.Frames(300);
        Assert.Equal(settled, model.Scale, 3);
    }

    public static TheoryData<bool> BothHands => new() { false, true };

    [Theory]
    [MemberData(nameof(BothHands))]
    public void The_model_is_posed_so_its_bones_lie_on_the_tracked_joints(bool left)
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var side = left ? HeadsetSide.Left : HeadsetSide.Right;
        var hand = ChessVrHand.Init(left, rig.Origin, rig.Head);
        hand.UseModel(ChessVrHandModel.Create(HandModelFixture.Build(), hand.Transform, left));
        Assert.Equal(left ? "Left Hand Model" : "Right Hand Model", hand.HandModel!.Node.Name);

        // The hand turned and carried off, the index finger curled 40 degrees at its knuckle.
        var joints = HandPose.Shape(side, HandPose.Open);
        var knuckle = joints[(int)HandJoint.IndexProximal];
        var curl = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40 * MathF.PI / 180);
        foreach (var joint in new[] { HandJoint.IndexIntermediate, HandJoint.IndexDistal, HandJoint.IndexTip })
        {
            // Turning the joints about the knuckle keeps the finger's bone lengths, so the bent
            // finger still fits the model.
            joints[(int)joint] = knuckle + Vector3.Transform(joints[(int)joint] - knuckle, curl);
        }

        var turn = Quaternion.CreateFromYawPitchRoll(0.6f, -0.3f, 0.2f);
        var placed = joints.Select(j => InFrontOfTheChest + Vector3.Transform(j, turn)).ToArray();
        HandPose.Set(rig.Headset.Hand(side), placed);
        rig.Frames(2);

        var node = hand.HandModel.Node.Transform;
        // Looks up each bone of the chains by name and allows it 1 mm from its joint, in world
        // space. The wrist is checked separately below.
        foreach (var (bone, joint) in ChessVrHandModel.Chains.SelectMany(chain => chain))
        {
            var at = node.FindDeep(ChessVrHandModel.BonePrefix + bone)!.Position;
            Assert.True(Vector3.Distance(placed[(int)joint], at) < 0.001f, $"{bone} at {at}, joint at {placed[(int)joint]}");
        }

        var wrist = node.FindDeep(ChessVrHandModel.BonePrefix + ChessVrHandModel.WristBone)!.Position;
        Assert.True(Vector3.Distance(placed[(int)HandJoint.Wrist], wrist) < 0.001f);
    }

    [Fact]
    public void A_pinch_tints_the_model_and_only_the_hand_that_pinches()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var model = HandModelFixture.Build();
        var right = ChessVrHand.Init(false, rig.Origin, rig.Head);
        var left = ChessVrHand.Init(true, rig.Origin, rig.Head);
        right.UseModel(ChessVrHandModel.Create(model, right.Transform, false));
        left.UseModel(ChessVrHandModel.Create(model, left.Transform, true));
        // This only writes the left hand's joints; the right hand's `rig.Hand` call that follows
        // brings both hands up to date.
        HandPose.Set(rig.Headset.Hand(HeadsetSide.Left), HeadsetSide.Left, InFrontOfTheChest with { X = -0.2f }, HandPose.Open);
        rig.Hand(InFrontOfTheChest, HandPose.Closed);

        Material Tint(ChessVrHand hand) => hand.HandModel!.Node.GetComponentInChildren<SkinnedMeshRenderer>()!.Material!;
        // Both hands are created from the same model. The untinted colour is read from that
        // model's first material at the time of each check.
        Assert.Equal(ChessVrHandModel.Pinched, Tint(right).Color);
        Assert.Equal(model.Materials[0].Color, Tint(left).Color);
        rig.Hand(InFrontOfTheChest, HandPose.Open);
        Assert.Equal(model.Materials[0].Color, Tint(right).Color);
    }

    [Fact]
    public void The_art_catalogues_hand_is_drawn_in_place_of_the_spheres_and_bends_with_the_fingers()
    {
        using var scene = GameFixture.OnHeadset();
        var rig = new PointerRig(scene);
        var hand = ChessVrHand.Init(true, rig.Origin, rig.Head);
        // No `UseModel` call comes first: `Init` alone has to supply the model. The left hand is
        // the model mirrored by a scale of -1 in X.
        var model = Assert.IsType<ChessVrHandModel>(hand.HandModel);
        Assert.Equal(new Vector3(-1, 1, 1), model.Node.Transform.LocalScale);
        Assert.False(model.Node.ActiveSelf);

        var joints = HandPose.Shape(HeadsetSide.Left, HandPose.Open);
        var knuckle = joints[(int)HandJoint.MiddleIntermediate];
        var curl = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60 * MathF.PI / 180);
        foreach (var joint in new[] { HandJoint.MiddleDistal, HandJoint.MiddleTip })
        {
            joints[(int)joint] = knuckle + Vector3.Transform(joints[(int)joint] - knuckle, curl);
        }

        HandPose.Set(rig.Headset.Hand(HeadsetSide.Left), joints.Select(j => j + InFrontOfTheChest).ToArray());
        rig.Frames(2);
        Assert.True(model.Node.ActiveSelf);
        Assert.False(hand.Visual.ActiveSelf);
        var node = model.Node.Transform;
        Vector3 Bone(string name) => node.FindDeep(ChessVrHandModel.BonePrefix + name)!.Position;
        Assert.True(Vector3.Distance(InFrontOfTheChest + joints[(int)HandJoint.Wrist], Bone(ChessVrHandModel.WristBone)) < 0.001f);
        var wanted = Vector3.Normalize(joints[(int)HandJoint.MiddleTip] - joints[(int)HandJoint.MiddleDistal]);
        // Compares directions only, so the shift in front of the chest cancels out. A dot product
        // above 0.999 allows the last finger bone about 2.5 degrees of error.
        Assert.True(Vector3.Dot(wanted, Vector3.Normalize(Bone("middle_ignore") - Bone("middle3"))) > 0.999f);
        var skin = model.Node.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.InRange(skin.SkinnedMesh!.Vertices.Length, 1000, 12000);
    }
}
