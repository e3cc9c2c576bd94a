/*
 * Draws the coach row and the Game, Coach, Online, Games, Help and Settings tabs in immediate
 * mode: a method computes rectangles, draws a control there and acts on its click within the same
 * call. Game, review, online and archive state stays in the controller and the Instance objects,
 * which are read afresh on every draw and may be null. What the HUD itself carries from one draw
 * to the next is little: scroll offsets, the typed join code and the resign guard. Buttons that
 * would give up a running game pass through GuardedButton. Gui.Enabled is shared by all drawing,
 * so code that changes it must put it back before returning.
 */
using System.Globalization;
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Window;
using Vantor.Platform.Text;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

public sealed partial class ChessHud
{
    /// <summary>What the coach's buttons do, naming the colours of the marks the board shows.</summary>
    public static string CoachHelp
    {
        // Built on every read, not stored, so the colour names follow CoachColours.Current when
        // the palette changes.
        get
        {
            var colours = CoachColours.Current;
            return $"Hint shows Stockfish's best move on {colours.HintName} squares. Take back undoes your last move (and "
                + $"Stockfish's reply). In a review, {colours.PlayedName} is the move played and {colours.BetterName} the better "
                + "one. Moves are rated by how much they lowered your winning chances: ?! inaccuracy, ? mistake, ?? blunder.";
        }
    }

    public const string HelpText = "Click one of your pieces, then a green square.\n\n"
        + "Camera: right-drag (or Alt+drag) to orbit, scroll to zoom, middle-drag (or Shift+drag) to pan. A/D W/S Q/E keys "
        + "too. R resets the view, F flips sides.\n\n"
        + "Online: both players pick the same Game time and press Quick match, or one creates a game and the other joins "
        + "with its code.";

    /// <summary>
    /// The longest server address, in characters, that the Online tab's text field accepts.
    /// </summary>
    private const int MaxServerLength = 200;
    private const float ListRowHeight = 18;
    /// <summary>
    /// The least height of a scrolling list, used for the credits and for the kept games, however
    /// little room the content above has left.
    /// </summary>
    private const float MinCreditsHeight = 60;
    private const float PanelPadding = 8;
    /// <summary>
    /// Width kept free at the right of scrolled rows so that text and buttons do not run under the
    /// scroll bar.
    /// </summary>
    private const float ScrollBarRoom = 12;

    /// <summary>
    /// These three objects serve only as identities for the guard. Each guarded button needs its
    /// own, or a first click on one would count towards confirming another.
    /// </summary>
    private static readonly object NewGameControl = new();
    private static readonly object ResignControl = new();
    private static readonly object OnlineResignControl = new();
    /// <summary>
    /// One guard serves the guarded buttons. It must outlive a single draw, because the first and
    /// second click arrive in different ones.
    /// </summary>
    private readonly ResignGuard _guard = new(ResignGuard.ClickPrompt);
    /// <summary>
    /// Scroll offsets are handed to BeginScrollArea and replaced by what it returns; without
    /// keeping them the lists would jump back to the top on each draw.
    /// </summary>
    private float _creditsScroll;
    private float _gamesScroll;

    /// <summary>Hint, take-back and review outside a review; stepping through it and closing it during one.</summary>
    private void DrawCoachRow(ChessGameController controller)
    {
        // Three equal slots with two gaps of 6. A content width of 312 gives slots 100 wide,
        // starting 0, 106 and 212 units from ContentX, so the last ends exactly at the right edge.
        var width = (ContentWidth - 12) / 3;
        Rect Slot(int i) => new(ContentX + i * (width + 6), 96, width, 24);
        var coach = ChessCoach.Instance;
        if (coach is { Reviewing: true })
        {
            // Stepping moves between flagged moves, so both buttons stay disabled until the review
            // is ready and has flagged at least one.
            var stepping = coach.ReviewReady && coach.Flagged.Count > 0;
            if (Button(Slot(0), "< Previous", stepping))
            {
                coach.StepReview(-1);
            }

            if (Button(Slot(1), "Next >", stepping))
            {
                coach.StepReview(1);
            }

            // The third slot closes the review in either state. While the review is still running
            // its caption shows the progress instead, yet a click on it calls CloseReview just the
            // same.
            var close = coach.ReviewReady ? "Close review" : string.Format(CultureInfo.InvariantCulture, "Reviewing {0}%", Percent(coach));
            if (Button(Slot(2), close))
            {
                coach.CloseReview();
            }

            // Leaves before the ordinary row, which uses the same three slots and would be drawn
            // on top.
            return;
        }

        // With no coach the comparison yields false and the button is disabled. The null-forgiving
        // call below relies on a disabled button never reporting a click.
        if (Button(Slot(0), "Hint", coach?.CanHint == true))
        {
            coach!.Hint();
        }

        if (Button(Slot(1), "Take back", controller.CanTakeBack))
        {
            controller.TakeBack();
        }

        if (Button(Slot(2), "Review game", coach?.CanReview == true))
        {
            coach!.StartReview();
        }
    }

    /// <summary>
    /// A button that gives up a running game only when clicked twice: the first click makes it read "Click again to
    /// resign" for three seconds. True when it should act.
    /// </summary>
    private bool GuardedButton(Rect rect, object control, string caption, bool enabled)
    {
        // Caption and armed state are read before the click is handled, so a first click changes
        // the look of the button from the next draw on.
        var text = _guard.Caption(control, caption);
        var armed = _guard.IsArmed(control);
        // The guard's prompt can be longer than the usual caption, so the style is fitted to
        // whichever text is shown now and to the size of the button.
        var style = _styles.Fitting(armed ? _styles.Armed : _styles.Button, text, rect.Width, rect.Height);
        var was = Gui.Enabled;
        // Combined with the previous value, so a button inside a disabled group stays disabled
        // even when its own condition holds. The old value is restored right after the button.
        Gui.Enabled = was && enabled;
        var clicked = Button(rect, text, style);
        Gui.Enabled = was;
        // Confirm runs only on a real click, thanks to the short circuit; draws without a click
        // never reach it. It answers false for the click that arms and true for the one that
        // confirms.
        return clicked && _guard.Confirm(control);
    }

    /// <summary>
    /// Turns progress from 0 to 1 into a whole percentage. Math.Round takes exact halves to the
    /// even number, so 0.125 gives 12, and 0.996 already reads 100 although the review may not be
    /// ready yet.
    /// </summary>
    private static int Percent(ChessCoach coach) => (int)Math.Round(coach.ReviewProgress * 100);

    /// <summary>
    /// Rows have fixed numbers, so when the clock, art set or palace is absent its rows stay empty
    /// and the others keep their places. Chooser returns 0 when untouched and otherwise the step to
    /// pass on to the matching Cycle method.
    /// </summary>
    private void DrawGameTab(Rect area, ChessGameController controller)
    {
        var width = (area.Width - 12) / 3;
        if (GuardedButton(new Rect(area.X, area.Y, width, 28), NewGameControl, "New game", true))
        {
            controller.NewGame();
        }

        // This button is for local games with at least one move played and no result yet; an
        // online game is resigned from the Online tab, which tells the server side object instead
        // of the controller.
        var canResign = !controller.IsOnline && controller.MoveHistory.Count > 0 && !controller.IsGameOver();
        if (GuardedButton(new Rect(area.X + width + 6, area.Y, width, 28), ResignControl, "Resign", canResign))
        {
            controller.Resign();
        }

        // Placed from the right edge, which with the two gaps of 6 is where a third equal column
        // falls.
        if (Button(new Rect(area.XMax - width, area.Y, width, 28), "Quit game"))
        {
            Screen.Quit();
        }

        // There are only two values, so a step in either direction simply flips the setting.
        if (Chooser(Row(area, 1), "Opponent", controller.TwoPlayer ? "Human (same screen)" : "Stockfish") != 0)
        {
            controller.SetTwoPlayer(!controller.TwoPlayer);
        }

        // Difficulty matters only against the engine. With two players the row shows a dash and is
        // disabled, which keeps it in place without letting the level change.
        var againstEngine = !controller.TwoPlayer;
        var level = Chooser(Row(area, 2), "Difficulty", againstEngine ? ChessGameController.LevelName : "-", againstEngine);
        if (level != 0)
        {
            controller.CycleLevel(level);
        }

        if (ChessClock.Instance is { } clock)
        {
            var step = Chooser(Row(area, 3), "Game time", clock.IsOn ? clock.Current.Name + " min" : "Off");
            if (step != 0)
            {
                clock.CycleTimeControl(step);
            }
        }

        if (ChessArtSet.Load() is { } art)
        {
            var board = Chooser(Row(area, 4), "Board", art.BoardName);
            if (board != 0)
            {
                art.CycleBoard(board);
            }

            var pieces = Chooser(Row(area, 5), "Pieces", art.PieceSetName);
            if (pieces != 0)
            {
                art.CyclePieceSet(pieces);
            }
        }

        if (ChessPalace.Instance is { IsReady: true } palace)
        {
            // Room and table are both locked while the palace is loading, so a second change
            // cannot be asked for before the first has finished.
            var room = Chooser(Row(area, 6), "Room", palace.IsLoading ? "loading…" : palace.RoomName, !palace.IsLoading);
            if (room != 0)
            {
                palace.CycleRoom(room);
            }

            var table = Chooser(Row(area, 7), "Table", palace.TableName, !palace.IsLoading);
            if (table != 0)
            {
                palace.CycleTable(table);
            }
        }
    }

    private void DrawCoachTab(Rect area)
    {
        // The coach may be null: the bar switch is then left out, while EvaluationText and
        // ReviewText accept null and return a text of their own.
        var coach = ChessCoach.Instance;
        if (coach is not null && Chooser(Row(area, 0), "Eval bar", coach.EvalBarOn ? "On" : "Off") != 0)
        {
            coach.EvalBarOn = !coach.EvalBarOn;
        }

        Gui.Label(Row(area, 1), "Evaluation: " + EvaluationText(coach), _styles.Label);
        // Fixed offsets leave room for wrapped text: the review text runs from 66 to 116, and the
        // help below it from 122 to 232.
        Gui.Label(new Rect(area.X, area.Y + 66, area.Width, 50), ReviewText(coach), _styles.Label);
        Gui.Label(new Rect(area.X, area.Y + 122, area.Width, 110), CoachHelp, _styles.Small);
    }

    /// <summary>What the coach thinks of the position, or why it says nothing.</summary>
    public static string EvaluationText(ChessCoach? coach) =>
        coach is null ? "…"
        : !coach.Allowed ? "Off during online games."
        : coach.EvalText.Length > 0 ? coach.EvalText + " (+ is good for White)"
        : "…";

    /// <summary>The review's two summaries once it is ready, its progress while it runs, else when it can start.</summary>
    public static string ReviewText(ChessCoach? coach) =>
        coach is { Reviewing: true, ReviewReady: true }
            ? coach.Summary(Side.White) + ".\n" + coach.Summary(Side.Black) + "."
            : coach is { Reviewing: true }
                ? string.Format(CultureInfo.InvariantCulture, "Reviewing… {0}%", Percent(coach))
                : "Review game becomes available when the game ends.";

    private void DrawOnlineTab(Rect area, ChessGameController controller)
    {
        if (ChessOnline.Instance is not { } online)
        {
            Gui.Label(Row(area, 0), "Online play is not available.", _styles.Label);
            return;
        }

        // An open leaderboard or history takes over the whole tab, so the connection controls are
        // neither drawn nor clickable until Back closes it.
        if (online.ListShown != ChessOnline.ListKind.None)
        {
            DrawOnlineList(area, online);
            return;
        }

        var row = Row(area, 0);
        Gui.Label(new Rect(row.X, row.Y + 4, 60, row.Height), "Server", _styles.Label);
        var serverField = new Rect(row.X + 62, row.Y, row.Width - 62, row.Height);
        // The field returns the text after this draw's typing. The result is stored only if it
        // changed and a new game may be started; otherwise ServerUrl keeps its value.
        var server = Gui.TextField(serverField, online.ServerUrl, MaxServerLength, _styles.TextField);
        // The address cannot change under a game that is still being played.
        if (server != online.ServerUrl && online.CanStart)
        {
            online.ServerUrl = server;
        }

        // A grey hint drawn over the empty field. It gives way as soon as a control has keyboard
        // focus, so that it does not sit under the typing.
        if (online.ServerUrl.Length == 0 && !Gui.HasKeyboardFocus)
        {
            Gui.Label(serverField with { X = serverField.X + 4, Y = serverField.Y + 5 }, "default: online server (type lan for this network)",
                _styles.Small with { TextColor = new Color(0.6f, 0.6f, 0.65f) });
        }

        row = Row(area, 1);
        Gui.Label(new Rect(row.X, row.Y + 4, 60, row.Height), "Name", _styles.Label);
        var name = Gui.TextField(new Rect(row.X + 62, row.Y, 130, row.Height), online.PlayerName, ChessOnline.MaxNameLength, _styles.TextField);
        // A blank name is not stored, so PlayerName keeps the last name that had something in it.
        if (name != online.PlayerName && !string.IsNullOrWhiteSpace(name))
        {
            online.PlayerName = name;
        }

        Gui.Label(new Rect(row.X + 198, row.Y + 5, row.Width - 198, 20), RatingText(online), _styles.Small);
        // Draws rows 2 and 3. The Resign button, which OnlineAction places at the right end of row
        // 3, comes later from DrawOnlineButtons.
        DrawOnlineStart(area, online);
        Gui.Label(new Rect(area.X, area.Y + 128, area.Width, 44), online.StatusText, _styles.Label);
        Gui.Label(new Rect(area.X, area.Y + 172, area.Width, 20), TimeControlNote(ChessClock.Selected), _styles.Small);
        DrawOnlineButtons(area, online, controller);
    }

    /// <summary>"Rating 1500" or "Rating 1500  ·  #3" once the profile is in, else "not rated yet".</summary>
    public static string RatingText(ChessOnline online) =>
        !online.HasProfile ? "not rated yet"
        : online.Rank > 0 ? string.Format(CultureInfo.InvariantCulture, "Rating {0}  ·  #{1}", online.Rating, online.Rank)
        : string.Format(CultureInfo.InvariantCulture, "Rating {0}", online.Rating);

    /// <summary>
    /// A control with zero minutes counts as play without a clock and reads "no clock"; any other
    /// is shown by its name followed by "min".
    /// </summary>
    public static string TimeControlNote(ChessClock.TimeControl control) =>
        "New games use the Game time setting: " + (control.Minutes > 0 ? control.Name + " min" : "no clock") + ".";

    /// <summary>Keeps only digits, as a game code is four of them.</summary>
    public static string DigitsOnly(string text) => new(text.Where(char.IsAsciiDigit).ToArray());

    private void DrawOnlineStart(Rect area, ChessOnline online)
    {
        // Disables the whole group at once, code field included, while no new game can be started.
        var was = Gui.Enabled;
        Gui.Enabled = was && online.CanStart;
        var (quick, create, join) = StartSlots(area);
        if (Button(quick, "Quick match"))
        {
            online.QuickMatch();
        }

        if (Button(create, "Create game"))
        {
            online.CreateGame();
        }

        var row = Row(area, 3);
        Gui.Label(new Rect(row.X, row.Y + 4, 60, row.Height), "Code", _styles.Label);
        // The field filters characters as they are typed, and DigitsOnly filters the result again,
        // so the stored code holds digits only: "12a4" would become "124". The length limit is
        // four.
        _joinCode = DigitsOnly(Gui.TextField(new Rect(row.X + 62, row.Y, 80, 28), _joinCode, 4, _styles.TextField, char.IsAsciiDigit));
        if (Button(join, "Join"))
        {
            online.JoinGame(_joinCode);
        }

        // Restored here because the status, the lists and the Cancel or Resign button drawn next
        // must still work while CanStart is false.
        Gui.Enabled = was;
    }

    /// <summary>Where Quick match, Create game and Join sit on the Online tab.</summary>
    public static (Rect Quick, Rect Create, Rect Join) StartSlots(Rect area)
    {
        // Two halves with a gap of 6 on row 2. Join starts at 148 because the code field begins at
        // 62 and is 80 wide, ending at 142, plus a gap of 6.
        var half = (area.Width - 6) / 2;
        var row = Row(area, 2);
        var code = Row(area, 3);
        return (new Rect(row.X, row.Y, half, 28), new Rect(row.X + half + 6, row.Y, half, 28), new Rect(code.X + 148, code.Y, 90, 28));
    }

    /// <summary>
    /// The button for what the online phase allows, and where it sits. Each action has a spot of its own, so a
    /// second click that lands after the phase changed (a resignation that ended the game, a search that found one)
    /// meets no button, never a different action: Resign beside the code, Cancel and Play locally at the bottom
    /// right, which a game's whole length keeps apart.
    /// </summary>
    public static (string Caption, Rect Slot)? OnlineAction(Rect area, ChessOnline.Phase phase)
    {
        // The same thirds as in DrawOnlineButtons, so the corner is the free third column beside
        // Leaderboard and My games. Resign starts at 244, just past Join, which ends at 148 + 90 =
        // 238.
        var width = (area.Width - 12) / 3;
        var corner = new Rect(area.XMax - width, area.Y + 192, width, 26);
        var code = Row(area, 3);
        return phase switch
        {
            ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting => ("Cancel", corner),
            ChessOnline.Phase.Playing => ("Resign", new Rect(code.X + 244, code.Y, area.Width - 244, 28)),
            ChessOnline.Phase.Over => ("Play locally", corner),
            _ => null,
        };
    }

    private void DrawOnlineButtons(Rect area, ChessOnline online, ChessGameController controller)
    {
        var width = (area.Width - 12) / 3;
        var y = area.Y + 192;
        if (Button(new Rect(area.X, y, width, 26), "Leaderboard"))
        {
            online.LoadLeaderboard();
        }

        if (Button(new Rect(area.X + width + 6, y, width, 26), "My games"))
        {
            online.LoadHistory();
        }

        // A phase without an action gives null, and only the two list buttons are shown.
        if (OnlineAction(area, online.State) is not { } action)
        {
            return;
        }

        // Resigning takes a second click, as every resignation does.
        var pressed = online.State == ChessOnline.Phase.Playing
            ? GuardedButton(action.Slot, OnlineResignControl, action.Caption, true)
            : Button(action.Slot, action.Caption);
        // For Resign, a click that merely arms the guard also counts as not pressed and ends here.
        if (!pressed)
        {
            return;
        }

        // The cases must match the phases for which OnlineAction returns a button; a phase added
        // there but not here would show a button that does nothing.
        switch (online.State)
        {
            case ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting:
                online.Leave();
                break;
            case ChessOnline.Phase.Playing:
                online.Resign();
                break;
            case ChessOnline.Phase.Over:
                // The online game is already over, so this goes to the controller for a fresh game
                // and not to the online object.
                controller.NewGame();
                break;
        }
    }

    private void DrawOnlineList(Rect area, ChessOnline online)
    {
        // One method serves both lists; this flag picks the heading, what Refresh loads and where
        // the rows come from.
        var leaderboard = online.ListShown == ChessOnline.ListKind.Leaderboard;
        Gui.Label(new Rect(area.X, area.Y + 4, area.Width - 170, 22), leaderboard ? "Leaderboard" : "My games", _styles.Bold);
        if (Button(new Rect(area.XMax - 164, area.Y, 80, 26), "Refresh"))
        {
            if (leaderboard)
            {
                online.LoadLeaderboard();
            }
            else
            {
                online.LoadHistory();
            }
        }

        if (Button(new Rect(area.XMax - 78, area.Y, 78, 26), "Back"))
        {
            online.CloseList();
            // The list has just been closed, so nothing more of it is drawn in this pass.
            return;
        }

        Gui.Label(new Rect(area.X, area.Y + 30, area.Width, 20), online.ProfileLine, _styles.Small);
        var view = new Rect(area.X, area.Y + 54, area.Width, area.Height - 54);
        // A status text takes the place of the rows. Returning here is also before
        // BeginScrollArea, so no scroll area is left open.
        if (online.ListStatus.Length > 0)
        {
            Gui.Label(view, online.ListStatus, _styles.Label);
            return;
        }

        // Both names are trimmed before comparing, and the comparison is exact, case included.
        // Matching leaderboard rows are shown in bold; history rows never are.
        var player = online.PlayerName.Trim();
        var rows = leaderboard
            ? online.Leaders.Select(e => (ChessOnline.Describe(e), e.Name.Trim() == player)).ToList()
            : online.History.Select(e => (ChessOnline.Describe(e), false)).ToList();
        var line = _styles.Small with { Wrap = false, Clip = true };
        // The content height is the row count times 18, so 20 rows need 360 units. Both lists
        // share this one offset, and rows inside the area are placed from its own top left corner,
        // not the panel's.
        _listScroll = Gui.BeginScrollArea(view, _listScroll, rows.Count * ListRowHeight);
        for (var i = 0; i < rows.Count; i++)
        {
            var (text, own) = rows[i];
            Gui.Label(new Rect(0, i * ListRowHeight, view.Width - 12, ListRowHeight), text, own ? line with { Style = FontStyle.Bold } : line);
        }

        Gui.EndScrollArea();
    }

    private void DrawHelpTab(Rect area)
    {
        // The height of the wrapped text depends on the panel's width, so it is measured first and
        // everything below is placed from it.
        var help = Gui.Measure(HelpText, _styles.Label, area.Width).Y;
        Gui.Label(new Rect(area.X, area.Y, area.Width, help), HelpText, _styles.Label);
        var y = area.Y + help + 6;
        if (Button(new Rect(area.X, y, 150, 26), "Show tutorial"))
        {
            ChessTutorial.Instance?.Begin();
        }

        Gui.Label(new Rect(area.X, y + 30, area.Width, 20), ChessClickRouter.LastClick, _styles.Small with { Wrap = false, Clip = true });
        Gui.Label(new Rect(area.X, y + 52, area.Width, 20), "Credits", _styles.Bold);
        var top = y + 74;
        // The credits take what is left down to the padding, but at least 60. With the area ending
        // at 500, a top of 400 gives 92, while a top of 450 leaves 42 and so uses 60.
        DrawCredits(new Rect(area.X, top, area.Width, Math.Max(MinCreditsHeight, area.YMax - PanelPadding - top)));
    }

    /// <summary>
    /// The credits, each wrapped to the width of the list (a web address breaks after a slash), stacked in a scroll
    /// area so that every one can be read inside the panel.
    /// </summary>
    private void DrawCredits(Rect view)
    {
        var style = _styles.Small;
        // Lines must be measured and drawn at this same width; otherwise they would wrap
        // differently and overlap or leave gaps.
        var width = view.Width - ScrollBarRoom;
        var lines = ChessCredits.Text.Split('\n');
        var heights = lines.Select(line => Gui.Measure(line, style, width).Y).ToArray();
        _creditsScroll = Gui.BeginScrollArea(view, _creditsScroll, heights.Sum());
        var y = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            Gui.Label(new Rect(0, y, width, heights[i]), lines[i], style);
            // Wrapped lines differ in height, so each one starts where the heights before it add
            // up to.
            y += heights[i];
        }

        Gui.EndScrollArea();
    }

    /// <summary>
    /// The kept games newest first, each opened onto the board by a click; the archive's export and pasted PGN; and,
    /// while a finished game is on the board, stepping through it, its review, learning from its mistakes and its PGN.
    /// </summary>
    private void DrawGamesTab(Rect area, ChessGameController controller)
    {
        if (GameBrowser.Instance is not { } browser)
        {
            return;
        }

        // Three columns with two gaps of 4: a width of 308 gives columns of 100 at 0, 104 and 208.
        // DrawTrainerRow gets the same value so that its buttons line up below these.
        var third = (area.Width - 8) / 3;
        var row = Row(area, 0);
        if (Button(row with { Width = third }, "Export all"))
        {
            browser.ExportAll();
        }

        if (Button(row with { X = row.X + third + 4, Width = third }, "Paste PGN"))
        {
            // The clipboard is read only when the button is clicked, not on every draw.
            browser.ImportText(Platform.Hosting.Runtime.Current.Display.Clipboard.Text);
        }

        if (Button(row with { X = row.X + 2 * (third + 4), Width = third }, "Copy PGN", controller.IsGameOver()))
        {
            // A game opened from the archive is copied as it was kept. Only when none is open is
            // the finished game on the board described anew, with the present UTC time.
            browser.CopyPgn(browser.Opened ?? GameRecorder.Describe(controller, DateTimeOffset.UtcNow));
        }

        // From here the rows are optional, so y moves on only past those actually drawn: 32 for
        // each, a height of 26 and a gap of 6.
        var y = area.Y + 32;
        // A running lesson shows its own controls; otherwise the start button appears if a lesson
        // can start. The two never appear together.
        if (MistakeTrainer.Instance is { State: not (MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done) } trainer)
        {
            DrawTrainerRow(new Rect(area.X, y, area.Width, 26), trainer, third);
            y += 32;
        }
        else if (MistakeTrainer.Instance is { CanStart: true } ready)
        {
            // Once reviewed, whether the review is still open or not, the lesson is one click away.
            if (Button(new Rect(area.X, y, area.Width, 26), "Learn from your mistakes"))
            {
                ready.Start();
            }

            y += 32;
        }

        // The whole "null or Off or Done" is one pattern tested against the trainer's state, and
        // CanStep is required as well. Stepping is therefore hidden while a lesson is using the
        // board.
        if (browser.CanStep && MistakeTrainer.Instance?.State is null or MistakeTrainer.Phase.Off or MistakeTrainer.Phase.Done)
        {
            DrawStepRow(new Rect(area.X, y, area.Width, 26), browser, controller);
            y += 32;
        }

        // A notice takes precedence over the list's status. With neither, the label has no height
        // and the list moves up.
        var notice = browser.Notice.Length > 0 ? browser.Notice : browser.ListStatus;
        var noticeHeight = notice.Length == 0 ? 0 : Gui.Measure(notice, _styles.Small, area.Width).Y;
        Gui.Label(new Rect(area.X, y, area.Width, noticeHeight), notice, _styles.Small);
        y += noticeHeight + 4;

        var view = new Rect(area.X, y, area.Width, Math.Max(MinCreditsHeight, area.YMax - PanelPadding - y));
        const float line = 24;
        // Rows are 24 apart and their buttons 22 high, which leaves 2 between neighbours. The list
        // keeps the order in which the browser holds its games.
        _gamesScroll = Gui.BeginScrollArea(view, _gamesScroll, browser.Games.Count * line);
        var style = _styles.Small with { Wrap = false, Clip = true };
        for (var i = 0; i < browser.Games.Count; i++)
        {
            var game = browser.Games[i];
            if (Gui.Button(new Rect(0, i * line, view.Width - ScrollBarRoom, line - 2), GameBrowser.Describe(game), style))
            {
                // This row calls Gui.Button directly to get the plain list style, so the click
                // sound is played here by hand.
                ChessAudio.Click();
                browser.Open(game);
            }
        }

        Gui.EndScrollArea();
    }

    /// <summary>First, back, on and last through the finished game on the board, then its review or where the step stands.</summary>
    private void DrawStepRow(Rect row, GameBrowser browser, ChessGameController controller)
    {
        // With a step of 30 and gaps of 2 the four buttons start at 0, 32, 64 and 96.
        const float step = 30;
        if (Button(row with { Width = step }, "|<"))
        {
            browser.Jump(toEnd: false);
        }

        if (Button(row with { X = row.X + step + 2, Width = step }, "<"))
        {
            browser.Step(-1);
        }

        if (Button(row with { X = row.X + 2 * (step + 2), Width = step }, ">"))
        {
            browser.Step(+1);
        }

        if (Button(row with { X = row.X + 3 * (step + 2), Width = step }, ">|"))
        {
            browser.Jump(toEnd: true);
        }

        // What remains after the four buttons and an extra gap of 4 begins at 4 × 32 + 4 = 132, so
        // a row 300 wide leaves 168.
        var rest = new Rect(row.X + 4 * (step + 2) + 4, row.Y, row.Width - 4 * (step + 2) - 4, row.Height);
        var coach = ChessCoach.Instance;
        // The review is offered only if it can start and is neither running nor finished; in the
        // other cases, or without a coach, the space shows the step text or the move count.
        if (coach is { CanReview: true, ReviewReady: false, Reviewing: false })
        {
            if (Button(rest, "Review with the coach"))
            {
                coach.StartReview();
            }
        }
        else
        {
            var text = browser.StepText.Length > 0 ? browser.StepText : $"{controller.MoveHistory.Count} moves: use < and > to step";
            Gui.Label(rest with { Y = rest.Y + 5 }, text, _styles.Small with { Wrap = false, Clip = true });
        }
    }

    /// <summary>The lesson's own buttons while it runs.</summary>
    private void DrawTrainerRow(Rect row, MistakeTrainer trainer, float third)
    {
        // The answer can be shown while the trainer waits for a move and also while it is judging
        // one.
        var asking = trainer.State is MistakeTrainer.Phase.Asking or MistakeTrainer.Phase.Judging;
        if (Button(row with { Width = third }, "Show move", asking))
        {
            trainer.ShowMove();
        }

        // Next opens only after the move was found or shown, so Show move and Next are never
        // enabled together. Stop works in every state in which this row is drawn.
        var next = trainer.State is MistakeTrainer.Phase.Found or MistakeTrainer.Phase.Shown;
        if (Button(row with { X = row.X + third + 4, Width = third }, "Next", next))
        {
            trainer.Next();
        }

        if (Button(row with { X = row.X + 2 * (third + 4), Width = third }, "Stop"))
        {
            trainer.Stop();
        }
    }

    private void DrawSettingsTab(Rect area)
    {
        // Without audio the first two rows stay empty; the settings below keep their fixed rows.
        if (ChessAudio.Instance is { } audio)
        {
            var sound = Chooser(Row(area, 0), "Sound", audio.LevelName);
            if (sound != 0)
            {
                audio.CycleLevel(sound);
            }

            var music = Chooser(Row(area, 1), "Music", audio.MusicName);
            if (music != 0)
            {
                audio.CycleMusic(music);
            }
        }

        // This and the next three settings have two values each, so any nonzero step toggles them,
        // whichever way it points.
        if (Chooser(Row(area, 2), "Colours", ChessSettings.PaletteName) != 0)
        {
            ChessSettings.ToggleColorBlind();
        }

        if (Chooser(Row(area, 3), "Speak moves", ChessSettings.SpeakMoves ? "On" : "Off") != 0)
        {
            ChessSettings.ToggleSpeakMoves();
        }

        if (Chooser(Row(area, 4), "Clock side", ChessSettings.LeftHanded ? "Left" : "Right") != 0)
        {
            ChessSettings.ToggleLeftHanded();
        }

        if (Chooser(Row(area, 5), "Crash reports", ChessSettings.SendReports ? "Send (anonymous)" : "Off") != 0)
        {
            ChessSettings.ToggleSendReports();
        }

        if (Button(new Rect(area.X, area.Y + 198, 150, 26), "Show tutorial"))
        {
            ChessTutorial.Instance?.Begin();
        }

        Gui.Label(new Rect(area.X, area.Y + 234, area.Width, 40), "The text grows with the window.\nCredits and licences are on the Help tab.",
            _styles.Small);
    }
}
