using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Tracking;

namespace Vantor.Headset.Tests.Support;

/// <summary>
/// A small skinned right hand made in code: the hand model's bones at the joints of <see cref="HandPose"/>'s open
/// hand, each chain parented bone to bone under the wrist, and a one-triangle mesh bound to them.
/// </summary>
public static class HandModelFixture
{
    public static Model Build(string? leaveOut = null)
    {
        var rest = HandPose.Shape(HeadsetSide.Right, HandPose.Open);
        var wrist = new ModelNode { Name = ChessVrHandModel.BonePrefix + ChessVrHandModel.WristBone, Position = rest[0] };
        foreach (var chain in ChessVrHandModel.Chains)
        {
            var parent = wrist;
            var parentAt = rest[0];
            foreach (var (bone, joint) in chain)
            {
                if (bone == leaveOut)
                {
                    break;
                }

                var node = new ModelNode { Name = ChessVrHandModel.BonePrefix + bone, Position = rest[(int)joint] - parentAt };
                parent.Children.Add(node);
                (parent, parentAt) = (node, rest[(int)joint]);
            }
        }

        var mesh = new Mesh("Hand");
        mesh.SetVertices([rest[0], rest[(int)HandJoint.IndexTip], rest[(int)HandJoint.LittleTip]]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetBoneWeights([new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0)]);
        var skinNode = new ModelNode { Name = "Hand Mesh", Mesh = 0, Materials = [0], Skin = 0 };
        var armature = new ModelNode { Name = "Armature" };
        armature.Children.Add(wrist);
        var material = Material.Lit(new Color(0.8f, 0.65f, 0.55f, 1f));
        // Depth-first: 0 is the armature, 1 the wrist.
        var skin = new ModelSkin([1], [Matrix4x4.CreateTranslation(-rest[0])]);
        return new Model("Test Hand", [armature, skinNode], [mesh], [material], [skin]);
    }
}
