/*
 * Renders the headset game in a real window on a virtual display and checks both the picture and
 * the game's answer while a simulated hand carries the g1 knight. The display has to exist before
 * the window opens, and the simulated headset is set on the runtime before Start. After that
 * PointerRig moves the hand and steps the host, first to the legal f3 and then to the illegal g4.
 */
using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Tracking;
using Vantor.Platform.Window;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Headset.Tests;

/// <summary>The head's view in the real window on a private virtual display, with a hand carrying a piece.</summary>
[Collection("hosts")]
public sealed class HeadsetWindowTests
{
    [Fact]
    public void The_head_sees_the_carried_piece_over_its_drop_preview()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var headset = new SimulatedHeadset { Head = new Pose(new Vector3(0.05f, 1.2f, 0.02f), Rotations.FromEuler(38, -4, 0)) };
        using var host = FrontendWindow.Open(new HeadsetFrontend(), [ChessBootstrap.EnsureScene]);
        host.Runtime.Headset = headset;
        host.Start();
        host.Steps(3);

        var rig = new PointerRig(headset, frames => host.Steps(frames));
        LookThroughTheHead(rig.Head, headset.Head.Rotation);
        var hand = ChessVrHand.Init(false, rig.Origin, rig.Head);
        rig.PinchAndCarry("g1", "f3");
        host.Steps(20);
        Assert.NotNull(hand.HeldPiece);
        var preview = rig.Board.Transform.FindDeep("Drop Preview")!.SceneObject;
        Assert.True(preview.ActiveSelf);

        var legal = host.Shot("headset-carry-legal.png", "headset");
        // Samples a point 2.54 cm to the side of the middle of f3 and 1.5 mm above it, on the
        // preview's frame, since the carried piece hangs over the middle.
        var previewPixel = Camera.Main!.WorldToScreenPoint(rig.SquareTop("f3") + new Vector3(-0.0254f, 0.0015f, 0));
        Assert.Equal((1280, 720), (legal.Width, legal.Height));
        Assert.True(IsGreenish(legal, previewPixel), "the legal drop preview's frame shows green under the piece");

        // The with expression binds to the bracketed difference alone: it keeps the sideways
        // offset between grip and square and drops its height, so the hand ends 5 cm above g4.
        rig.Hand(rig.SquareTop("g4") + new Vector3(0, 0.05f, 0) + (rig.PieceGrip("h1") - rig.SquareTop("h1")) with { Y = 0 }, HandPose.Closed, frames: 20);
        host.Shot("headset-carry-illegal.png", "headset");
        rig.Hand(rig.SquareTop("g4") + new Vector3(0, 0.05f, 0), HandPose.Open, frames: 30);
        Assert.Equal(ChessVrGrab.IllegalDropText, ChessGameController.Instance!.Status);
    }

    /// <summary>The head camera takes over from the desktop's orbit camera, and the desktop overlay goes, as in the headset.</summary>
    private static void LookThroughTheHead(Transform head, Quaternion rotation)
    {
        var desktop = Camera.Main!;
        // Camera.Main goes by the tag, so the desktop camera gives it up before the head takes it;
        // otherwise two cameras would carry it.
        desktop.SceneObject.Tag = "";
        desktop.Enabled = false;
        head.LocalRotation = rotation;
        head.SceneObject.Tag = ChessSceneBuilder.MainCameraTag;
        var camera = head.SceneObject.AddComponent<Camera>();
        camera.FieldOfView = 75;
        camera.NearClipPlane = 0.02f;
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = TableScene.CameraBackground;
        Runtime.Current.Scenes.FindAnyObjectOfType<ChessHud>()!.Enabled = false;
    }

    private static bool IsGreenish(ImageResult image, Vector3 screen)
    {
        // Screen y counts up from the bottom and image rows count down from the top: in a picture
        // 720 high, y 0 is row 719.
        var (x, y) = ((int)screen.X, image.Height - 1 - (int)screen.Y);
        // Pixels are three bytes each, row after row: x 10 in row 2 of a 1280 wide picture starts
        // at (2560 + 10) * 3 = 7710.
        var i = (y * image.Width + x) * 3;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        // Green must beat red by more than 20 and blue by any amount: (100, 121, 120) passes,
        // (100, 120, 90) does not.
        return g > r + 20 && g > b;
    }
}
