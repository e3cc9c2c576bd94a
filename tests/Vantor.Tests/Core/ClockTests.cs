/*
 * Plays short games in a fixture and checks the clock's times, its running side, press-to-switch,
 * online sync, redraw requests and text. Most tests create a game with stored preferences and then
 * reach the clock through a static instance, so the game has to exist before the clock is read.
 * They alternate moves with RunFor, which lets time pass, and then compare seconds, status and
 * events. The tests of the text alone call static methods and need no game.
 */
using System.Globalization;
using Vantor.Rules;
using Vantor.Core;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Services;

namespace Vantor.Tests.Core;

public sealed class ClockTests
{
    /// <summary>
    /// These are stored indices of time controls, not minutes: one step on from 1 stores 2, which
    /// the clock names "5 + 0".
    /// </summary>
    private const int Off = 0;
    private const int ThreePlusTwo = 1;

    /// <summary>
    /// Two-player mode is stored so that the test plays both sides and no engine reply comes
    /// between its moves.
    /// </summary>
    private static GameFixture Game(int timeControl, params string[] arguments) =>
        new(arguments, store =>
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, 1);
            store.SetInt(StoredKeys.TimeControl.Name, timeControl);
            // The first-run guide's cards hold the clock; these games are past it.
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
        });

    /// <summary>
    /// Looked up at each use, so it follows the instance of the current fixture instead of holding
    /// on to one from an earlier game.
    /// </summary>
    private static ChessClock Clock => ChessClock.Instance!;

    [Fact]
    public void Off_never_runs_and_never_flags()
    {
        using var game = Game(Off);
        game.Play("e2e4", "e7e5");
        game.Host.RunFor(120);
        // Both sides stand at zero, which would be a fallen flag in a timed game; with no side
        // running, two minutes pass without an end.
        Assert.Equal((0f, 0f, Side.None), (Clock.WhiteSeconds, Clock.BlackSeconds, Clock.Running));
        Assert.False(game.Controller.IsGameOver());
    }

    [Fact]
    public void The_first_move_is_free_and_later_moves_pay_their_time_and_earn_the_increment()
    {
        using var game = Game(ThreePlusTwo);
        var pressed = new List<Side>();
        Clock.ButtonPressed += pressed.Add;
        Assert.Equal(Side.White, Clock.Running);
        game.Host.RunFor(5);
        game.Play("e2e4");
        // White ran for 5 s and still has 180: the first move neither costs time nor earns the
        // increment. Paying for it would leave 180 - 5 + 2 = 177.
        Assert.Equal((180f, Side.Black), (Clock.WhiteSeconds, Clock.Running));

        game.Host.RunFor(2);
        game.Play("e7e5");
        // Only the game's first move is free, not the first of each side: Black pays 2 s and earns
        // 2 s, so 180 - 2 + 2 = 180.
        Assert.Equal(180f, Clock.BlackSeconds, 2);
        game.Host.RunFor(3);
        game.Play("g1f3");
        // White's second move pays as well: 180 - 3 + 2 = 179.
        Assert.Equal(179f, Clock.WhiteSeconds, 2);
        // The button goes down with each move even though nobody has to press it in this mode.
        Assert.Equal([Side.White, Side.Black, Side.White], pressed);
    }

    [Fact]
    public void A_take_back_keeps_the_times_and_runs_the_side_to_move()
    {
        using var game = Game(ThreePlusTwo);
        game.Play("e2e4", "e7e5");
        game.Host.RunFor(4);
        // Read after White has used 4 s. No frame runs between here and the comparison, so the
        // times can be compared exactly.
        var (white, black) = (Clock.WhiteSeconds, Clock.BlackSeconds);
        game.Controller.TakeBack();
        Assert.Equal((white, black, Side.Black), (Clock.WhiteSeconds, Clock.BlackSeconds, Clock.Running));
    }

    [Fact]
    public void Changing_the_time_control_mid_game_starts_a_new_game()
    {
        using var game = Game(ThreePlusTwo);
        game.Play("e2e4", "e7e5");
        Clock.CycleTimeControl(1);
        Assert.Equal("5 + 0", Clock.Current.Name);
        Assert.Empty(game.Controller.MoveHistory);
        Assert.Equal((300f, 300f, Side.White), (Clock.WhiteSeconds, Clock.BlackSeconds, Clock.Running));
        Assert.Equal(2, Prefs.GetInt(StoredKeys.TimeControl.Name));
    }

    [Fact]
    public void A_flag_fall_ends_a_local_game_once()
    {
        using var game = Game(ThreePlusTwo);
        game.Play("e2e4");
        game.Events.Clear();
        // Black has 180 s, so 181 s runs past the flag; the time is held at zero instead of going
        // below it.
        game.Host.RunFor(181);
        Assert.Equal(0f, Clock.BlackSeconds);
        Assert.Equal(Side.None, Clock.Running);
        Assert.Equal("Black ran out of time. White wins.", game.Controller.Status);
        Assert.Single(game.Events, "ended");
    }

    [Fact]
    public void Paused_local_time_does_not_run()
    {
        using var game = Game(ThreePlusTwo);
        game.Play("e2e4");
        Clock.Paused = true;
        game.Host.RunFor(10);
        Assert.Equal(180f, Clock.BlackSeconds);
    }

    [Fact]
    public void Online_the_count_down_stops_at_zero_and_the_server_sync_rules()
    {
        using var game = Game(ThreePlusTwo);
        // Set before the online game starts, which then takes its times from it: 2.5 minutes are
        // 150 s.
        Clock.SetOnlineTimeControl(2.5f, 0);
        game.Controller.StartOnlineGame(Side.White, ["e2e4", "e7e5"]);
        Assert.Equal(("2.5 + 0", 150f), (Clock.Current.Name, Clock.WhiteSeconds));

        // White gets 1 s and 3 s pass. The local count stops at zero but does not end the game,
        // since online the result is not this clock's to give. A time stuck at zero has no next
        // text, so no redraw is due.
        Clock.SyncOnline(1f, 140f, Side.White);
        game.Host.RunFor(3);
        Assert.Equal(0f, Clock.WhiteSeconds);
        Assert.False(game.Controller.IsGameOver());
        Assert.Equal(double.PositiveInfinity, game.Host.Runtime.Redraw.DueAt);

        // A sync replaces the local count outright, even upwards: White goes from 0 back to 100.
        Clock.SyncOnline(100f, 120f, Side.Black);
        Assert.Equal((100f, 120f, Side.Black), (Clock.WhiteSeconds, Clock.BlackSeconds, Clock.Running));

        // Leaving the online game brings back the stored local time control.
        game.Controller.NewGame();
        Assert.Equal("3 + 2", Clock.Current.Name);
    }

    [Fact]
    public void Press_to_switch_waits_for_the_movers_press()
    {
        using var game = Game(ThreePlusTwo);
        Clock.PressToSwitch = true;
        game.Play("e2e4");
        // The free first move passes the turn without a press; waiting begins with the second
        // move.
        Assert.False(game.Controller.AwaitingClockPress);

        game.Play("e7e5");
        Assert.True(game.Controller.AwaitingClockPress);
        Assert.Equal("Press your clock button to end your turn.", game.Controller.Status);
        game.Host.RunFor(2);
        // The move is on the board, but Black's time keeps running until the press: 180 - 2 = 178.
        Assert.Equal(Side.Black, Clock.Running);
        Assert.Equal(178f, Clock.BlackSeconds, 1);
        Assert.False(game.Controller.TrySelect(Square.Parse("g1")));
        Assert.Equal("Press the clock first.", game.Controller.Status);
        // A drop on the 3D board or in the headset goes straight to ApplyMove, so it must wait for the press too.
        game.Events.Clear();
        Assert.False(game.Controller.ApplyMove(new Move(Square.Parse("g1"), Square.Parse("f3"), Side.White)));
        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);
        Assert.Equal(["status Press the clock first.", "rejected"], game.Events);
        Assert.Equal(Side.Black, Clock.Running);

        // A press by the side that did not just move is ignored, and the wait goes on.
        Clock.Press(Side.White);
        Assert.True(game.Controller.AwaitingClockPress);
        Clock.Press(Side.Black);
        Assert.False(game.Controller.AwaitingClockPress);
        Assert.Equal((Side.White, "White to move."), (Clock.Running, game.Controller.Status));
        // The increment is earned at the press, not at the move: 178 + 2 = 180.
        Assert.Equal(180f, Clock.BlackSeconds, 1);
    }

    [Fact]
    public void A_press_that_changes_nothing_says_why_and_the_awaited_one_says_nothing()
    {
        // Has a block of its own so that this fixture is disposed before the next one brings its
        // clock into the shared instance.
        using (var untimed = Game(Off))
        {
            Assert.Equal("No game time is set, so the clock is off.", Clock.PressRefusal(Side.White));
        }

        using var game = Game(ThreePlusTwo);
        game.Play("e2e4", "e7e5");
        Assert.Equal("The clock switches by itself after each move.", Clock.PressRefusal(Side.White));

        Clock.PressToSwitch = true;
        game.Play("g1f3");
        Assert.True(game.Controller.AwaitingClockPress);
        Assert.Equal("Press the White button to end White's turn.", Clock.PressRefusal(Side.Black));
        // Null means that this press is the one being waited for, so there is nothing to explain.
        Assert.Null(Clock.PressRefusal(Side.White));
        Clock.Press(Side.White);
        Assert.Equal("Make your move, then press your clock.", Clock.PressRefusal(Side.Black));

        // Online play takes precedence: the answer is about the server although press-to-switch
        // was turned on above.
        game.Controller.StartOnlineGame(Side.White, []);
        Assert.Equal("The server runs the clock in online games: it switches with each move.", Clock.PressRefusal(Side.White));
    }

    [Fact]
    public void The_clock_binds_to_the_side_to_move_after_command_line_moves()
    {
        using var game = Game(ThreePlusTwo, "-chess-moves", "e2e4");
        // The move was played from the command line, so the clock has to take its side from the
        // position it finds, not assume White.
        Assert.Equal(Side.Black, Clock.Running);
        game.Host.RunFor(1);
        Assert.Equal((180f, 179f), (Clock.WhiteSeconds, MathF.Round(Clock.BlackSeconds)));
    }

    [Fact]
    public void Press_to_switch_against_the_engine_waits_for_the_persons_press_but_not_for_the_engine()
    {
        // Two-player mode is not stored here, so the engine answers for Black.
        using var game = new GameFixture(preferences: store =>
        {
            store.SetInt(StoredKeys.TimeControl.Name, ThreePlusTwo);
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
            store.SetInt(StoredKeys.Level.Name, 0);
            store.SetInt(StoredKeys.EvalBar.Name, 0);
        });
        Clock.PressToSwitch = true;
        game.Play("e2e4");
        // The engine runs on its own, so the test waits for the reply, with a limit that turns a
        // missing one into a failure. White's clock then runs without any press for Black.
        Assert.True(game.Host.RunUntil(() => game.Controller.MoveHistory.Count == 2, TimeSpan.FromSeconds(30)));
        Assert.Equal(Side.White, Clock.Running);

        game.Play("d2d4");
        Assert.True(game.Controller.AwaitingClockPress);
        // The engine must not start on the person's time: until the press, the history stays at 3
        // moves and White's clock runs.
        Assert.False(game.Controller.EngineThinking);
        game.Host.RunFor(1);
        Assert.Equal((Side.White, 3), (Clock.Running, game.Controller.MoveHistory.Count));

        Clock.Press(Side.White);
        Assert.Equal(Side.Black, Clock.Running);
        Assert.True(game.Host.RunUntil(() => game.Controller.MoveHistory.Count == 4, TimeSpan.FromSeconds(30)));
        Assert.Equal(Side.White, Clock.Running);
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(599.5f)]
    [InlineData(61f)]
    [InlineData(10.7f)]
    [InlineData(10f)]
    [InlineData(9.99f)]
    [InlineData(9.96f)]
    [InlineData(9.4f)]
    [InlineData(5.05f)]
    [InlineData(0.3f)]
    public void The_text_stays_until_the_moment_it_is_said_to_change_and_has_changed_then(float seconds)
    {
        // Samples the text 4 ms before the announced moment and at it. For 599.5 the text is
        // 10:00, because seconds round up, and the wait is about 0.5: 599.004 still reads 10:00,
        // 599 reads 9:59. The minimum keeps the first sample from going above the starting time
        // when the wait is under 4 ms.
        var wait = ChessClock.SecondsUntilTextChanges(seconds);
        var shown = ChessClock.Format(seconds, NumberFormatInfo.InvariantInfo);
        Assert.Equal(shown, ChessClock.Format((float)Math.Min(seconds, seconds - wait + 0.004), NumberFormatInfo.InvariantInfo));
        Assert.NotEqual(shown, ChessClock.Format((float)(seconds - wait), NumberFormatInfo.InvariantInfo));
    }

    [Fact]
    public void A_running_clock_asks_for_a_frame_when_its_text_changes_and_a_stopped_one_asks_for_none()
    {
        using var game = Game(ThreePlusTwo);
        var redraw = game.Host.Runtime.Redraw;
        game.Host.RunFrames(2);
        // White's side is already running, but its first move is free, so no change of text is
        // due.
        Assert.Equal(double.PositiveInfinity, redraw.DueAt);

        game.Play("e2e4");

        // Past the move's own sounds, which ask for their moments too.
        game.Host.RunFor(1);
        var now = game.Host.Runtime.Time.Now;
        // Above ten seconds the text changes once a second, so the next frame is at most a second
        // away, plus a small tolerance.
        Assert.InRange(redraw.DueAt - now, 0, 1.01);
        Assert.Equal(
            ChessClock.SecondsUntilTextChanges(Clock.BlackSeconds), redraw.DueAt - now, 3);

        Clock.Paused = true;
        game.Host.RunFrames(2);
        Assert.Equal(double.PositiveInfinity, redraw.DueAt);
    }

    /// <summary>
    /// Times round up, so 59.2 reads 1:00 and zero is shown only when nothing is left. The form
    /// follows the time before rounding: 9.96 is below ten and reads 10.0, not 0:10.
    /// </summary>
    [Theory]
    [InlineData(600f, "10:00")]
    [InlineData(59.2f, "1:00")]
    [InlineData(9.96f, "10.0")]
    [InlineData(9.4f, "9.4")]
    [InlineData(0f, "0.0")]
    [InlineData(61f, "1:01")]
    public void Format_writes_tenths_below_ten_seconds_and_minutes_above(float seconds, string text) =>
        Assert.Equal(text, ChessClock.Format(seconds, NumberFormatInfo.InvariantInfo));

    [Theory]
    [InlineData(null, null, null, "9.4")]
    [InlineData(null, null, "C.UTF-8", "9.4")]
    [InlineData(null, null, "de_DE.UTF-8", "9,4")]
    [InlineData(null, "fr_FR.UTF-8", "en_US.UTF-8", "9,4")]
    [InlineData("en_GB.UTF-8", "ru_RU.UTF-8", "de_DE.UTF-8", "9.4")]
    [InlineData(null, "", "pt_BR@euro", "9,4")]
    [InlineData(null, null, "de_CH.UTF-8", "9.4")]
    [InlineData(null, null, "ja_JP.UTF-8", "9.4")]
    public void The_tenths_follow_the_locale_named_by_lc_all_then_lc_numeric_then_lang(string? all, string? numeric, string? lang,
        string text)
    {
        // The lookup is handed in, so the result does not depend on the locale of the machine
        // running the tests.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_NUMERIC"] = numeric, ["LANG"] = lang };
        var numbers = DeviceNumbers.FromEnvironment(name => environment.GetValueOrDefault(name));
        Assert.Equal(text, ChessClock.Format(9.4f, numbers));
        Assert.Equal("10:00", ChessClock.Format(600f, numbers));
    }

    [Fact]
    public void Reading_the_players_locale_leaves_the_process_culture_invariant()
    {
        // Without a given format the clock uses the player's locale. It must not do so by changing
        // the current culture, or plain ToString calls elsewhere could begin to write 9,4.
        _ = ChessClock.Format(9.4f);
        Assert.Equal("", CultureInfo.CurrentCulture.Name);
        Assert.Equal("9.4", 9.4.ToString());
    }

    [Fact]
    public void Destroying_the_clock_unbinds_it()
    {
        using var game = Game(ThreePlusTwo);
        SceneObject.Destroy(Clock);
        // A frame is run before the clock is expected to be gone. The move at the end shows that
        // the controller plays on without one.
        game.Host.RunFrames(1);
        Assert.Null(ChessClock.Instance);
        Assert.Null(game.Controller.RequireClockPress);
        game.Play("e2e4");
    }
}
