using System.Numerics;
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
    private readonly DesktopScene _scene = new();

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
    public void A_move_glides_the_same_object_and_a_capture_shrinks_the_captured_piece_after_most_of_the_glide()
    {
        var pawn = _scene.PieceOn("e2");
        _scene.Play("e2e4", "d7d5");
        Assert.Same(pawn, _scene.PieceOn("e4"));
        Assert.Equal(32, _scene.Board.Pieces.Count);

        var victim = _scene.PieceOn("d5");
        _scene.Play("e4d5");
        var glide = ChessBoardView.GlideSeconds(Square.Parse("e4"), Square.Parse("d5"));
        _scene.Host.RunFor(glide * 0.7 - 0.05);
        Assert.Equal(Vector3.One, victim.Transform.LocalScale);

        _scene.Host.RunFor(0.35);
        Assert.True(victim.IsDestroyed);
        Assert.Same(pawn, _scene.PieceOn("d5"));
        Assert.Equal(31, _scene.Board.Pieces.Count);
    }

    [Fact]
    public void A_take_back_pops_the_captured_piece_in_again()
    {
        _scene.Play("e2e4", "d7d5", "e4d5");
        _scene.Host.RunFor(1);

        _scene.Controller.TakeBack();
        _scene.Host.RunFrames(1);

        var back = _scene.PieceOn("d5");
        Assert.True(back.Transform.LocalScale.X < 0.5f);
        _scene.Host.RunFor(0.5);
        Assert.Equal(1, back.Transform.LocalScale.X, 3);
        Assert.Equal("White Pawn", _scene.PieceOn("e4").Name);
    }

    [Fact]
    public void A_promotion_glides_the_pawn_then_puts_the_new_piece_in_its_place()
    {
        _scene.Play("a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3", "b7a8q");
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

        Assert.Equal("Selected e2 (accepted).", router.Route(DesktopScene.ScreenPointOf(Square.Parse("e2"))));
        Assert.Equal("Selected e4 (accepted).", router.Route(DesktopScene.ScreenPointOf(Square.Parse("e4"))));
        Assert.Equal("White Pawn", _scene.PieceOn("e4").Name);
        Assert.Equal("Clicked the HUD.", router.Route(new Vector2(100, DesktopScene.Height - 60)));
        Assert.Equal("Pointed at nothing.", router.Route(new Vector2(5, 5)));
    }

    [Fact]
    public void The_clock_reads_dashes_without_a_time_control_and_its_button_presses_the_clock()
    {
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!;
        Assert.Equal("10:00", clock.WhiteText);

        Core.ChessClock.Instance!.CycleTimeControl(-Core.ChessClock.TimeControlIndex);
        _scene.Host.RunFrames(1);
        Assert.Equal([ChessClockView.Untimed, ChessClockView.Untimed], new[] { clock.WhiteText, clock.BlackText });
    }

    [Fact]
    public void A_click_on_the_clock_that_changes_nothing_pushes_the_button_clicks_and_says_why()
    {
        var capture = new Platform.Sound.CaptureAudioDevice();
        _scene.Host.Runtime.Audio.UseDevice(capture);
        _scene.Play("e2e4", "e7e5");
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!;
        var white = clock.Transform.FindDeep("White Button")!;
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
    private readonly DesktopScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Every_board_of_the_catalogue_is_placed_or_fitted_with_pieces_from_the_set_and_clicks_still_find_squares()
    {
        var art = ChessArtSet.Load()!;
        var router = _scene.Board.GetComponent<ChessClickRouter>()!;
        for (var i = 0; i < art.AllBoards.Count; i++)
        {
            Assert.NotNull(_scene.Board.SceneObject.Transform.Find("BoardModel"));
            Assert.Equal(0, _scene.Board.SurfaceLocalY);
            Assert.InRange(_scene.Board.HalfWidthLocal, 4, 5);
            Assert.Equal("White King", _scene.PieceOn("e1").Name);
            Assert.Equal("Selected e2 (accepted).", router.Route(DesktopScene.ScreenPointOf(Square.Parse("e2"))));
            Assert.True(_scene.Controller.TrySelect(Square.Parse("e2")));

            art.CycleBoard(1);
            _scene.Host.RunFrames(1);
        }
    }
}

[Collection("hosts")]
public sealed class ClockViewTests : IDisposable
{
    private readonly DesktopScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Left_handed_moves_the_clock_to_the_other_side_mirrored_with_its_top_displays_flipped_back()
    {
        var clock = _scene.Host.Runtime.Scenes.FindAnyObjectOfType<ChessClockView>()!;
        var right = clock.Transform.Position.X;
        var display = clock.SceneObject.GetComponentsInChildren<Platform.Rendering.TextMesh>().First(t => t.Transform.LocalEulerAngles.X > 45);
        var upright = display.Transform.LocalScale.Y;

        ChessSettings.ToggleLeftHanded();
        _scene.Host.RunFrames(1);

        Assert.True(clock.Transform.Position.X < 4 && right > 4);
        Assert.True(clock.Transform.LocalScale.Z < 0);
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
        Platform.Services.Log.EntryLogged += Listen;
        try
        {
            using var scene = new DesktopScene(assetsRoot: assets);

            Assert.NotNull(scene.Board.SceneObject.Transform.Find("Frame"));
            Assert.Equal(0.12f, scene.Board.SurfaceLocalY);
            Assert.Equal("King", scene.PieceOn("e1").Name);
            Assert.Contains(warnings, w => w.Contains("\"Ghost\" could not be fitted"));
        }
        finally
        {
            Platform.Services.Log.EntryLogged -= Listen;
            Directory.Delete(assets, recursive: true);
        }
    }
}
