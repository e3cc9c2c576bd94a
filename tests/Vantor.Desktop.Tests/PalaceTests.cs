/*
 * Tests the room around the board: the built table's size, how the board is turned, and the stored
 * choices of board, room and table. Most tests boot the palace and run frames until loading ends,
 * because nothing about the room can be read before that. Choices go through the preferences, so a
 * room must be stored before `Boot`. The last test checks that the camera frames the board and
 * keeps to its lowest pitch.
 */
using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Table3D;
using Vantor.Services;

namespace Vantor.Desktop.Tests;

[Collection("hosts")]
public sealed class PalaceTests : IDisposable
{
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_board_half_a_metre_wide_gets_a_built_table_thirty_centimetres_wider_with_its_top_under_the_board()
    {
        var table = new SceneObject("Palace Table");
        PalaceTable.BuildClassic(table.Transform, Material.Lit(Color.White), 0.80f, 0.5f + 0.3f);

        // Joins the bounds of all the parts into one box, so the height, the width and the feet on
        // the floor can be checked on the table as a whole.
        var top = table.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!.Bounds)
            .Aggregate((a, b) => a.Encapsulate(b));
        Assert.Equal(0.80f, top.Max.Y, 4);
        Assert.Equal(0.8f, top.Size.X, 4);
        Assert.Equal(0, top.Min.Y, 4);
        Assert.Equal(4, table.Transform.Children.Count(c => c.SceneObject.Name == "Leg"));
    }

    /// <summary>
    /// A room at least as wide in x as in z gets 90 degrees, the square one included; a room longer
    /// in z gets 0.
    /// </summary>
    [Theory]
    [InlineData(6, 4, 90)]
    [InlineData(4, 4, 90)]
    [InlineData(3, 5, 0)]
    public void Without_a_table_spot_the_board_runs_along_the_longer_side_of_the_room(float x, float z, float yaw) =>
        Assert.Equal(yaw, ChessPalace.TableYawFor(new Bounds(Vector3.Zero, new Vector3(x, 3, z) / 2)));

    [Fact]
    public void A_stored_board_beyond_the_list_reads_as_the_first_and_cycling_back_from_the_first_stores_the_last()
    {
        var art = ChessBoardView.Instance!.Art!;
        Prefs.SetInt(StoredKeys.Board.Name, 5);
        Assert.Equal(0, art.BoardIndex);

        // The index reads as 0 here, so one step back wraps to the last board. The -1 fallback
        // below would expose a choice that was not stored.
        art.CycleBoard(-1);
        Assert.Equal(art.AllBoards.Count - 1, Prefs.GetInt(StoredKeys.Board.Name, -1));
    }

    [Fact]
    public void The_studio_has_no_table_spot_so_the_board_stands_in_the_middle_of_its_floor_on_a_table_of_its_own()
    {
        Prefs.SetString(StoredKeys.Room.Name, "Studio");
        ChessPalace.Boot();
        var palace = ChessPalace.Instance!;
        Assert.True(_scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(30)));

        Assert.True(palace.IsReady);
        Assert.Equal("Studio", palace.RoomName);
        Assert.Equal(ChessPalace.TableHeight, palace.TableCenter.Y - palace.FloorY, 3);
        Assert.Equal(palace.TableCenter, _scene.Board.BoardCenterWorld, new Vector3Comparer(0.001f));
        Assert.NotNull(palace.Sun);
        // The table may stand in the active scene or in the board's, so the roots of both are
        // searched.
        Assert.NotNull(_scene.Host.Runtime.Scenes.Active.RootObjects.Concat(_scene.Board.SceneObject.Scene.RootObjects)
            .FirstOrDefault(o => o.Name == "Palace Table"));
        // A click must still reach the board through the furnished room, with nothing in front of
        // the square.
        Assert.Equal("Selected g1 (accepted).", _scene.Board.GetComponent<ChessClickRouter>()!.Route(GameFixture.ScreenPointOf(Rules.Square.Parse("g1"))));
    }

    [Fact]
    public void A_new_room_takes_the_last_rooms_table_away()
    {
        ChessPalace.Boot();
        var palace = ChessPalace.Instance!;
        Assert.True(_scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(30)));
        var first = palace.RoomName;

        palace.CycleRoom(1);
        // The name is checked too, so that the wait cannot end on the old room before the new one
        // is in place.
        Assert.True(_scene.Host.RunUntil(() => !palace.IsLoading && palace.RoomName != first, TimeSpan.FromSeconds(30)));
        _scene.Host.RunFrames(1);

        var roots = _scene.Host.Runtime.Scenes.Active.RootObjects.Concat(_scene.Board.SceneObject.Scene.RootObjects);
        // Both scenes may be the same one, which would list its table twice, so duplicates go
        // before counting.
        Assert.Single(roots.Distinct(), o => o.Name == "Palace Table" && !o.IsDestroyed);
    }

    [Fact]
    public void Cycling_the_tables_ends_back_at_the_built_one_and_stores_each_choice_by_name()
    {
        ChessPalace.Boot();
        var palace = ChessPalace.Instance!;
        Assert.True(_scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(30)));
        var names = new List<string> { palace.TableName };
        var models = ChessBoardView.Instance!.Art!.AllTables.Count;
        // One step more than there are models. With three models, four steps give five names: the
        // built table first and last, and four different ones in all.
        for (var i = 0; i <= models; i++)
        {
            palace.CycleTable(1);
            names.Add(palace.TableName);
            Assert.Equal(palace.TableName, Prefs.GetString(StoredKeys.Table.Name, ""));
        }

        Assert.Equal(ChessPalace.BuiltTableName, names[0]);
        Assert.Equal(ChessPalace.BuiltTableName, names[^1]);
        Assert.Equal(models + 1, names.Distinct().Count());
    }

    [Fact]
    public void In_a_room_the_view_looks_down_on_the_whole_board_with_the_room_above_it_and_cannot_be_dragged_off_it()
    {
        ChessPalace.Boot();
        var palace = ChessPalace.Instance!;
        Assert.True(_scene.Host.RunUntil(() => !palace.IsLoading, TimeSpan.FromSeconds(30)));
        var camera = Camera.Main!;
        var rig = camera.GetComponent<ChessCameraRig>()!;
        Assert.InRange(rig.TargetPitch, 45, 55);

        // The near edge of the board sits just inside the bottom of the picture and the far one well below the top:
        // the upper part shows the room.
        var board = _scene.Board;
        // The vector from the board's middle to its far edge in world units; subtracting it gives
        // the near edge.
        var half = board.HalfWidthLocal * board.WorldScale * board.Transform.Forward;
        var near = camera.WorldToScreenPoint(board.BoardCenterWorld - half);
        var far = camera.WorldToScreenPoint(board.BoardCenterWorld + half);
        // Screen Y counts from the bottom, so the near edge lies in the lowest 12 percent of the
        // picture and the far edge below 65 percent.
        Assert.InRange(near.Y, 1, GameFixture.Height * 0.12f);
        Assert.InRange(far.Y, near.Y, GameFixture.Height * 0.65f);

        var queue = _scene.Host.Runtime.Input.Queue;
        // A right-button drag of 600 pixels, far enough to push the pitch to its limit, where it
        // must stop exactly.
        queue.PointerDown(new Vector2(640, 200), Platform.UserInput.PointerButton.Right);
        queue.PointerMove(new Vector2(640, 800));
        queue.PointerUp(new Vector2(640, 800), Platform.UserInput.PointerButton.Right);
        _scene.Host.RunFor(2);

        Assert.Equal(ChessCameraRig.MinPitch, rig.TargetPitch);
        Assert.True(camera.Transform.Forward.Y < 0, "the view still looks down");
        var centre = camera.WorldToScreenPoint(board.BoardCenterWorld);
        Assert.InRange(centre.Y, 0, GameFixture.Height);
        Assert.True(camera.Transform.Position.Y > palace.TableCenter.Y, "the camera stays above the table and floor");
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, so all
        /// share one.
        /// </summary>
        public int GetHashCode(Vector3 value) => 0;
    }
}
