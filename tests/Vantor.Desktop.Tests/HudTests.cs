/*
 * Drives the 2D overlay through a headless-style game fixture: taps and typed text go into the
 * input queue, a few frames run, and the tests then read back the layout, the controller's state
 * or the texts drawn. Tap points are given in overlay units from the top left and must be scaled
 * and flipped into screen pixels, which count upward from the bottom. The later classes need other
 * starts, such as clean mode, a loaded room, an engine opponent or a lesson, so they build their
 * own fixture inside the test. The hosts stand behind static instances, so the classes share one
 * collection and run one after another.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Services;

namespace Vantor.Desktop.Tests;

/// <summary>
/// xUnit makes a new object for each test case, so each starts with a fresh game in `_scene` and
/// disposes it afterwards.
/// </summary>
[Collection("hosts")]
public sealed class HudTests : IDisposable
{
    private const int ScreenHeight = GameFixture.Height;
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    private ChessGameController Controller => _scene.Controller;

    /// <summary>
    /// Looked up on each use, and valid only once the fixture has built the scene; the
    /// null-forgiving mark relies on that order.
    /// </summary>
    private static ChessHud Hud => ChessHud.Instance!;

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The rows fit min(width / 1000, height / 600) held between 1 and 3. A window of 1080 by 1920
    /// gives 1.08 from its width, 1280 by 720 gives 1.2 from its height, and 3840 by 2160 would
    /// give 3.6 but stops at 3.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 1.2f)]
    [InlineData(1920, 1080, 1.8f)]
    [InlineData(1080, 1920, 1.08f)]
    [InlineData(3840, 2160, 3f)]
    public void The_overlay_grows_with_the_smaller_side_of_the_window_between_its_limits(int width, int height, float scale) =>
        Assert.Equal(scale, ChessHud.ScaleFor(width, height), 3);

    [Fact]
    public void The_panel_blocks_clicks_and_the_middle_of_the_board_stays_free()
    {
        Assert.True(Hud.BlocksScreenPoint(ScreenPoint(100, 60)));
        // This point is in raw screen pixels, not overlay units, so it goes in without
        // `ScreenPoint`.
        Assert.False(Hud.BlocksScreenPoint(new Vector2(640, 360)));

        // The tap lands on the panel's header and opens it, after which the blocked area must
        // reach down to 400 units.
        Tap(300, 32);
        Assert.True(Hud.Expanded);
        Assert.True(Hud.BlocksScreenPoint(ScreenPoint(100, 400)));
    }

    [Fact]
    public void The_join_field_keeps_only_digits()
    {
        Hud.Open(ChessHud.Tab.Online);
        _scene.Host.RunFrames(1);

        // The tap puts the focus in the join field first; the typed characters then go through the
        // same queue and need frames to be read.
        Tap(128, 280);
        _scene.Host.Runtime.Input.Queue.Type("12a4");
        _scene.Host.RunFrames(2);

        Assert.Equal("124", Hud.JoinCode);
    }

    [Theory]
    [InlineData(ChessOnline.Phase.Connecting, ChessOnline.Phase.Playing)]
    [InlineData(ChessOnline.Phase.Waiting, ChessOnline.Phase.Playing)]
    [InlineData(ChessOnline.Phase.Playing, ChessOnline.Phase.Over)]
    public void A_click_repeated_after_the_online_phase_changed_meets_no_other_action(ChessOnline.Phase before, ChessOnline.Phase after)
    {
        // Guards against a double click whose second half lands after the phase has moved on:
        // whatever is live in the new phase must not lie under the button just pressed.
        var area = new Rect(26, 170, 332, 268);
        // Each `before` row must be a phase that offers an action, since a null here throws.
        var (caption, slot) = HudOnlineTab.OnlineAction(area, before)!.Value;
        var live = new List<(string, Rect)>();
        if (HudOnlineTab.OnlineAction(area, after) is { } next)
        {
            live.Add(next);
        }

        // Once a game is over the three start buttons are live as well, so they join the list of
        // things the old slot may not touch.
        if (after == ChessOnline.Phase.Over)
        {
            var (quick, create, join) = HudOnlineTab.StartSlots(area);
            live.AddRange([("Quick match", quick), ("Create game", create), ("Join", join)]);
        }

        // A button with the same caption may keep its place, because repeating the click then
        // repeats the same action.
        Assert.All(live.Where(l => l.Item1 != caption), l => Assert.False(slot.Overlaps(l.Item2), $"{caption} sits under {l.Item1}"));
    }

    [Fact]
    public void A_closed_result_card_stays_closed_for_that_game_and_shows_again_after_a_take_back()
    {
        PlayFoolsMate();
        AwaitResult();
        Assert.True(Hud.BlocksScreenPoint(ScreenPoint(Hud.Layout.ResultRect.Center.X, Hud.Layout.ResultRect.Center.Y)));

        // Index 2 is Close. The extra frames below show that the finished game, still on the
        // board, does not bring the card back.
        TapResultButton(2);
        Assert.False(Hud.Layout.ShowsResult);
        _scene.Host.RunFrames(3);
        Assert.False(Hud.Layout.ShowsResult);

        // Taking back the queen's move ends the finished state, so playing the same mate again
        // counts as a new result and the card returns.
        Controller.TakeBack();
        _scene.Host.RunFrames(1);
        Assert.False(Hud.Layout.ShowsResult);
        Play("d8h4");
        AwaitResult();
    }

    [Fact]
    public void A_long_result_wraps_inside_the_card()
    {
        Controller.StartOnlineGame(Side.White, []);
        _scene.Host.RunFrames(1);
        const string message = "Black resigned. White wins. Rating 1512 (+12); your opponent's rating is not settled yet.";
        Controller.EndOnline(message, Side.None, Side.White, draw: false);
        var painter = new TextPainter();
        _scene.Host.Runtime.Painter = painter;
        AwaitResult();
        // Drops what was drawn while waiting, so the runs below come from a single frame and no
        // line is counted twice.
        painter.Clear();
        _scene.Host.RunFrames(1);

        var scale = ChessHud.ScaleFor(GameFixture.Width, ScreenHeight);
        var card = Hud.Layout.ResultRect;
        // The painter's run texts carry no spaces, so the message is compared without them too.
        var words = message.Replace(" ", "", StringComparison.Ordinal);
        // The layout is in overlay units and the painter records pixels, both from the top, so
        // scaling is enough and no flip is needed.
        var inCard = new Platform.Graphics.Rect(card.X * scale, card.Y * scale, card.Width * scale, card.Height * scale);
        // Keeps runs that start inside the card and are a piece of the message, which leaves out
        // the card's other texts.
        var lines = painter.Runs.Where(r => r.Text.Length > 0 && inCard.Contains(r.Pens[0]) && words.Contains(r.Text, StringComparison.Ordinal)).ToList();
        // Joined in drawing order, the lines must give the whole message: a dropped, repeated or
        // clipped word would break the equality.
        Assert.Equal(words, string.Concat(lines.Select(r => r.Text)));
        Assert.True(lines.SelectMany(r => r.Pens).Select(p => p.Y).Distinct().Count() > 1, "the result should take more than one line");
        foreach (var pen in lines.SelectMany(r => r.Pens))
        {
            // The right limit is 6 pixels tighter because a pen marks where a glyph starts, and
            // its ink runs on to the right of it.
            Assert.InRange(pen.X, card.X * scale, card.XMax * scale - 6);
            Assert.InRange(pen.Y, card.Y * scale, card.YMax * scale);
        }
    }

    [Fact]
    public void A_readable_copy_of_both_times_stands_beside_the_3d_clock()
    {
        var painter = new TextPainter();
        _scene.Host.Runtime.Painter = painter;
        _scene.Host.RunFrames(1);

        var clock = ChessClockView.Instance!;
        var centre = Platform.Rendering.Camera.Main!.WorldToScreenPoint(clock.WorldBounds().Center);
        // The camera's screen point counts up from the bottom while the painter counts down from
        // the top, so Y is flipped before measuring the distance.
        var atClock = new Vector2(centre.X, ScreenHeight - centre.Y);
        foreach (var text in new[] { "White", "Black" })
        {
            var run = Assert.Single(painter.Runs, r => r.Text == text);
            Assert.True(Vector2.Distance(run.Pens[0], atClock) < 260, $"{text} is drawn at {run.Pens[0]}, the clock stands at {atClock}");
        }

        // No move has been made, so both sides still show the full ten minutes and the same text
        // appears twice.
        Assert.Equal(2, painter.Runs.Count(r => r.Text == "10:00"));
    }

    [Fact]
    public void The_promotion_chooser_applies_the_chosen_piece()
    {
        // White's pawn walks to b7 while Black only pushes the h-pawn, which leaves White to move
        // with a capture on a8 that promotes.
        Play("a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3");
        Assert.True(Controller.TrySelect(Square.Parse("b7")));
        // The move is held back here: choosing the target square opens the chooser, and the pawn
        // becomes a piece only after the tap below.
        Controller.TrySelect(Square.Parse("a8"));
        _scene.Host.RunFrames(1);
        Assert.True(Hud.Layout.ShowsPromotion);

        // "Knight" is the chooser's fourth picture, 80 units apart from 12 in.
        var chooser = Hud.Layout.PromotionRect;
        Tap(chooser.X + 12 + 80 * 3 + 37, chooser.Y + 70);

        Assert.False(Hud.Layout.ShowsPromotion);
        Assert.Equal(new Piece(Side.White, PieceType.Knight), Controller.Game.PieceAt(Square.Parse("a8")));
    }

    private void PlayFoolsMate() => Play("f2f3", "e7e5", "g2g4", "d8h4");

    private void Play(params string[] moves) => _scene.Apply(moves);

    /// <summary>
    /// Waits on the condition, not a fixed number of frames, since the card appears some time after
    /// the last move.
    /// </summary>
    private void AwaitResult() =>
        Assert.True(_scene.Host.RunUntil(() => Hud.Layout.ShowsResult, TimeSpan.FromSeconds(10)), "the result card did not show");

    /// <summary>Taps the result card's button: 0 "New game", 1 "Review", 2 "Close".</summary>
    private void TapResultButton(int index)
    {
        var button = Hud.Layout.ResultButtons[index];
        Tap(button.Center.X, button.Center.Y);
    }

    /// <summary>Taps at a point given in overlay units from the top left.</summary>
    private void Tap(float x, float y)
    {
        // Queued input has no effect until frames run, so each tap steps two before the caller
        // looks at the result.
        _scene.Host.Runtime.Input.Queue.Tap(ScreenPoint(x, y));
        _scene.Host.RunFrames(2);
    }

    /// <summary>
    /// Turns overlay units into the pixels the input queue expects. At a scale of 1.2, the point
    /// (100, 60) becomes x = 120 and y = `ScreenHeight` - 72.
    /// </summary>
    private static Vector2 ScreenPoint(float x, float y)
    {
        var scale = ChessHud.ScaleFor(GameFixture.Width, ScreenHeight);
        return new Vector2(x * scale, ScreenHeight - y * scale);
    }
}

[Collection("hosts")]
public sealed class CleanModeTests
{
    [Fact]
    public void Clean_mode_draws_no_overlay_and_lets_every_click_reach_the_board()
    {
        using var scene = GameFixture.OnDesktop(arguments: ["-chess-clean"]);

        // A default rectangle has no width or height, so there is no panel area at all.
        Assert.Equal(default, ChessHud.Instance!.Layout.PanelRect);
        Assert.False(ChessHud.Instance!.BlocksScreenPoint(new Vector2(100, GameFixture.Height - 60)));
        // Passes both when the evaluation bar was never created and when it exists but is hidden.
        Assert.False(Platform.Hosting.Runtime.Current.Scenes.FindAnyObjectOfType<ChessEvalBarView>()?.Visible ?? false);
    }
}

/// <summary>The game-over card in a room, as a player first sees it: after the last move has landed, beside the board.</summary>
[Collection("hosts")]
public sealed class ResultCardTests
{
    [Fact]
    public void The_result_card_waits_for_the_mating_glide_and_capture_and_leaves_every_square_in_view()
    {
        using var scene = GameFixture.OnDesktop(arguments: ["-chess-room", "Office"]);
        ChessPalace.Boot();
        Assert.True(scene.Host.RunUntil(() => ChessPalace.IsActive, TimeSpan.FromSeconds(30)), "the room did not load");
        scene.Apply("e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6");
        // Taken before the capture, because afterwards the queen stands on f7 and the pawn could
        // no longer be found by its square.
        var pawn = scene.PieceOn("f7");
        scene.Apply("h5f7");
        // The rules call the game over as soon as the move is applied, while the pieces are still
        // moving; the card must wait for the board instead.
        Assert.True(scene.Controller.IsGameOver());

        // Frame by frame: no card while the queen glides or the pawn is on its way out.
        var framesInMotion = 0;
        // The condition doubles as the check: it runs again as the frames go by, so a card that
        // shows too early fails at once.
        Assert.True(scene.Host.RunUntil(() =>
        {
            if (!scene.Board.PiecesAtRest)
            {
                framesInMotion++;
                Assert.False(ChessHud.Instance!.Layout.ShowsResult, "the card showed while the last move was still under way");
            }

            return ChessHud.Instance!.Layout.ShowsResult;
        }, TimeSpan.FromSeconds(10)), "the result card did not show");
        // Without this the assertion inside the loop might never have run, and a move with no
        // animation would pass unnoticed.
        Assert.True(framesInMotion > 10, $"only {framesInMotion} frames of motion");
        Assert.True(pawn.IsDestroyed);
        Assert.True(scene.Board.PiecesAtRest);
        var scale = ChessHud.ScaleFor(GameFixture.Width, GameFixture.Height);
        for (var index = 0; index < 64; index++)
        {
            var square = Square.FromIndex(index);
            var point = GameFixture.ScreenPointOf(square);
            // The reverse of the tap conversion: flip Y, then divide by the scale, so the square
            // can be tested against a rectangle in overlay units.
            var units = new Vector2(point.X, GameFixture.Height - point.Y) / scale;
            Assert.False(ChessHud.Instance!.Layout.ResultRect.Contains(units), $"the card {ChessHud.Instance!.Layout.ResultRect} hides {square}");
        }
    }
}

[Collection("hosts")]
public sealed class HudResignTests
{
    [Fact]
    public void Resigning_against_the_engine_takes_a_second_click_and_ends_the_game_as_the_engines_win()
    {
        // Storing 0 for the two-player setting before the scene starts makes this a game against
        // the engine.
        using var scene = GameFixture.OnDesktop(store => store.SetInt(StoredKeys.TwoPlayer.Name, 0));
        ChessHud.Instance!.Open(ChessHud.Tab.Game);
        scene.Host.RunFrames(1);

        // Before a move there is nothing to give up.
        TapIn(scene, ResignButton);
        Assert.False(scene.Controller.IsGameOver());

        scene.Apply("e2e4");
        var painter = new TextPainter();
        // Set before the first click, so the frames that follow it record the button's changed
        // caption.
        scene.Host.Runtime.Painter = painter;
        TapIn(scene, ResignButton);
        Assert.False(scene.Controller.IsGameOver());
        Assert.Contains("Clickagaintoresign", painter.Texts);

        TapIn(scene, ResignButton);
        Assert.True(scene.Controller.TryGetResult(out var title, out var detail));
        // The card's detail and the status line must carry the same sentence, so both are compared
        // with it.
        Assert.Equal(("Resigned", "You resigned. Stockfish wins.", "You resigned. Stockfish wins."), (title, detail, scene.Controller.Status));
        // After e2e4 it is the engine's turn, so resigning has to end its thinking as well.
        Assert.False(scene.Controller.EngineThinking);
        // The card comes once the final position has stood for a moment.
        Assert.True(scene.Host.RunUntil(() => ChessHud.Instance!.Layout.ShowsResult, TimeSpan.FromSeconds(10)));
    }

    /// <summary>The Game tab's middle button, between "New game" and "Quit game".</summary>
    private static readonly Vector2 ResignButton = new(26 + 156, 170 + 14);

    private static void TapIn(GameFixture scene, Vector2 units)
    {
        scene.Host.Runtime.Input.Queue.Tap(ChessHud.Instance!.Layout.ToScreen(units, GameFixture.Height));
        scene.Host.RunFrames(2);
    }
}

/// <summary>The Games tab's lesson after a review, with the coach's analyses given to it and no engine.</summary>
[Collection("hosts")]
public sealed class HudLessonTests
{
    [Fact]
    public void Once_the_game_is_reviewed_the_games_tab_starts_the_lesson_and_its_buttons_drive_it()
    {
        // Declared before the scene so that it is in place when the game starts, and disposed
        // after it, since `using` variables are released in reverse order.
        using var noEngine = new Vantor.Tests.Services.NoEngine();
        using var scene = GameFixture.OnDesktop();
        scene.Apply("e2e4", "e7e5", "d1h5", "b8c6", "f1c4", "g8f6", "h5f7");
        var coach = Coach.ChessCoach.Instance!;
        (string?, int, int?)[] analyses =
        [
            ("e2e4", 0, null), ("c7c5", 0, null), ("g1f3", 140, null), ("b8c6", -56, null),
            ("f1c4", 0, 3), ("g7g6", 50, null), ("c4f7", 0, 1), (null, 0, 0),
        ];
        for (var ply = 0; ply < analyses.Length; ply++)
        {
            var (best, centipawns, mate) = analyses[ply];
            // Stored under the key of the position before that ply, so the review finds its
            // answers ready and `ReviewReady` holds without a frame being run.
            coach.Remember(Coach.CoachNotation.Key(scene.Controller.MoveHistory, ply), new Engine.Analysis(best, centipawns, mate));
        }

        coach.StartReview();
        Assert.True(coach.ReviewReady);
        ChessHud.Instance!.Open(ChessHud.Tab.Games);
        scene.Host.RunFrames(2);

        // The row under Export all, Paste PGN and Copy PGN.
        Tap(scene, new Vector2(26 + 156, 202 + 13));
        // The lesson's buttons replace the one just tapped in the same row, so the same point that
        // started the lesson means Next further down.
        var trainer = Coach.MistakeTrainer.Instance!;
        Assert.Equal(Coach.MistakeTrainer.Phase.Asking, trainer.State);
        Assert.StartsWith("Mistake 1 of 3", scene.Controller.Status);

        // Show move, then Next, on the lesson's own row.
        Tap(scene, new Vector2(26 + 50, 202 + 13));
        Assert.Equal(Coach.MistakeTrainer.Phase.Shown, trainer.State);
        Tap(scene, new Vector2(26 + 156, 202 + 13));
        // The index counts from zero, so 1 is the second mistake.
        Assert.Equal(1, trainer.Index);
        Tap(scene, new Vector2(26 + 260, 202 + 13));
        Assert.Equal(Coach.MistakeTrainer.Phase.Off, trainer.State);
    }

    private static void Tap(GameFixture scene, Vector2 units)
    {
        scene.Host.Runtime.Input.Queue.Tap(ChessHud.Instance!.Layout.ToScreen(units, GameFixture.Height));
        scene.Host.RunFrames(2);
    }
}
