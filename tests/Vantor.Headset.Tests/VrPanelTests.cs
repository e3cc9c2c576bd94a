/*
 * Runs the headset panel inside a game fixture and checks what a player would read on it and what
 * each press does. The constructor builds the scene and the panel; tests then act through Press
 * and Play and read the scene tree back through Node, Texts, Caption and ShownPages. The panel
 * catches up with the game when frames run, so both acting helpers end with one frame, and a test
 * that changes the game, the tutorial or the clock's time directly has to run frames itself before
 * it asserts. Buttons are found by object name, which stays the same when the caption changes.
 */
using Vantor.Coach;
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Online;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Headset.Tests;

/// <summary>The floating panel in the headset scene, pressed the way pokes and pinches press its buttons.</summary>
[Collection("hosts")]
public sealed class VrPanelTests : IDisposable
{
    /// <summary>
    /// Owns the host, the controller and the frame loop; Dispose hands all of it back through this
    /// one object.
    /// </summary>
    private readonly GameFixture _scene;
    private readonly ChessVrPanel _panel;
    /// <summary>
    /// Counts calls of the recentre action passed to the panel, so the comfort test can tell one
    /// call from none or two.
    /// </summary>
    private int _recentred;

    public VrPanelTests()
    {
        // The preference is written while the fixture is set up, so every test starts from the
        // same stored time control.
        _scene = GameFixture.OnHeadset(preferences: store => store.SetInt(StoredKeys.TimeControl.Name, 0));
        _panel = ChessVrPanel.Create(null, () => _recentred++);
        // One frame lets the panel fill in its first texts before a test reads them.
        _scene.Host.RunFrames(1);
    }

    private ChessGameController Controller => _scene.Controller;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// fixture, the panel and the recentre count are not shared between tests.
    /// </summary>
    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_panel_starts_on_the_main_page_with_the_game_and_its_choices()
    {
        // Comparing the whole list also proves that no second page is active beside the main one.
        Assert.Equal(["Main Page"], ShownPages());
        Assert.Equal("Vantor  ·  Two players", Title.Text);
        Assert.Equal(Controller.Status, StatusText.Text);
        Assert.Contains(Texts("Main Page"), t => t.Text == "Two players\n(same headset)");
        Assert.Contains(Texts("Main Page"), t => t.Text == "Off");
        Assert.False(_panel.Hidden);
        Assert.False(Node("Button Menu").ActiveSelf);

        Press("Main Page", "Opponent >");
        // The level name is read from the controller, so the check holds for whichever strength is
        // stored.
        Assert.Equal($"Vantor  ·  Stockfish ({ChessGameController.LevelName})", Title.Text);
        Assert.Contains(Texts("Main Page"), t => t.Text == "Stockfish\n" + ChessGameController.LevelName);
    }

    [Fact]
    public void Without_a_controller_the_status_reads_loading_and_the_title_stays()
    {
        // The controller has to be gone before the next frame, which is the one where the panel
        // falls back to its loading text. The title keeps the last text written to it.
        SceneObject.DestroyImmediate(Controller.SceneObject);
        _scene.Host.RunFrames(1);

        Assert.Equal(ChessVrPanel.LoadingStatus, StatusText.Text);
        Assert.Equal("Vantor  ·  Two players", Title.Text);
    }

    [Fact]
    public void The_clock_choice_names_the_time_control_and_who_switches_the_clock()
    {
        Press("Main Page", "Game time >");

        var clock = ChessClock.Instance!;
        Assert.Contains(Texts("Main Page"), t => t.Text == clock.Current.Name + " min  ·  press your clock after each move");
        // The wording for online games is asked for directly, which spares the test a connection.
        Assert.EndsWith("min  ·  online, switches by itself", ChessVrMainPage.ClockChoice(clock, online: true));
    }

    [Fact]
    public void The_status_is_written_once_and_left_alone_while_it_stays_the_same()
    {
        // A stray write shows whether the panel writes the unchanged status again.
        StatusText.Text = "scribbled";
        _scene.Host.RunFrames(3);
        Assert.Equal("scribbled", StatusText.Text);

        // A move changes the status, so this time the panel must replace the scribble, wrapped to
        // its column limit.
        Play("e2e4");
        Assert.Equal(ChessVrPanelText.Wrap(Controller.Status, ChessVrPanel.WrapColumns), StatusText.Text);
    }

    [Fact]
    public void Folding_the_panel_keeps_the_promotion_row_and_the_cards_in_sight()
    {
        // White's a-pawn captures on b7 while Black's h-pawn walks to h3. After these eight
        // half-moves White is to move, with a pawn on b7 that can take on a8 and promote.
        Play("a2a4", "h7h6", "a4a5", "h6h5", "a5a6", "h5h4", "a6b7", "h4h3");
        Assert.True(Controller.TrySelect(Square.Parse("b7")));
        // Choosing a8 does not finish the move: it waits for a piece, which is what brings up the
        // promotion row.
        Controller.TrySelect(Square.Parse("a8"));
        _scene.Host.RunFrames(1);

        Press("Body", "Hide");
        Assert.True(_panel.Hidden);
        // ActiveInHierarchy also counts the parents, so it tells what is really in sight, where
        // ActiveSelf reads only the object's own flag.
        Assert.True(Node("Button Menu").ActiveInHierarchy);
        Assert.False(Node("Main Page").ActiveInHierarchy);
        Assert.True(Node("Promotion").ActiveInHierarchy);

        Press("Promotion", "Knight");
        Assert.False(Node("Promotion").ActiveSelf);
        Assert.Equal(new Piece(Side.White, PieceType.Knight), Controller.Game.PieceAt(Square.Parse("a8")));

        Controller.NewGame();
        // The shortest mate, 1. f3 e5 2. g4 Qh4, ends the game in four half-moves and so raises
        // the result card.
        Play("f2f3", "e7e5", "g2g4", "d8h4");
        Assert.True(Node("Result Card").ActiveInHierarchy);
        Assert.Contains(Texts("Result Card"), t => t.Text.Length > 0 && t.Color == ChessVrPanel.Gold);

        Controller.NewGame();
        ChessTutorial.Instance!.Begin();
        _scene.Host.RunFrames(1);
        Assert.False(Node("Result Card").ActiveSelf);
        Assert.True(Node("Tutorial Card").ActiveInHierarchy);
        Assert.Contains(Texts("Tutorial Card"), t => t.Text == ChessTutorial.Instance.Title);

        // The Menu button is looked up from the panel's root, since it has to stay reachable while
        // the body is folded.
        Press(null, "Menu");
        Assert.False(_panel.Hidden);
        Assert.False(Node("Button Menu").ActiveSelf);
        Assert.Equal(["Main Page"], ShownPages());
    }

    [Fact]
    public void Reviewing_from_the_result_card_dismisses_it_for_that_game()
    {
        Play("f2f3", "e7e5", "g2g4", "d8h4");
        Assert.True(Node("Result Card").ActiveSelf);

        Press("Result Card", "Review");
        Assert.True(ChessCoach.Instance!.Reviewing);
        Assert.False(Node("Result Card").ActiveSelf);
        Assert.Equal(["Review Page"], ShownPages());
        Assert.StartsWith("Reviewing… ", Texts("Review Page")[0].Text);

        Press("Review Page", "Close");
        // Extra frames give the card a chance to come back; it must not, although the finished
        // game is still on the board.
        _scene.Host.RunFrames(2);
        Assert.Equal(["Main Page"], ShownPages());
        Assert.False(Node("Result Card").ActiveSelf);

        Press("Main Page", "New game");
        // The same moves in a new game show the card again, so the dismissal belongs to one game
        // and not to a position or result.
        Play("f2f3", "e7e5", "g2g4", "d8h4");
        Assert.True(Node("Result Card").ActiveSelf);
    }

    [Fact]
    public void The_tutorial_card_offers_next_only_when_the_step_waits_for_nothing_and_done_on_the_last()
    {
        var tutorial = ChessTutorial.Instance!;
        tutorial.Begin();
        _scene.Host.RunFrames(1);
        Assert.True(Node("Tutorial Card").ActiveSelf);
        Assert.Equal("Next", Caption("Tutorial Card", "Next").Text);

        Press("Tutorial Card", "Next");
        Assert.True(tutorial.WaitsForAction);
        Assert.False(Node("Tutorial Card").Transform.FindDeep("Button Next")!.SceneObject.ActiveSelf);
        // Each line is checked by itself against the 56-column limit, and an overlong line is
        // printed as the failure message.
        Assert.All(Texts("Tutorial Card"), t => Assert.All(t.Text.Split('\n'), line => Assert.True(line.Length <= 56, line)));

        // Calling Next on the tutorial itself also passes the steps that wait for an action, where
        // the card offers no button.
        while (!tutorial.IsLast)
        {
            tutorial.Next();
        }

        _scene.Host.RunFrames(1);
        Assert.True(Node("Tutorial Card").Transform.FindDeep("Button Next")!.SceneObject.ActiveSelf);
        // The button is still named "Button Next" on the last step; only its caption turns to
        // "Done".
        Assert.Equal("Done", Caption("Tutorial Card", "Next").Text);

        Press("Tutorial Card", "Skip");
        Assert.False(Node("Tutorial Card").ActiveSelf);
    }

    [Fact]
    public void Buttons_that_cannot_act_are_dimmed_and_light_up_when_they_can()
    {
        // An alpha of 0.35 marks a dimmed button: before the first move there is nothing to take
        // back or review.
        Assert.Equal(0.35f, Caption("Main Page", "Take back").Color.A);
        Assert.Equal(0.35f, Caption("Main Page", "Review").Color.A);

        Play("e2e4");
        Assert.Equal(1f, Caption("Main Page", "Take back").Color.A);

        Press("Main Page", "Eval bar: on");
        // The lookup uses the name the button was made with, while the expected caption comes from
        // the coach's state after the press.
        Assert.Equal(ChessCoach.Instance!.EvalBarOn ? "Eval bar: on" : "Eval bar: off", Caption("Main Page", "Eval bar: on").Text);
    }

    [Fact]
    public void The_key_pad_types_a_code_of_at_most_four_digits()
    {
        Press("Main Page", "Online");
        Assert.Equal(["Online Page"], ShownPages());
        // Deleting from an empty code must leave it empty.
        Press("Online Page", "Del");
        Assert.Equal("", _panel.Code);

        Press("Online Page", "1");
        Press("Online Page", "2");
        Assert.Contains(Texts("Online Page"), t => t.Text == "Join code: 12__");

        // With "12" already typed, 3 and 4 fill the code to "1234" and the 5 is dropped.
        foreach (var key in new[] { "3", "4", "5" })
        {
            Press("Online Page", key);
        }

        Assert.Equal("1234", _panel.Code);
        // Del was pressed only a few frames ago, and a button takes one press in 0.3 seconds;
        // without this wait the second Del would not count.
        _scene.Host.RunFor(0.35);
        Press("Online Page", "Del");
        Assert.Equal("123", _panel.Code);

        // The code waits for the player across visits to other pages.
        Press("Online Page", "Back");
        Press("Main Page", "Online");
        Assert.Contains(Texts("Online Page"), t => t.Text == "Join code: 123_");
    }

    [Fact]
    public void The_online_action_reads_a_dash_and_does_nothing_while_offline()
    {
        Press("Main Page", "Online");
        // A move in the history gives the test something to lose, should the dash button act after
        // all.
        Play("e2e4");

        Assert.Equal(ChessOnline.Phase.Offline, ChessOnline.Instance!.State);
        Assert.Equal("-", Caption("Online Page", "Resign").Text);
        Press("Online Page", "Resign");

        Assert.Equal(ChessOnline.Phase.Offline, ChessOnline.Instance.State);
        Assert.Equal(["e2e4"], Controller.MoveHistory);
    }

    [Fact]
    public void Another_game_time_or_opponent_during_a_game_asks_for_a_second_press_before_ending_it()
    {
        // Before the first move nothing is at stake: the choice acts at once.
        var clock = ChessClock.Instance!;
        var first = clock.Current.Name;
        Press("Main Page", "Game time >");
        var chosen = clock.Current.Name;
        Assert.NotEqual(first, chosen);

        // A button takes one press in 0.3 seconds.
        Play("e2e4");
        _scene.Host.RunFor(0.5);
        Press("Main Page", "Game time >");
        // The first press only asks: the game and the time control are both as they were.
        Assert.Equal(["e2e4"], Controller.MoveHistory);
        Assert.Equal(chosen, clock.Current.Name);
        Assert.Equal(ChessVrPressAgain.Prompt, Caption("Main Page", "Game time >").Text);
        // The warning is wrapped for display, so its line breaks are turned back into spaces
        // before comparing.
        Assert.Contains(Texts("Main Page"), t => t.Text.Replace('\n', ' ') == ChessVrPressAgain.Warning);

        // Half a second is past the button's 0.3-second cooldown and still inside the time in
        // which a second press confirms.
        _scene.Host.RunFor(0.5);
        Press("Main Page", "Game time >");
        Assert.Empty(Controller.MoveHistory);
        Assert.NotEqual(chosen, clock.Current.Name);
        Assert.Equal("Game time >", Caption("Main Page", "Game time >").Text);

        // Left alone, the question lapses: the next press asks again instead of acting.
        Play("e2e4");
        Press("Main Page", "Opponent >");
        Assert.Equal(ChessVrPressAgain.Prompt, Caption("Main Page", "Opponent >").Text);
        // Waits just past the confirmation time, so the question has lapsed and the caption is
        // back.
        _scene.Host.RunFor(ChessVrPressAgain.ConfirmSeconds + 0.1);
        Assert.Equal("Opponent >", Caption("Main Page", "Opponent >").Text);
        Assert.Contains(Texts("Main Page"), t => t.Text == "Two players\n(same headset)");
        _scene.Host.RunFor(0.5);
        Press("Main Page", "Opponent >");
        Assert.Equal(["e2e4"], Controller.MoveHistory);
        Assert.False(Controller.PlaysEngine);
    }

    [Fact]
    public void While_a_game_is_sought_the_start_buttons_and_the_keypad_are_dimmed_and_the_keypad_rests()
    {
        // The search a press starts resumes on the game's main thread, as in the app, not on the test runner's.
        SynchronizationContext.SetSynchronizationContext(_scene.Host.Runtime.MainThread);

        // A search of the network where nobody answers keeps the client connecting for seconds; only loopback is asked.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var online = ChessOnline.Instance!;
        // The socket was bound to port 0, for which the system picks a free port, so the address
        // to ask is read back from the socket.
        online.Discovery = new LanDiscovery(() => [(System.Net.IPEndPoint)silent.Client.LocalEndPoint!]);
        online.ServerUrl = "lan";
        Press("Main Page", "Online");
        Assert.True(_panel.StartButtonsLit);

        Press("Online Page", "Quick match");
        _scene.Host.RunFrames(1);
        Assert.Equal(ChessOnline.Phase.Connecting, online.State);
        Assert.False(_panel.StartButtonsLit);
        // Typing during the search must not change the code, which is still empty here.
        Press("Online Page", "4");
        Assert.Equal("", _panel.Code);

        // While connecting, the button named Resign ends the search and brings the client back
        // offline.
        Press("Online Page", "Resign");
        _scene.Host.RunFrames(1);
        Assert.Equal(ChessOnline.Phase.Offline, online.State);
        Assert.True(_panel.StartButtonsLit);
    }

    [Fact]
    public void A_match_found_from_the_online_page_brings_the_main_page_and_the_card()
    {
        SynchronizationContext.SetSynchronizationContext(_scene.Host.Runtime.MainThread);
        using var server = TestServer.StartForPlay();
        using var rival = Vantor.Tests.Online.WireClient.Connect(server.Url, "Rival");
        rival.Send(new Vantor.Protocol.Message("quick") { Minutes = 0, Increment = 0 });
        // The rival must be queued before the panel's player asks, so the test waits for the
        // server's "waiting" answer. RunUntil keeps frames going meanwhile instead of blocking.
        var waiting = rival.Next("waiting");
        Assert.True(_scene.Host.RunUntil(() => waiting.IsCompleted, TimeSpan.FromSeconds(15)));
        var online = ChessOnline.Instance!;
        online.ServerUrl = server.Url;
        Press("Main Page", "Online");

        Press("Online Page", "Quick match");
        // The client's status is read after the wait ends, so a timeout reports where the
        // connection got stuck.
        Assert.True(_scene.Host.RunUntil(() => _panel.ShowsMatch, TimeSpan.FromSeconds(15)), online.StatusText);

        Assert.Equal(["Main Page"], ShownPages());
        Assert.Equal(ChessOnline.Phase.Playing, online.State);
        Assert.Contains(Texts("Match Card"), t => t.Text == MatchNotice.Title);
        Press("Match Card", "Play");
        _scene.Host.RunFrames(1);
        Assert.False(_panel.ShowsMatch);
    }

    [Fact]
    public void A_larger_text_size_scales_the_whole_panel_with_its_cards()
    {
        // The finished game puts the result card up, so the scale can be checked on a card as well
        // as on the panel.
        Play("f2f3", "e7e5", "g2g4", "d8h4");
        Press("Main Page", "Settings");
        Press("Settings Page", "Text size >");

        Assert.Equal(ChessSettings.TextScale, _panel.Transform.LocalScale.X, 4);
        Assert.Equal(1.2f, ChessSettings.TextScale, 4);
        Assert.Equal(1.2f, Node("Result Card").Transform.LossyScale.X, 4);
        // The card's offset from the panel grows with the text size too: -0.14 times 1.2 is
        // -0.168.
        Assert.Equal(-0.14f * 1.2f, Node("Result Card").Transform.Position.Z, 4);
        Assert.Contains(Texts("Settings Page"), t => t.Text == "Large");
    }

    [Fact]
    public void The_settings_captions_follow_the_stored_choices()
    {
        Press("Main Page", "Settings");
        var speak = Caption("Settings Page", "Speak moves").Text;

        Press("Settings Page", "Speak moves");
        Press("Settings Page", "Colours >");

        Assert.NotEqual(speak, Caption("Settings Page", "Speak moves").Text);
        // The expected caption is built from the stored setting, which ties the text to what was
        // saved and not just to a change.
        Assert.Equal(ChessVrPanelText.OnOff("Speak", ChessSettings.SpeakMoves), Caption("Settings Page", "Speak moves").Text);
        Assert.Contains(Texts("Settings Page"), t => t.Text == "Colour-blind");
    }

    [Fact]
    public void The_credits_page_through_the_wrapped_credits_and_back_to_the_first()
    {
        Press("Main Page", "Settings");
        Press("Settings Page", "Credits");
        // The same text object is kept through the test, because paging rewrites its text.
        var title = Texts("Credits Page")[0];
        var pages = ChessVrPanelText.CreditLinesOf(ChessCredits.Text).Count;
        // Rounds up to whole pages of 11 lines: 22 lines give 32 / 11 = 2 pages, 23 lines give 33
        // / 11 = 3.
        pages = (pages + 10) / 11;
        Assert.Equal($"Credits (1/{pages})", title.Text);

        var seen = new List<string>();
        for (var page = 1; page <= pages; page++)
        {
            Assert.Equal($"Credits ({page}/{pages})", title.Text);
            var lines = Texts("Credits Page")[1].Text.Split('\n');
            Assert.InRange(lines.Length, 1, 11);
            Assert.All(lines, line => Assert.True(line.Length <= 74, line));
            seen.AddRange(lines);
            // More is pressed once per page, so each round first waits out the 0.3-second
            // cooldown. The press on the last page leads back to the first.
            _scene.Host.RunFor(0.35);
            Press("Credits Page", "More");
        }

        Assert.Equal($"Credits (1/{pages})", title.Text);
        Assert.Contains(seen, line => line.Contains("Stockfish", StringComparison.Ordinal));
    }

    [Fact]
    public void The_comfort_page_recenters_through_the_action_it_was_given()
    {
        Press("Main Page", "Comfort");
        Press("Comfort Page", "Recenter");
        Assert.Equal(1, _recentred);

        Press("Comfort Page", "Back");
        Assert.Equal(["Main Page"], ShownPages());
    }

    /// <summary>
    /// Found by its place among the body's children, so adding or moving a child before it breaks
    /// this lookup and the one for the status.
    /// </summary>
    private TextMesh Title => _panel.Transform.Find("Body")!.Children[1].SceneObject.GetComponent<TextMesh>()!;

    [Fact]
    public void The_games_page_lists_the_kept_game_opens_it_steps_it_and_the_review_offers_the_lesson()
    {
        var data = Directory.CreateTempSubdirectory("vantor-panel-games-").FullName;
        // Environment variables belong to the whole process, so the old values are remembered here
        // and restored in the finally block even when an assertion fails. A fresh directory makes
        // the counts of kept and listed games start from nothing.
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var previousHome = Environment.GetEnvironmentVariable("VANTOR_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
        Environment.SetEnvironmentVariable("VANTOR_HOME", null);
        try
        {
            string[] foolsMate = ["f2f3", "e7e5", "g2g4", "d8h4"];
            Play(foolsMate);
            // The game is kept some time after the mate, so frames run until the recorder reports
            // it.
            Assert.True(_scene.Host.RunUntil(() => Archive.GameRecorder.Instance!.Kept == 1, TimeSpan.FromSeconds(30)));
            Press("Result Card", "Close");
            Press("Main Page", "New game");

            Press("Main Page", "Settings");
            Press("Settings Page", "Games");
            Assert.Equal(["Games Page"], ShownPages());
            var browser = Archive.GameBrowser.Instance!;
            Assert.True(_scene.Host.RunUntil(() => browser.Games.Count == 1, TimeSpan.FromSeconds(30)));
            // The browser has its list now; the page needs one more frame to write it out.
            _scene.Host.RunFrames(1);
            Assert.StartsWith("1. ", Texts("Games Page")[0].Text);
            Assert.Contains("White - Black · 0-1", Texts("Games Page")[0].Text);
            // Only one game is kept, so the second row's button has nothing to open and is dimmed.
            Assert.Equal(Platform.Graphics.Color.White.WithAlpha(0.35f), Caption("Games Page", "Open 2").Color);

            Press("Games Page", "Open 1");
            Assert.True(Controller.IsOpenedGame);
            Assert.Equal(foolsMate, Controller.MoveHistory);
            Press("Games Page", "<");
            // One step back from the end of four half-moves leaves three, the last of them White's
            // second move, g4.
            Assert.Equal("Move 3 of 4: 2. g4", Texts("Games Page")[1].Text);

            Press("Games Page", "Review");
            Assert.Equal(["Review Page"], ShownPages());
            Assert.Equal("Learn", Caption("Review Page", "Learn").Text);
        }
        finally
        {
            // A variable that was not set before comes back as null, and setting null removes it
            // again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
            Environment.SetEnvironmentVariable("VANTOR_HOME", previousHome);
            Directory.Delete(data, recursive: true);
        }
    }

    private TextMesh StatusText => _panel.Transform.Find("Body")!.Children[2].SceneObject.GetComponent<TextMesh>()!;

    /// <summary>
    /// Finds inactive objects too, which the tests need for checking that something is hidden. A
    /// wrong name fails with a null reference.
    /// </summary>
    private SceneObject Node(string name) => _panel.Transform.FindDeep(name)!.SceneObject;

    /// <summary>
    /// Looks at the body's direct children whose names end in " Page" and reads each one's own
    /// flag, in child order.
    /// </summary>
    private List<string> ShownPages() =>
        [.. _panel.Transform.Find("Body")!.Children.Select(c => c.SceneObject).Where(o => o.Name.EndsWith(" Page", StringComparison.Ordinal) && o.ActiveSelf).Select(o => o.Name)];

    /// <summary>
    /// Takes texts from direct children only, so captions nested inside buttons are left out. Child
    /// order matters, since tests pick entries by index.
    /// </summary>
    private List<TextMesh> Texts(string scope) =>
        [.. Node(scope).Transform.Children.Select(c => c.SceneObject.GetComponent<TextMesh>()).OfType<TextMesh>()];

    /// <summary>
    /// The label is the button's object name after "Button ", which may differ from the caption it
    /// returns.
    /// </summary>
    private TextMesh Caption(string scope, string label) =>
        Node(scope).Transform.FindDeep("Button " + label)!.SceneObject.GetComponentInChildren<TextMesh>()!;

    private void Play(params string[] moves)
    {
        // Moves go straight to the controller without selecting squares. The side to move is read
        // anew for each one, and a move that cannot be parsed or played fails the test with its
        // own text.
        foreach (var uci in moves)
        {
            Assert.True(Move.TryParseUci(uci, Controller.Game.SideToMove, out var move), uci);
            Assert.True(Controller.ApplyMove(move, move.Promotion), uci);
        }

        _scene.Host.RunFrames(1);
    }

    /// <summary>Presses a button of the given part of the panel (the panel itself when none) and lets a frame pass.</summary>
    private void Press(string? scope, string label)
    {
        var root = scope is null ? _panel.Transform : Node(scope).Transform;
        // Calls the button component directly. The cooldown still applies, so a test pressing the
        // same button twice has to let more than 0.3 seconds pass in between.
        root.FindDeep("Button " + label)!.SceneObject.GetComponent<ChessVrButton>()!.Press();
        _scene.Host.RunFrames(1);
    }
}
