/*
 * Runs the headset manager with a furnished room loaded, once in the virtual room and once over a
 * real table, and checks what a room change does to player, board and light. Each test starts a
 * simulated headset, runs frames until the manager is running, calls CycleRoom and runs frames
 * again until the palace has finished loading, plus one more before the checks. Manager, palace
 * and board are reached through static instances, so the class joins the "hosts" collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Vantor.Headset.Tests.Support;
using Vantor.Table3D;
using Vantor.Services;

namespace Vantor.Headset.Tests;

/// <summary>The headset manager in the furnished rooms, as the headset build starts it.</summary>
[Collection("hosts")]
public sealed class VrManagerRoomTests
{
    [Fact]
    public void The_player_stands_at_the_rooms_table_and_keeps_their_side_across_a_room_change()
    {
        using var scene = GameFixture.OnHeadset(new HeadsetFrontend().AfterSceneBuilt, store => store.SetString(StoredKeys.Room.Name, "Loft"));
        Assert.True(scene.Host.RunUntil(() => ChessVrManager.Instance is { IsRunning: true }, TimeSpan.FromSeconds(60)));
        var manager = ChessVrManager.Instance!;
        var palace = ChessPalace.Instance!;
        Assert.False(palace.IsLoading);
        Assert.Equal(200, manager.HeadCamera!.FarClipPlane);
        // The room brings its own table, so the plain one that the manager uses without a room
        // must not be among the root objects.
        Assert.DoesNotContain(scene.Host.Runtime.Scenes.Loaded.SelectMany(s => s.RootObjects), o => o.Name == "Table");
        Assert.Equal(palace.BoardYaw, manager.SideYaw, 3);
        AssertNear(manager.StandPoint() with { Y = palace.FloorY + 1.6f }, manager.HeadCamera.Transform.Position);

        manager.FaceSide(Rules.Side.Black);
        palace.CycleRoom(1);
        Assert.True(scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(60)));
        scene.Host.RunFrames(1);

        Assert.NotEqual("Loft", palace.RoomName);
        // Black's side is the board's yaw plus half a turn. Both angles pass through ShortestTurn
        // from 0, so the comparison does not depend on which full turn each is expressed in.
        Assert.Equal(ChessCameraRig.ShortestTurn(0, palace.BoardYaw + 180), ChessCameraRig.ShortestTurn(0, manager.SideYaw), 3);
        Assert.Equal(palace.TableCenter.X, manager.TableCenter.X, 3);
        Assert.Equal(palace.TableCenter.Z, manager.TableCenter.Z, 3);
        AssertNear(manager.StandPoint() with { Y = palace.FloorY + 1.6f }, manager.HeadCamera.Transform.Position);
    }

    [Fact]
    public void In_mixed_reality_a_room_change_leaves_the_board_on_the_real_table_in_the_real_room_light()
    {
        using var scene = GameFixture.OnHeadset(new HeadsetFrontend().AfterSceneBuilt, store => store.SetString(StoredKeys.Room.Name, "Loft"),
            "-chess-real-room", "1");
        Assert.True(scene.Host.RunUntil(() => ChessVrManager.Instance is { IsRunning: true }, TimeSpan.FromSeconds(60)));
        var manager = ChessVrManager.Instance!;
        var palace = ChessPalace.Instance!;
        var pointers = new[] { "Left Hand", "Left Controller", "Right Hand", "Right Controller" }.Select(ScriptedPointer.Make).ToArray();
        manager.ReplacePointers(pointers);
        var realTable = new Vector3(0.1f, 0.72f, 0.45f);
        // With the right hand untracked, the right controller at index 3 supplies the point and
        // the press that end the placement.
        pointers[2].Tracked = false;
        pointers[3].GrabPoint = realTable;
        pointers[3].GrabPressed = true;
        scene.Host.RunFrames(2);
        Assert.False(manager.Placing);
        Assert.False(palace.EnvironmentVisible);

        palace.CycleRoom(1);
        Assert.True(scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(60)));
        scene.Host.RunFrames(1);

        Assert.False(manager.Placing);
        Assert.False(palace.EnvironmentVisible);
        var board = ChessBoardView.Instance!;
        // The grab point is in tracking space, so it goes through the origin as it stands after
        // the room change. Using a world position saved earlier would fail if the change moved the
        // origin.
        AssertNear(manager.Origin!.TransformPoint(realTable), board.BottomCenterWorld);
        var lit = scene.Host.Runtime.Scenes.FindObjectsOfType<Platform.Rendering.Light>().Where(l => l.IsActiveAndEnabled);
        Assert.Equal([RealRoomLighting.LightName], lit.Select(l => l.SceneObject.Name));

        // Leaving mixed reality brings back the new room's own light.
        manager.SetMixedReality(false);
        Assert.True(palace.EnvironmentVisible);
        Assert.Contains(palace.Sun!, scene.Host.Runtime.Scenes.FindObjectsOfType<Platform.Rendering.Light>().Where(l => l.IsActiveAndEnabled));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.002f, $"expected {expected}, got {actual}");
}
