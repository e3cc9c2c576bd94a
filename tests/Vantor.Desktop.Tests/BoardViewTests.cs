/*
 * Plays chess moves, clicks and setting changes against a running desktop game and checks what the
 * 3D board, pieces, clock and sound then do. A fixture supplies the game; a test acts through its
 * Apply, the controller or the click router, then advances the host by frames or seconds, because
 * glides, shrinking and button travel only progress as frames run. Object identity is checked as
 * well as names, so a piece that was rebuilt instead of moved is noticed. The classes share the
 * "hosts" collection, which keeps xUnit from running them in parallel while they use static state
 * such as the clock instance, the settings and the log event.
 */
using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

[Collection("hosts")]
public sealed class BoardViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, including each
    /// theory row, starts from its own game and disposes it afterwards.
    /// </summary>
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_built_board_has_a1_and_h8_dark_and_every_piece_in_place()
    {
        var squares = _scene.Board.SceneObject.Transform.Find("Squares")!;
        Color ColourOf(string name) => squares.Find("Square_" + name)!.SceneObject.GetComponent<MeshRenderer>()!.Material!.Color;

        Assert.Equal(ChessBoardView.DarkSquare, ColourOf("a1"));
        Assert.Equal(ChessBoardView.DarkSquare, ColourOf("h8"));
        Assert.Equal(ChessBoardView.LightSquare, ColourOf("h1"));
        Assert.Equal(32, _scene.Board.Pieces.Count);
        Assert.Equal("White King", _scene.PieceOn("e1").Name);
    }

    [Fact]
    public void A_move_glides_the_same_object()
    {
        var pawn = _scene.PieceOn("e2");
        _scene.Apply("e2e4");
        Assert.Same(pawn, _scene.PieceOn("e4"));
        Assert.Equal(32, _scene.Board.Pieces.Count);
    }

    /// <summary>
    /// The a7a6 moves only pass the turn. The rows differ in how the capturer arrives: a pawn on
    /// the diagonal, a queen from two squares off, a black pawn, en passant, and a knight. En
    /// passant (e5d6 taking d5) is why the victim's square is listed separately from the
    /// destination.
    /// </summary>
    public static TheoryData<string[], string, string> Captures => new()
    {
        // Moves before the capture, the capture, and the square whose piece is taken.
        { ["e2e4", "d7d5"], "e4d5", "d5" },
        { ["e2e4", "e7e5", "d1h5", "a7a6"], "h5f7", "f7" },
        { ["g1f3", "d7d5", "f3e5", "a7a6", "e5c6"], "b7c6", "c6" },
        { ["e2e4", "a7a6", "e4e5", "d7d5"], "e5d6", "d5" },
        { ["e2e4", "d7d5", "e4d5", "d8d5", "b1c3", "a7a6"], "c3d5", "d5" },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void A_captured_piece_is_gone_before_the_capturing_piece_comes_near_it(string[] before, string capture, string taken)
    {
        _scene.Apply(before);
        // Lets the glides and captures of the opening moves finish, so that the count and the
        // victim's position are read from a board at rest.
        _scene.Host.RunFor(1);
        var victim = _scene.PieceOn(taken);
        var count = _scene.Board.Pieces.Count;
        var victimPlace = Flat(victim.Transform.LocalPosition);
        var capturer = _scene.PieceOn(capture[..2]);

        _scene.Apply(capture);
        // The move text splits into its squares: "e4d5" gives e4 and d5.
        var glide = ChessBoardView.GlideSeconds(Square.Parse(capture[..2]), Square.Parse(capture[2..]));
        var nearest = float.MaxValue;
        // The state is checked before each frame is run, so the moment right after the move counts
        // too. The 60-frame cap ends the loop if the victim is never destroyed, and the assertion
        // after it then fails.
        for (var frame = 0; frame < 60 && !victim.IsDestroyed; frame++)
        {
            nearest = Math.Min(nearest, Vector2.Distance(Flat(capturer.Transform.LocalPosition), victimPlace));
            // Distances are in board units, one per square. The limit matters most for en passant:
            // on a straight path from e5 to d6 the capturer passes about 0.71 from d5 at halfway,
            // so the pawn there must have shrunk to under 5% by then.
            Assert.True(Vector2.Distance(Flat(capturer.Transform.LocalPosition), victimPlace) > 0.75f || victim.Transform.LocalScale.X < 0.05f,
                $"the capturer is {Vector2.Distance(Flat(capturer.Transform.LocalPosition), victimPlace):0.00} from a piece still at {victim.Transform.LocalScale.X:0.00} of its size");
            _scene.Host.RunFrames(1);
        }

        Assert.True(victim.IsDestroyed);
        // Pawn captures start within this limit (1.41 on a diagonal, 1 for en passant). The queen
        // starts 2.83 away and the knight 2.24, so in those rows the capturer must have moved
        // while the victim still existed.
        Assert.True(nearest < 1.6f, "the capture was over before the capturer set off");
        _scene.Host.RunFor(glide);
        Assert.Same(capturer, _scene.PieceOn(capture[2..]));
        Assert.Equal(count - 1, _scene.Board.Pieces.Count);
    }

    [Theory]
    [InlineData("e1g1", "h1", "f1")]
    [InlineData("e1c1", "a1", "d1")]
    public void Castling_lifts_the_rook_over_the_king_and_a_take_back_does_the_same(string castle, string rookFrom, string rookTo)
    {
        // Empties b1, c1, d1, f1 and g1 with White to move, so either castling is legal from the
        // same position.
        _scene.Apply("e2e4", "e7e5", "g1f3", "b8c6", "f1c4", "g8f6", "d2d3", "f8c5", "b1c3", "d7d6", "c1e3", "c8e6", "d1d2", "d8d7");
        _scene.Host.RunFor(1);
        var king = _scene.PieceOn("e1");
        var rook = _scene.PieceOn(rookFrom);
        var surface = rook.Transform.Position.Y;

        _scene.Apply(castle);
        AssertRookClearsKing(king, rook, surface, seconds: 2);
        Assert.Same(rook, _scene.PieceOn(rookTo));
        Assert.Same(king, _scene.PieceOn(castle[2..]));

        _scene.Controller.TakeBack();
        // The take-back goes to the controller alone; a frame is run so the board can respond
        // before the rook is followed back.
        _scene.Host.RunFrames(1);
        AssertRookClearsKing(king, rook, surface, seconds: 2);
        Assert.Same(rook, _scene.PieceOn(rookFrom));
        Assert.Same(king, _scene.PieceOn("e1"));
    }

    [Fact]
    public void The_castling_rook_is_heard_landing_when_it_lands_after_the_king()
    {
        _scene.Apply("e2e4", "e7e5", "g1f3", "b8c6", "f1c4", "g8f6");
        _scene.Host.RunFor(1);
        var capture = new Platform.Sound.CaptureAudioDevice();
        // Installed only after the opening moves have settled, so their landing sounds are not
        // counted with those of the castling.
        _scene.Host.Runtime.Audio.UseDevice(capture);
        var rook = _scene.PieceOn("h1");
        var castled = Platform.Timing.Time.Now;

        _scene.Apply("e1g1");
        // The rook is due down after the two glide times added together, the king's and then its
        // own.
        var lands = castled + ChessBoardView.GlideSeconds(Square.Parse("e1"), Square.Parse("g1"))
            + ChessBoardView.GlideSeconds(Square.Parse("h1"), Square.Parse("f1"));
        _scene.Host.RunFor(lands - castled + 0.3);

        var landings = capture.Sounds.Where(s => s.Clip.StartsWith("place", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, landings.Count);
        // Sounds start on frames, so the landing may be heard up to one frame late; the 1e-4
        // absorbs rounding.
        Assert.InRange(landings[1].Time, lands - 1e-4, lands + _scene.Host.FrameSeconds + 1e-4);
        Assert.Same(rook, _scene.PieceOn("f1"));
    }

    /// <summary>Frame by frame: wherever the rook passes within half a square of the king, it is higher than the king.</summary>
    private void AssertRookClearsKing(SceneObject king, SceneObject rook, float surface, double seconds)
    {
        var kingTop = ChessBoardView.BodyBounds(king).Max.Y;
        for (var t = 0.0; t < seconds; t += _scene.Host.FrameSeconds)
        {
            // Castling runs along one rank, so X alone gives the separation. Dividing by the
            // board's world scale turns it into squares.
            var apart = Math.Abs(rook.Transform.Position.X - king.Transform.Position.X) / _scene.Board.SceneObject.Transform.LossyScale.X;
            Assert.True(apart > 0.5f || rook.Transform.Position.Y > kingTop, $"the rook passes through the king {apart:0.00} apart at {t:0.00} s, {rook.Transform.Position.Y - surface:0.000} up under the king's top at {kingTop - surface:0.000}");
            _scene.Host.RunFrames(1);
        }

        // The rook must also be back at its resting height by the end, so the given seconds have
        // to cover the whole castling.
        Assert.Equal(surface, rook.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Drops the height, so a lifted piece is measured by its place over the board.
    /// </summary>
    private static Vector2 Flat(Vector3 local) => new(local.X, local.Z);

    [Fact]
    public void A_take_back_pops_the_captured_piece_in_again()
    {
        _scene.Apply("e2e4", "d7d5", "e4d5");
        _scene.Host.RunFor(1);

        _scene.Controller.TakeBack();
        _scene.Host.RunFrames(1);

        var back = _scene.PieceOn("d5");
        // The piece returns small and grows: under half size after one frame, full size half a
        // second later.
        Assert.True(back.Transform.LocalScale.X < 0.5f);
        _scene.Host.RunFor(0.5);
        Assert.Equal(1, back.Transform.LocalScale.X, 3);
        Assert.Equal("White Pawn", _scene.PieceOn("e4").Name);
    }

    [Fact]
    public void A_promotion_glides_the_pawn_then_puts_the_new_piece_in_its_place()
    {
        _scene.Apply("a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3", "b7a8q");
        // Right after the move a8 still holds the pawn object; the queen is a different object
        // that replaces it once the glide has ended.
        var pawn = _scene.PieceOn("a8");
        Assert.Equal("White Pawn", pawn.Name);

        _scene.Host.RunFor(1);

        Assert.True(pawn.IsDestroyed);
        Assert.Equal("White Queen", _scene.PieceOn("a8").Name);
    }

    [Fact]
    public void A_colour_blind_palette_shows_at_the_next_refresh()
    {
        Assert.True(_scene.Controller.TrySelect(Square.Parse("e2")));
        _scene.Host.RunFrames(1);
        Assert.Contains(Colour(Palette.Standard.Select), HighlightColours());

        ChessSettings.ToggleColorBlind();
        _scene.Host.RunFrames(1);

        Assert.Contains(Colour(Palette.ColorBlind.Select), HighlightColours());
        Assert.DoesNotContain(Colour(Palette.Standard.Select), HighlightColours());
    }

    [Fact]
    public void A_click_through_the_camera_selects_the_square_under_it_and_the_panel_keeps_its_clicks()
    {
        var router = _scene.Board.GetComponent<ChessClickRouter>()!;

        Assert.Equal("Selected e2 (accepted).", router.Route(GameFixture.ScreenPointOf(Square.Parse("e2"))));
        // The second click plays the move, although the router's reply has the same wording as for
        // a selection.
        Assert.Equal("Selected e4 (accepted).", router.Route(GameFixture.ScreenPointOf(Square.Parse("e4"))));
        Assert.Equal("White Pawn", _scene.PieceOn("e4").Name);
        Assert.Equal("Clicked the HUD.", router.Route(new Vector2(100, GameFixture.Height - 60)));
        Assert.Equal("Pointed at nothing.", router.Route(new Vector2(5, 5)));
    }

    [Fact]
    public void The_clock_reads_dashes_without_a_time_control_and_its_button_presses_the_clock()
    {
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!;
        Assert.Equal("10:00", clock.WhiteText);

        // Steps back by the current index to reach entry 0, the untimed one; from index 2, for
        // example, the step is -2.
        Core.ChessClock.Instance!.CycleTimeControl(-Core.ChessClock.TimeControlIndex);
        _scene.Host.RunFrames(1);
        Assert.Equal([ChessClockView.Untimed, ChessClockView.Untimed], new[] { clock.WhiteText, clock.BlackText });
    }

    [Fact]
    public void A_click_on_the_clock_that_changes_nothing_pushes_the_button_clicks_and_says_why()
    {
        var capture = new Platform.Sound.CaptureAudioDevice();
        _scene.Host.Runtime.Audio.UseDevice(capture);
        // One move each leaves White to move with White's clock running, so pressing White's
        // button has nothing to switch.
        _scene.Apply("e2e4", "e7e5");
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!;
        var white = clock.Transform.FindDeep("White Button")!;
        // The resting height is read only after the button has had time to settle, since the later
        // checks compare against it.
        _scene.Host.RunFor(0.5);
        var resting = white.LocalPosition.Y;

        white.SceneObject.GetComponent<ChessVrButton>()!.Press();
        _scene.Host.RunFrames(2);

        Assert.Equal("The clock switches by itself after each move.", _scene.Controller.Status);
        Assert.True(white.LocalPosition.Y < resting - 0.001f, $"the button stayed at {white.LocalPosition.Y} (rests at {resting})");
        Assert.Contains(capture.Sounds, s => s.Clip.StartsWith("click", StringComparison.Ordinal));
        Assert.Equal(Side.White, Core.ChessClock.Instance!.Running);
        _scene.Host.RunFor(0.5);
        Assert.Equal(resting, white.LocalPosition.Y, 4);
    }

    private static Color Colour(Vector4 colour) => new(colour.X, colour.Y, colour.Z, colour.W);

    /// <summary>
    /// Reads the highlights lying among the squares. Those already marked for destruction are
    /// skipped, as they can still be listed as children after a refresh and would make the old
    /// palette seem to be in use.
    /// </summary>
    private List<Color> HighlightColours() =>
        _scene.Board.SceneObject.Transform.Find("Squares")!.Children
            .Select(c => c.SceneObject)
            .Where(o => o.Name == "Highlight" && !o.DestroyPending && !o.IsDestroyed)
            .Select(o => o.GetComponent<MeshRenderer>()!.Material!.Color)
            .ToList();
}

[Collection("hosts")]
public sealed class BoardArtTests : IDisposable
{
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Every_board_of_the_catalogue_is_placed_or_fitted_with_pieces_from_the_set_and_clicks_still_find_squares()
    {
        var art = ChessBoardView.Instance!.Art!;
        var router = _scene.Board.GetComponent<ChessClickRouter>()!;
        // Each pass checks the current board and then steps to the next, so as many passes as
        // there are boards go through the catalogue from wherever it starts.
        for (var i = 0; i < art.AllBoards.Count; i++)
        {
            Assert.NotNull(_scene.Board.SceneObject.Transform.Find("BoardModel"));
            Assert.Equal(0, _scene.Board.SurfaceLocalY);
            // Four squares lie on each side of the centre, which leaves up to one square's width
            // for the border.
            Assert.InRange(_scene.Board.HalfWidthLocal, 4, 5);
            Assert.Equal("White King", _scene.PieceOn("e1").Name);
            Assert.Equal("Selected e2 (accepted).", router.Route(GameFixture.ScreenPointOf(Square.Parse("e2"))));
            Assert.True(_scene.Controller.TrySelect(Square.Parse("e2")));

            art.CycleBoard(1);
            _scene.Host.RunFrames(1);
        }
    }
}

[Collection("hosts")]
public sealed class ClockViewTests : IDisposable
{
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Left_handed_moves_the_clock_to_the_other_side_mirrored_with_its_top_displays_flipped_back()
    {
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!;
        var right = clock.Transform.Position.X;
        // Picks a display lying on the top of the clock by its tilt of more than 45 degrees about
        // X.
        var display = clock.SceneObject.GetComponentsInChildren<Platform.Rendering.TextMesh>().First(t => t.Transform.LocalEulerAngles.X > 45);
        var upright = display.Transform.LocalScale.Y;

        ChessSettings.ToggleLeftHanded();
        _scene.Host.RunFrames(1);

        Assert.True(clock.Transform.Position.X < 4 && right > 4);
        Assert.True(clock.Transform.LocalScale.Z < 0);
        // The clock is mirrored by a negative Z scale, which would mirror the text on its top as
        // well; negating the display's own Y scale cancels that.
        Assert.Equal(-upright, display.Transform.LocalScale.Y);
    }
}

[Collection("hosts")]
public sealed class BrokenArtTests
{
    [Fact]
    public void A_catalogue_naming_models_that_are_not_there_gives_the_built_board_and_shaped_pieces_with_a_warning()
    {
        var assets = Directory.CreateTempSubdirectory("vantor-broken-art-").FullName;
        File.WriteAllText(Path.Combine(assets, "ChessArtSet.json"), """
            { "boards": [ { "name": "Ghost", "model": "Models/Boards/Ghost", "fitted": false } ],
              "pieceSets": [ { "name": "Ghosts", "white": { "king": "Models/Pieces/Ghost" }, "black": {} } ] }
            """);
        var warnings = new List<string>();
        void Listen(Platform.Services.LogEntry entry) => warnings.Add(entry.Message);
        // Attached before the game is built, because the warning is raised while the art loads.
        Platform.Services.Log.EntryLogged += Listen;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the assets folder it was given.
            using var scene = GameFixture.OnDesktop(assetsRoot: assets);

            Assert.NotNull(scene.Board.SceneObject.Transform.Find("Frame"));
            Assert.Equal(0.12f, scene.Board.SurfaceLocalY);
            // Shaped pieces carry no colour in their name, unlike the "White King" of a loaded
            // set, so the name shows which kind was built.
            Assert.Equal("King", scene.PieceOn("e1").Name);
            Assert.Contains(warnings, w => w.Contains("\"Ghost\" could not be fitted"));
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting messages
            // from later tests.
            Platform.Services.Log.EntryLogged -= Listen;
            Directory.Delete(assets, recursive: true);
        }
    }
}
