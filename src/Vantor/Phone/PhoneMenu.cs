using System.Numerics;
using System.Reflection;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>
/// The menu sheet over a darkened backdrop, with the Play, Games, Online and Settings tabs, on a canvas of its own
/// above the game screen's. It holds no settings of its own: every value is read back from its owner each frame
/// while shown, and every control calls its owner.
/// </summary>
public sealed class PhoneMenu
{
    public const string ReportsNote = "Crash reports are anonymous: what went wrong and the app version, never who you are.";
    private const float TabGap = 14;
    private const int ListLines = 12;
    private const int MaxServerLength = 200;

    private readonly ResignGuard _guard;
    private readonly UiRect[] _pages = new UiRect[4];
    private readonly UiButton[] _tabs = new UiButton[4];
    private readonly UiRect _sheet;
    private readonly UiRect _content;
    private readonly float _bottomInset;
    private Tab _tab;
    private UiText _opponent = null!;
    private UiText _level = null!;
    private UiText _time = null!;
    private UiText _eval = null!;
    private UiButton _review = null!;
    private UiButton _newGame = null!;
    private UiText _profile = null!;
    private UiText _onlineStatus = null!;
    private UiText _list = null!;
    private UiTextField _name = null!;
    private UiTextField _server = null!;
    private UiTextField _code = null!;
    private UiButton _onlineAction = null!;
    private UiText _sound = null!;
    private UiText _music = null!;
    private UiText _colours = null!;
    private UiText _speak = null!;
    private UiText _reports = null!;

    /// <summary>
    /// Builds the menu, hidden, on a canvas under <paramref name="parent"/>; <paramref name="guard"/> asks before a
    /// control gives up a running game.
    /// </summary>
    public PhoneMenu(Transform parent, ResignGuard guard)
    {
        _guard = guard;

        // The sheet needs a phone column's height, which the screen's canvas lacks when a wide window scales it up
        // to put the board beside the column.
        var canvasObject = new SceneObject("Menu Canvas");
        canvasObject.Transform.SetParent(parent);
        var canvas = Canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(ChessPhoneUI.Width, ChessPhoneUI.Height);
        canvas.SortOrder = 1;
        Root = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Menu", canvas.Root), 0);
        ChessPhoneKit.Blocker(Root, 0.55f, () => Show(false));
        _sheet = ChessPhoneKit.Panel("Sheet", Root, ChessPhoneKit.Background, rounded: true).Node;
        var sheet = _sheet;

        var display = Runtime.Current.Display;
        _bottomInset = display.SafeArea.Y / Math.Max(1f, canvas.ScaleFactor) + 40;
        var content = _content = ChessPhoneKit.Rect("Content", sheet);
        content.Place(Vector2.Zero, Vector2.One, new Vector2(40, _bottomInset), new Vector2(-40, -30));

        var tabs = ChessPhoneKit.Row(ChessPhoneKit.Rect("Tabs", content), 0, 110, 0);
        string[] captions = ["Play", "Online", "Settings", "Games"];
        for (var i = 0; i < captions.Length; i++)
        {
            var tab = (Tab)i;
            _tabs[i] = ChessPhoneKit.Button(captions[i], tabs, captions[i], () => Select(tab));
            _pages[i] = ChessPhoneKit.Rect(captions[i] + " Page", content)
                .Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -140));
        }

        var close = ChessPhoneKit.Button("Close", tabs, "Close", () => Show(false), ChessPhoneKit.Card);
        ChessPhoneKit.Spread(tabs, TabGap, [_tabs[0].Rect(), _tabs[3].Rect(), _tabs[1].Rect(), _tabs[2].Rect(), close.Rect()]);

        BuildPlay(_pages[(int)Tab.Play]);
        BuildOnline(_pages[(int)Tab.Online]);
        BuildSettings(_pages[(int)Tab.Settings]);
        Games = new PhoneGamesPage(_pages[(int)Tab.Games], _guard, () => Show(false));
        Select(Tab.Play);
        Root.SetVisible(false);
    }

    public enum Tab
    {
        Play = 0,
        Online = 1,
        Settings = 2,
        Games = 3,
    }

    /// <summary>The menu's canvas, drawn over the screen's.</summary>
    public UiCanvas Canvas { get; }

    public UiRect Root { get; }

    public bool Shown => Root.Visible;

    public Tab Selected => _tab;

    public UiText CreditsLabel { get; private set; } = null!;

    public PhoneGamesPage Games { get; }

    internal string OpponentText => _opponent.Text;

    internal string LevelText => _level.Text;

    internal string TimeText => _time.Text;

    internal string EvalText => _eval.Text;

    internal bool ReviewResponds => _review.Interactable;

    internal string ColoursText => _colours.Text;

    internal bool PageShown(Tab tab) => _pages[(int)tab].Visible;

    /// <summary>
    /// The part of a canvas drawn below the menu that stays in view while the sheet shows, in that canvas's units: in
    /// a phone column, where the sheet spans the window's width and runs off its bottom, the band above the sheet
    /// down past its rounded corners; null (all of it) when the sheet leaves more than a band in view.
    /// </summary>
    public Rect? UncoveredArea(UiCanvas below)
    {
        // The soft edge of a corner reaches a little beyond its radius.
        const float CornerRoom = ChessPhoneKit.CornerRadius + 2;
        var scale = Canvas.ScaleFactor;
        var sheet = _sheet.Rect;
        var display = Runtime.Current.Display;
        if (sheet.X * scale > 0.5f || sheet.XMax * scale < display.Width - 0.5f || sheet.Y > 0)
        {
            return null;
        }

        var bottom = Math.Max(0, (sheet.YMax - CornerRoom) * scale / below.ScaleFactor);
        var size = below.Size;
        return new Rect(0, bottom, size.X, Math.Max(0, size.Y - bottom));
    }

    /// <summary>Shows or hides the sheet, above every other card; on showing, the Online tab brings the profile up to date.</summary>
    public void Show(bool show)
    {
        Root.SetVisible(show);
        if (show)
        {
            Root.BringToFront();
            if (_tab == Tab.Online)
            {
                ChessOnline.Instance?.RefreshProfile();
            }
        }
    }

    public void Select(Tab tab)
    {
        _tab = tab;
        if (tab == Tab.Online)
        {
            ChessOnline.Instance?.RefreshProfile();
        }
        else if (tab == Tab.Games)
        {
            Games.Shown();
        }

        for (var i = 0; i < _pages.Length; i++)
        {
            _pages[i].SetVisible(i == (int)tab);
            _tabs[i].GetComponent<UiImage>()!.Color = i == (int)tab ? ChessPhoneKit.AccentDark : ChessPhoneKit.CardRaised;
        }
    }

    /// <summary>
    /// Keeps the sheet to the screen's centred column, <paramref name="margin"/> from each side (0 in portrait);
    /// its bottom edge lies 40 below the screen so its lower rounded corners stay off-screen.
    /// </summary>
    public void FitColumn(float margin)
    {
        _sheet.Place(Vector2.Zero, new Vector2(1, 0.86f), new Vector2(margin, -40), new Vector2(-margin, 0));
        _content.Place(Vector2.Zero, Vector2.One, new Vector2(40, _bottomInset), new Vector2(-40, -30));
        PlaceList(_list.Node);
        PlaceCredits(CreditsLabel.Node);
    }

    /// <summary>
    /// On a wide screen the sheet spans the window at the side column's scale, so its text is as large as the
    /// column's: the tabs and rows keep a phone column's width on the left, and the two tall parts, the online
    /// list and the credits, stand in a second column beside them.
    /// </summary>
    public void FitWide(float canvasWidth)
    {
        const float Margin = 40;
        const float Gap = 60;
        _sheet.Place(Vector2.Zero, Vector2.One, new Vector2(Margin, 20), new Vector2(-Margin, -20));
        _content.Place(Vector2.Zero, new Vector2(0, 1), new Vector2(Margin, _bottomInset), new Vector2(Margin + ChessPhoneUI.Width, -30));
        var second = Math.Max(0, canvasWidth - 2 * Margin - ChessPhoneUI.Width - 2 * Margin - Gap);
        foreach (var tall in new[] { _list.Node, CreditsLabel.Node })
        {
            tall.Place(new Vector2(1, 0), Vector2.One, new Vector2(Gap, 0), new Vector2(Gap + second, 0));
        }
    }

    private static void PlaceList(UiRect list) => list.Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -1010));

    private static void PlaceCredits(UiRect credits) => ChessPhoneKit.Row(credits, 640, 700, 0);

    /// <summary>Rewrites the selected tab's values; the other pages keep their texts until selected.</summary>
    public void Refresh()
    {
        switch (_tab)
        {
            case Tab.Settings:
                ChessPhoneKit.SetText(_sound, ChessAudio.Instance?.LevelName ?? "-");
                ChessPhoneKit.SetText(_music, ChessAudio.Instance?.MusicName ?? "-");
                ChessPhoneKit.SetText(_colours, ChessSettings.PaletteName);
                ChessPhoneKit.SetText(_speak, ChessSettings.SpeakMoves ? "On" : "Off");
                ChessPhoneKit.SetText(_reports, ChessSettings.SendReports ? "Send" : "Off");
                break;
            case Tab.Online when ChessOnline.Instance is { } online:
                RefreshOnline(online);
                break;
            case Tab.Games:
                Games.Refresh();
                break;
            case Tab.Play when ChessGameController.Instance is { } controller:
                ChessPhoneKit.SetText(_opponent, _guard.Caption(_opponent, controller.TwoPlayer ? "Two players" : "Stockfish"));
                ChessPhoneKit.SetText(_level, controller.PlaysEngine ? ChessGameController.LevelName : "-");
                ChessPhoneKit.SetText(_time,
                    _guard.Caption(_time, ChessClock.Instance is { IsOn: true } clock ? clock.Current.Name + " min" : "Off"));
                ChessPhoneKit.SetText(_newGame, _guard.Caption(_newGame, "New game"));
                ChessPhoneKit.SetText(_eval, ChessCoach.Instance?.EvalBarOn == true ? "On" : "Off");
                _review.Interactable = ChessCoach.Instance?.CanReview == true;
                break;
        }
    }

    /// <summary>
    /// The list under the online buttons: empty while none is shown, the loading or error text while there is
    /// one, else the first 12 entries of the leaderboard or the game history, one a line.
    /// </summary>
    public static string ListText(ChessOnline online)
    {
        if (online.ListShown == ChessOnline.ListKind.None)
        {
            return "";
        }

        if (online.ListStatus.Length > 0)
        {
            return online.ListStatus;
        }

        var lines = online.ListShown == ChessOnline.ListKind.Leaderboard
            ? online.Leaders.Take(ListLines).Select(ChessOnline.Describe)
            : online.History.Take(ListLines).Select(ChessOnline.Describe);
        return string.Join('\n', lines);
    }

    /// <summary>The online action: resign a game, leave a search, or go back offline after a game.</summary>
    public static string OnlineActionCaption(ChessOnline.Phase state) => state switch
    {
        ChessOnline.Phase.Playing => "Resign",
        ChessOnline.Phase.Over => "Back to offline play",
        _ => "Cancel",
    };

    /// <summary>The credits text: the app's version, the credits and what crash reports contain.</summary>
    public static string CreditsText() => $"Vantor {AppVersion()}\n\n{ChessCredits.Text}\n\n{ReportsNote}";

    private static string AppVersion()
    {
        var assembly = typeof(PhoneMenu).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "";

        // The build appends "+commit" to the informational version; players see the version alone.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    private void BuildPlay(UiRect page)
    {
        // A change of opponent or of game time starts a new game, so with a game running it asks first.
        _opponent = ChessPhoneKit.Chooser(page, 0, "Opponent", _ => ToggleOpponent(), out _);
        _level = ChessPhoneKit.Chooser(page, 120, "Level", step => ChessGameController.Instance?.CycleLevel(step), out _);
        _time = ChessPhoneKit.Chooser(page, 240, "Game time", CycleTimeControl, out _);
        _eval = ChessPhoneKit.Chooser(page, 360, "Eval bar", _ => ToggleEvalBar(), out _);

        var buttons = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", page), 520, 120, 0);
        _newGame = ChessPhoneKit.Button("New", buttons, "New game", NewGame, ChessPhoneKit.AccentDark);
        _review = ChessPhoneKit.Button("Review", buttons, "Review game", Review);
        ChessPhoneKit.Spread(buttons, 20, [_newGame.Rect(), _review.Rect()]);

        var tutorialRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Tutorial Row", page), 660, 120, 0);
        ChessPhoneKit.Fill(ChessPhoneKit.Button("Tutorial", tutorialRow, "Show tutorial", ShowTutorial).Rect(), 0);
    }

    private void BuildOnline(UiRect page)
    {
        // A name of twenty characters and a full record take two lines at a smaller size.
        _profile = ChessPhoneKit.ShrinkToFit(ChessPhoneKit.Label("Profile", page, "", 38, ChessPhoneKit.Accent,
            TextAlignment.MiddleLeft, FontStyle.Bold), 24);
        ChessPhoneKit.Row(_profile.Node, 0, 70, 0);

        var nameRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Name Row", page), 80, 110, 0);
        var caption = ChessPhoneKit.Label("Label", nameRow, "Your name", 38, ChessPhoneKit.TextColor, TextAlignment.MiddleLeft);
        ChessPhoneKit.Span(caption.Node, 0, 0, 0, 300, 0);
        _name = Field(nameRow, "Name", ContentKind.Standard, ChessOnline.MaxNameLength);
        ChessPhoneKit.Span(_name.GetComponent<UiRect>()!, 0, 1, 300, 0, 8);
        _name.EditEnded += text =>
        {
            // A blank name is ignored; the next refresh shows the stored one again.
            if (!string.IsNullOrWhiteSpace(text) && ChessOnline.Instance is { } online)
            {
                online.PlayerName = text;
            }
        };

        // Where to play: empty for the default server, "lan" to search this network, or an address.
        var serverRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Server Row", page), 210, 110, 0);
        var serverCaption = ChessPhoneKit.Label("Label", serverRow, "Server", 38, ChessPhoneKit.TextColor, TextAlignment.MiddleLeft);
        ChessPhoneKit.Span(serverCaption.Node, 0, 0, 0, 300, 0);
        _server = Field(serverRow, "Server", ContentKind.Standard, MaxServerLength);
        _server.Placeholder!.Text = "default, or lan";
        ChessPhoneKit.Span(_server.GetComponent<UiRect>()!, 0, 1, 300, 0, 8);
        _server.EditEnded += text =>
        {
            // The address cannot change under a game that is still being played.
            if (ChessOnline.Instance is { State: ChessOnline.Phase.Offline or ChessOnline.Phase.Over } online)
            {
                online.ServerUrl = text;
            }
        };

        var playRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Play Row", page), 340, 120, 0);
        ChessPhoneKit.Spread(playRow, 20,
        [
            ChessPhoneKit.Button("Quick", playRow, "Quick match", () => ChessOnline.Instance?.QuickMatch(), ChessPhoneKit.AccentDark).Rect(),
            ChessPhoneKit.Button("Create", playRow, "Create game", () => ChessOnline.Instance?.CreateGame()).Rect(),
        ]);

        var joinRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Join Row", page), 480, 120, 0);
        _code = Field(joinRow, "Code", ContentKind.Integer, 4);
        _code.Placeholder!.Text = "4-digit code";
        ChessPhoneKit.Span(_code.GetComponent<UiRect>()!, 0, 0.6f, 0, -10, 8);
        var join = ChessPhoneKit.Button("Join", joinRow, "Join", () => ChessOnline.Instance?.JoinGame(_code.Text));
        ChessPhoneKit.Span(join.Rect(), 0.6f, 1, 10, 0, 0);

        _onlineStatus = ChessPhoneKit.Label("Status", page, "", 34, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
        ChessPhoneKit.Row(_onlineStatus.Node, 620, 120, 0);

        var actionRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Action Row", page), 750, 110, 0);
        _onlineAction = ChessPhoneKit.Button("Action", actionRow, "", OnOnlineAction, ChessPhoneKit.Card);
        ChessPhoneKit.Fill(_onlineAction.Rect(), 0);

        var listButtons = ChessPhoneKit.Row(ChessPhoneKit.Rect("List Buttons", page), 880, 110, 0);
        ChessPhoneKit.Spread(listButtons, 20,
        [
            ChessPhoneKit.Button("Leaderboard", listButtons, "Leaderboard", () => ChessOnline.Instance?.LoadLeaderboard()).Rect(),
            ChessPhoneKit.Button("History", listButtons, "My games", () => ChessOnline.Instance?.LoadHistory()).Rect(),
        ]);

        _list = ChessPhoneKit.Label("List", page, "", 32, ChessPhoneKit.TextColor, TextAlignment.UpperLeft);
        PlaceList(_list.Node);
    }

    private void RefreshOnline(ChessOnline online)
    {
        ChessPhoneKit.SetText(_profile, online.ProfileLine);

        // The field follows a name changed elsewhere, but never overwrites what the player is typing.
        if (!_name.IsFocused && _name.Text != online.PlayerName)
        {
            _name.Text = online.PlayerName;
        }

        if (!_server.IsFocused && _server.Text != online.ServerUrl)
        {
            _server.Text = online.ServerUrl;
        }

        ChessPhoneKit.SetText(_onlineStatus, online.StatusText);
        var acting = online.State != ChessOnline.Phase.Offline;
        _onlineAction.Rect().SetVisible(acting);
        if (acting)
        {
            ChessPhoneKit.SetText(_onlineAction, _guard.Caption(_onlineAction, OnlineActionCaption(online.State)));
        }

        ChessPhoneKit.SetText(_list, ListText(online));
    }

    private void OnOnlineAction()
    {
        if (ChessOnline.Instance?.State == ChessOnline.Phase.Over)
        {
            ChessGameController.Instance?.NewGame();
            Show(false);
            return;
        }

        var playing = ChessOnline.Instance?.State == ChessOnline.Phase.Playing;
        if (!playing || _guard.Confirm(_onlineAction))
        {
            ChessPhoneUI.ResignOrLeave();

            // The result shows on the board, and this button turns into "Back to offline play" under the finger.
            if (playing)
            {
                Show(false);
            }
        }
    }

    /// <summary>A rounded single-line text input with its text and placeholder labels.</summary>
    private static UiTextField Field(UiRect parent, string name, ContentKind kind, int limit)
    {
        var panel = ChessPhoneKit.Panel(name, parent, ChessPhoneKit.Card, rounded: true);
        var field = panel.AddComponent<UiTextField>();
        var text = ChessPhoneKit.Label("Text", panel.Node, "", 40, ChessPhoneKit.TextColor, TextAlignment.MiddleLeft);
        text.Wrap = false;
        ChessPhoneKit.Fill(text.Node, 20);
        var placeholder = ChessPhoneKit.Label("Placeholder", panel.Node, "", 40, ChessPhoneKit.TextDim, TextAlignment.MiddleLeft,
            FontStyle.Italic);
        placeholder.Wrap = false;
        ChessPhoneKit.Fill(placeholder.Node, 20);
        field.TextLabel = text;
        field.Placeholder = placeholder;
        field.Content = kind;
        field.CharacterLimit = limit;
        return field;
    }

    private void BuildSettings(UiRect page)
    {
        _sound = ChessPhoneKit.Chooser(page, 0, "Sound", step => ChessAudio.Instance?.CycleLevel(step), out _);
        _music = ChessPhoneKit.Chooser(page, 120, "Music", step => ChessAudio.Instance?.CycleMusic(step), out _);
        _colours = ChessPhoneKit.Chooser(page, 240, "Colours", _ => ChessSettings.ToggleColorBlind(), out _);
        _speak = ChessPhoneKit.Chooser(page, 360, "Speak moves", _ => ChessSettings.ToggleSpeakMoves(), out _);
        _reports = ChessPhoneKit.Chooser(page, 480, "Crash reports", _ => ChessSettings.ToggleSendReports(), out _);
        CreditsLabel = ChessPhoneKit.Label("Credits", page, CreditsText(), 28, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
        // The list grows as the game credits more work: it steps down a little rather than run out of its area.
        CreditsLabel.BestFit = true;
        CreditsLabel.MinSize = 22;
        CreditsLabel.MaxSize = 28;
        PlaceCredits(CreditsLabel.Node);
    }

    private void ToggleOpponent()
    {
        if (ChessGameController.Instance is { } controller && _guard.Confirm(_opponent))
        {
            // The game given up for the change is kept as a resignation, like any finished game.
            controller.Resign();
            controller.SetTwoPlayer(!controller.TwoPlayer);
        }
    }

    private void CycleTimeControl(int step)
    {
        if (ChessClock.Instance is { } clock && _guard.Confirm(_time))
        {
            ChessGameController.Instance?.Resign();
            clock.CycleTimeControl(step);
        }
    }

    private static void ToggleEvalBar()
    {
        if (ChessCoach.Instance is { } coach)
        {
            coach.EvalBarOn = !coach.EvalBarOn;
        }
    }

    private void Review()
    {
        if (ChessCoach.Instance is { CanReview: true } coach)
        {
            coach.StartReview();
            Show(false);
        }
    }

    private void ShowTutorial()
    {
        Show(false);
        ChessTutorial.Instance?.Begin();
    }

    private void NewGame()
    {
        if (_guard.Confirm(_newGame))
        {
            ChessPhoneUI.ResignOrStartNew();
            Show(false);
        }
    }
}
