using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Table3D;
using Vantor.Platform.Tracking;
using Vantor.Platform.Window;
using Vantor.Tests.Support;
using Vantor.Services;

namespace Vantor.Headset.Tests;

/// <summary>
/// The head's view in a real window on a private virtual display, from a simulated headset. The window library does
/// not survive many windows in one process, so one test walks through the views.
/// </summary>
[Collection("hosts")]
public sealed class VrWindowTests
{
    [Fact]
    public void The_head_sees_the_board_in_the_room_seated_and_standing_and_on_the_real_table_in_mixed_reality()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        var frontend = new HeadsetFrontend();
        var headset = new SimulatedHeadset { Head = LookingDown(new Vector3(0, 1.6f, 0), 48) };
        using var host = FrontendWindow.Open(frontend, Program.AfterFirstScene(frontend), preferences: store => store.SetString(StoredKeys.Room.Name, "Loft"));
        host.Runtime.Headset = headset;
        host.Start();
        for (var i = 0; i < 3000 && ChessVrManager.Instance is not { IsRunning: true }; i++)
        {
            host.Step();
        }

        var manager = ChessVrManager.Instance!;
        Assert.True(manager.IsRunning);
        host.Steps(10);
        var standing = host.Shot("headset-room-standing.png", "headset");
        Assert.False(IsBlack(standing, 5, 5), "the room is around the player");
        Assert.False(IsBlack(standing, standing.Width / 2, standing.Height / 2));

        headset.Head = LookingDown(new Vector3(0, 1.2f, 0), 40);
        manager.SetSeated(true);
        host.Steps(5);
        host.Shot("headset-room-seated.png", "headset");

        // Mixed reality: the virtual room goes, the camera clears to transparent for the passthrough, which shows the
        // pictured real room, and the board is set down where the right hand touches the pictured table.
        headset.SimulatedPassthrough.ShowPicture(host.Runtime.Resources.PathOf(ChessHeadsetRuntime.RealRoomPicture, ["jpg"])!);
        manager.SetSeated(false);
        headset.Head = LookingDown(new Vector3(0, 1.6f, 0), 48);
        manager.SetMixedReality(true);
        Assert.True(manager.Placing);
        var hand = ScriptedPointer.Make("Right Hand");
        hand.GrabPoint = PicturedTableTop;
        manager.ReplacePointers([hand]);
        host.Steps(1);
        hand.GrabPressed = true;
        host.Steps(1);
        Assert.False(manager.Placing);
        for (var i = 0; i < 600 && headset.SimulatedPassthrough.Picture is null; i++)
        {
            Thread.Sleep(10);
        }

        host.Steps(10);
        var real = host.Shot("headset-mixed-reality.png", "headset");
        Assert.False(IsBlack(real, 5, 5), "the real room shows through the cleared background");
        var board = ChessBoardView.Instance!.BoardCenterWorld;
        var onScreen = manager.HeadCamera!.WorldToScreenPoint(board);
        Assert.False(IsBlack(real, (int)onScreen.X, real.Height - 1 - (int)onScreen.Y), "the board stands where the hand set it");

        manager.SetMixedReality(false);
        host.Steps(5);
        Assert.Null(host.Runtime.Rendering.PassthroughBackdrop(manager.HeadCamera!));
    }

    /// <summary>The middle of the table in the simulated passthrough's picture, in tracking space.</summary>
    private static readonly Vector3 PicturedTableTop = new(0f, 0.745f, 0.8f);

    private static Pose LookingDown(Vector3 position, float degrees) =>
        new(position, Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180));

    private static bool IsBlack(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 3;
        return image.Data[i] + image.Data[i + 1] + image.Data[i + 2] < 12;
    }
}
