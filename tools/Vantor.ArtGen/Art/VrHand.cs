using System.Numerics;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The headset's skinned right hand, in metres: an adult hand (wrist to middle fingertip 19 cm, palm 8.5 cm wide) lying
/// palm down, fingers along +z, thumb toward −x. Its skin is one smooth surface grown from a distance field (the
/// palm, the wrist, the ball of the thumb and a tapered capsule per finger bone, fingers blended into the palm but
/// not into each other), bound to bones named as the game's hand model looks them up: "RightHand2:hands:b_r_hand" for
/// the wrist and b_r_thumb1..3, index1..3, middle1..3, ring1..3, pinky0..3 with an "_ignore" bone at each fingertip.
/// The game mirrors it for the left hand.
/// </summary>
public static class VrHand
{
    public const string Prefix = "RightHand2:hands:b_r_";
    const float Cell = 0.0024f;

    /// <summary>One finger: bone names from the knuckle out, the joint each starts at (the last is the tip) and the skin's radius there.</summary>
    public sealed record Finger(string[] Bones, Vector3[] Joints, float[] Radii);

    public static readonly Finger[] Fingers =
    [
        new(["thumb1", "thumb2", "thumb3", "thumb_ignore"],
            [new(-0.02f, -0.01f, 0.018f), new(-0.046f, -0.018f, 0.046f), new(-0.065f, -0.02f, 0.07f), new(-0.078f, -0.02f, 0.091f)],
            [0.0135f, 0.0112f, 0.0098f, 0.0084f]),
        new(["index1", "index2", "index3", "index_ignore"],
            [new(-0.025f, 0, 0.088f), new(-0.03f, -0.003f, 0.129f), new(-0.032f, -0.006f, 0.154f), new(-0.034f, -0.009f, 0.175f)],
            [0.0092f, 0.0082f, 0.0074f, 0.0066f]),
        new(["middle1", "middle2", "middle3", "middle_ignore"],
            [new(-0.005f, 0.001f, 0.093f), new(-0.005f, -0.002f, 0.139f), new(-0.005f, -0.005f, 0.168f), new(-0.005f, -0.008f, 0.191f)],
            [0.0096f, 0.0086f, 0.0077f, 0.0068f]),
        new(["ring1", "ring2", "ring3", "ring_ignore"],
            [new(0.014f, 0, 0.089f), new(0.019f, -0.003f, 0.131f), new(0.021f, -0.006f, 0.157f), new(0.023f, -0.009f, 0.178f)],
            [0.0088f, 0.0079f, 0.0071f, 0.0063f]),
        new(["pinky0", "pinky1", "pinky2", "pinky3", "pinky_ignore"],
            [new(0.012f, -0.002f, 0.014f), new(0.031f, -0.002f, 0.079f), new(0.038f, -0.005f, 0.109f), new(0.042f, -0.008f, 0.128f), new(0.045f, -0.011f, 0.146f)],
            [0.0105f, 0.0078f, 0.0069f, 0.0062f, 0.0056f]),
    ];

    public static void Write(string assets) =>
        GlbWriter.Write(Path.Combine(assets, "Models", "Hands", "VrHand.glb"), Build());

    /// <summary>The hand: the bone tree under its wrist and the skinned "Hand Skin" beside it.</summary>
    public static SceneNode[] Build()
    {
        var wrist = new SceneNode(Prefix + "hand");
        var bones = new List<(SceneNode Node, Vector3 From, Vector3 To)>();
        var joints = new List<SceneNode> { wrist };
        foreach (var finger in Fingers)
        {
            var parent = wrist;
            var parentAt = Vector3.Zero;
            for (var i = 0; i < finger.Bones.Length; i++)
            {
                var node = parent.Child(Prefix + finger.Bones[i]);
                node.Position = finger.Joints[i] - parentAt;
                joints.Add(node);
                if (i + 1 < finger.Bones.Length)
                {
                    bones.Add((node, finger.Joints[i], finger.Joints[i + 1]));
                }

                (parent, parentAt) = (node, finger.Joints[i]);
            }
        }

        var mesh = SurfaceNets.Build(Distance, new Vector3(-0.1f, -0.045f, -0.07f), new Vector3(0.065f, 0.03f, 0.205f), Cell);
        Bind(mesh, joints, bones);
        Tint(mesh);
        var skin = new SceneNode("Hand Skin");
        skin.Add(mesh, Material.Srgb("Skin", 226, 184, 160, 0.35f));
        skin.SkinJoints.AddRange(joints);
        return [wrist, skin];
    }

    /// <summary>Signed distance to the hand's skin in metres, negative inside.</summary>
    public static float Distance(Vector3 p)
    {
        // The palm: a flattened rounded slab from the wrist to the knuckles, narrower at the wrist, with the heel of the
        // hand and the ball of the thumb under it and the start of the forearm behind.
        var widen = 0.8f + 0.2f * Math.Clamp((p.Z - 0.012f) / 0.078f, 0, 1);
        var local = p - new Vector3(-0.004f, -0.003f, 0.05f);
        var palm = RoundBox(local with { X = local.X / widen }, new Vector3(0.03f, 0.006f, 0.036f), 0.009f) * widen;
        var wristStump = Capsule(p * new Vector3(1, 1.45f, 1), new Vector3(-0.002f, -0.004f, -0.02f), new Vector3(-0.002f, -0.004f, 0.012f), 0.022f, 0.024f);
        var heel = Capsule(p, new Vector3(-0.018f, -0.011f, 0.022f), new Vector3(0.018f, -0.009f, 0.02f), 0.012f, 0.011f);
        var thenar = Capsule(p, new Vector3(-0.02f, -0.013f, 0.022f), new Vector3(-0.036f, -0.015f, 0.046f), 0.014f, 0.011f);
        var body = SmoothMin(SmoothMin(SmoothMin(palm, wristStump, 0.02f), heel, 0.015f), thenar, 0.012f);
        var hand = float.PositiveInfinity;
        foreach (var finger in Fingers)
        {
            var digit = float.PositiveInfinity;
            for (var i = 0; i + 1 < finger.Joints.Length; i++)
            {
                digit = SmoothMin(digit, Capsule(p, finger.Joints[i], finger.Joints[i + 1], finger.Radii[i], finger.Radii[i + 1]), 0.002f);
            }

            // Each finger grows out of the palm, but neighbours stay apart.
            hand = MathF.Min(hand, SmoothMin(body, digit, finger.Bones[0].StartsWith("thumb", StringComparison.Ordinal) ? 0.016f : 0.007f));
        }

        return hand;
    }

    /// <summary>
    /// Each vertex follows the bones nearest it, at most four, by inverse distance to the bone's segment (the palm and
    /// wrist follow the wrist bone), so joints bend smoothly.
    /// </summary>
    static void Bind(Mesh mesh, List<SceneNode> joints, List<(SceneNode Node, Vector3 From, Vector3 To)> bones)
    {
        var segments = bones.Select(b => (Index: joints.IndexOf(b.Node), b.From, b.To)).ToList();
        // The wrist bone holds the palm: segments from the wrist to the three middle knuckles.
        foreach (var knuckle in Fingers.Skip(1).Take(3))
        {
            segments.Add((0, new Vector3(0, 0, -0.04f), knuckle.Joints[0] - new Vector3(0, 0, 0.012f)));
        }

        foreach (var p in mesh.Positions)
        {
            var nearest = segments.Select(s => (s.Index, Weight: 1f / MathF.Pow(SegmentDistance(p, s.From, s.To) + 0.002f, 6)))
                .GroupBy(s => s.Index).Select(g => (Index: g.Key, Weight: g.Max(s => s.Weight)))
                .OrderByDescending(s => s.Weight).Take(4).ToArray();
            var total = nearest.Sum(s => s.Weight);
            int J(int i) => i < nearest.Length ? nearest[i].Index : 0;
            float W(int i) => i < nearest.Length ? nearest[i].Weight / total : 0;
            mesh.Joints.Add((J(0), J(1), J(2), J(3)));
            mesh.Weights.Add(new Vector4(W(0), W(1), W(2), W(3)));
        }
    }

    /// <summary>A living hand is not one colour: fingertips and knuckles a little redder, the palm a little paler.</summary>
    static void Tint(Mesh mesh)
    {
        var tips = Fingers.Select(f => f.Joints[^1]).ToArray();
        var knuckles = Fingers.Skip(1).Select(f => f.Joints[0] + new Vector3(0, 0.008f, 0)).ToArray();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var tip = MathF.Exp(-MathF.Pow(tips.Min(t => Vector3.Distance(t, p)) / 0.012f, 2));
            var knuckle = MathF.Exp(-MathF.Pow(knuckles.Min(k => Vector3.Distance(k, p)) / 0.008f, 2));
            var palm = Math.Clamp(-mesh.Normals[i].Y, 0, 1);
            var red = 0.12f * tip + 0.08f * knuckle;
            var pale = 1 + 0.06f * palm;
            mesh.Colors[i] = new Vector4(pale, (1 - red) * pale, (1 - red * 1.2f) * pale, 1);
        }
    }

    static float SmoothMin(float a, float b, float k)
    {
        if (float.IsPositiveInfinity(a))
        {
            return b;
        }

        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    static float Capsule(Vector3 p, Vector3 a, Vector3 b, float ra, float rb)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
    }

    static float RoundBox(Vector3 p, Vector3 half, float radius)
    {
        var q = Vector3.Abs(p) - half;
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0) - radius;
    }

    static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
