using System.Numerics;
using Vantor.Archive;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The desktop overlay: a status panel with the game, coach, online, help and settings tabs, the evaluation bar,
/// the promotion chooser, the result card and the tutorial card, drawn over the 3D board. It keeps no game state:
/// every frame reads the controller, clock, coach, online client, tutorial and settings again.
/// </summary>
public sealed partial class ChessHud : Component, IGuiDrawer
{
    /// <summary>
    /// Overlay units are pixels in a window 600 high and 1000 wide; larger windows draw everything larger, by the
    /// smaller of the two ratios, so the panel keeps to about a third of the window's width and the board stays in
    /// view whatever the window's shape.
    /// </summary>
    public const float ReferenceHeight = 600;

    public const float ReferenceWidth = 1000;

    private const float MinScale = 1f;
    private const float MaxScale = 3f;
    private const float PanelX = 12;
    private const float PanelY = 12;
    private const float PanelWidth = 340;
    private const float ExpandedHeight = 438;
    private const float CollapsedHeight = 116;
    private const float ContentX = 26;
    private const float ContentY = 170;
    private const float ContentWidth = PanelWidth - 2 * (ContentX - PanelX);
    private const float OptionsWidth = 104;
    private const float SlideMargin = 8;
    private const float MinViewScale = 0.7f;
    private const float SlideSettled = 0.0005f;
    private const float SlideSnap = 0.003f;
    private const float EvalBarRoom = 40;
    private const float ViewSlideRate = 12;
    private const float TabPitch = (ContentWidth + 4) / 6;
    private const float ChooserLabelWidth = 84;
    private static readonly Color PanelColor = new(0.12f, 0.12f, 0.14f, 0.92f);
    private static readonly string[] TabNames = ["Game", "Coach", "Games", "Online", "Help", "Settings"];

    private readonly HudLayout _layout = new();
    private readonly HudStyles _styles = new();
    private readonly MatchNotice _matchNotice = new();
    private ChessGameController? _controller;
    private ChessOnline? _online;
    private bool _expanded;
    private Tab _tab;
    private Move[]? _pendingPromotion;
    private bool _showPromotion;
    private RulesGame? _closedResultFor;
    private string _joinCode = "";
    private float _listScroll;

    public enum Tab
    {
        Game = 0,
        Coach = 1,
        Games = 2,
        Online = 3,
        Help = 4,
        Settings = 5,
    }

    public static ChessHud? Instance { get; private set; }

    /// <summary>Where the overlay drew its parts at the last drawing.</summary>
    public HudLayout Layout => _layout;

    public bool Expanded => _expanded;

    public Tab OpenTab => _tab;

    /// <summary>The digits typed into the join-code field.</summary>
    public string JoinCode => _joinCode;

    /// <summary>The overlay scale for a window of this many pixels.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        Math.Clamp(Math.Min(screenHeight / ReferenceHeight, screenWidth / ReferenceWidth), MinScale, MaxScale);

    /// <summary>Whether a screen point (pixels from the bottom left) falls on a part of the overlay that is shown.</summary>
    public bool BlocksScreenPoint(Vector2 point)
    {
        if (ChessPlatform.Clean)
        {
            return false;
        }

        var height = Runtime.Current.Display.Height;
        return _layout.Blocks(new Vector2(point.X, height - point.Y) / _layout.Scale);
    }

    /// <summary>Opens or closes the tab area, and chooses the open tab.</summary>
    public void Open(Tab tab)
    {
        _expanded = true;
        SelectTab(tab);
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.PromotionRequired += OnPromotionRequired;
        }

        _online = ChessOnline.Instance;
        if (_online is not null)
        {
            _online.MatchFound += OnMatchFound;
        }

        // The option asks for the online lists at start; the overlay shows them where they live.
        if (ChessCommandLine.Current.Has(ChessCommandLine.OnlineListOption))
        {
            Open(Tab.Online);
        }
    }

    protected override void OnLateFrame() => SlideViewBesidePanel();

    /// <summary>
    /// Where the middle of the 3D view belongs (0 to 1 across the window) and how large the picture is drawn, so that
    /// the board, spanning <paramref name="boardLeft"/> to <paramref name="boardRight"/> pixels in a centred full-size
    /// view, lies between the open panel's right edge and <paramref name="rightEdge"/>: slid aside, and drawn smaller
    /// (to no less than 0.7) when the space is narrower than the board. Centred at full size when the board already
    /// clears the panel.
    /// </summary>
    public static (float Centre, float Scale) ViewFor(float boardLeft, float boardRight, float panelRight, float rightEdge, float screenWidth)
    {
        if (screenWidth <= 0 || boardLeft >= panelRight || boardRight <= boardLeft)
        {
            return (0.5f, 1f);
        }

        var scale = Math.Clamp((rightEdge - panelRight) / (boardRight - boardLeft), MinViewScale, 1f);

        // A point x pixels across a centred full-size view lands at centre × width + (x − width / 2) × scale.
        var centre = (panelRight - (boardLeft - screenWidth / 2) * scale) / screenWidth;
        return (Math.Clamp(centre, 0.5f, 0.95f), scale);
    }

    /// <summary>Eases the camera's view toward <see cref="ViewFor"/>, so opening the options moves the board aside.</summary>
    private void SlideViewBesidePanel()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var target = (Centre: 0.5f, Scale: 1f);
        if (_expanded && !ChessPlatform.Clean && ChessBoardView.Instance is { } board)
        {
            var width = Runtime.Current.Display.Width;
            var (left, right) = BoardSpan(camera, board, width);
            var margin = SlideMargin * _layout.Scale;
            target = ViewFor(left, right, _layout.PanelRect.XMax * _layout.Scale + margin, width - EvalBarRoom * _layout.Scale, width);
        }

        // Near enough is left alone: the target is worked out from the view itself and wobbles in its last digits, and
        // chasing that would redraw a still window for ever.
        var (centre, scale) = (camera.ViewCentreX, camera.ViewScale);
        if (MathF.Abs(target.Centre - centre) < SlideSettled && MathF.Abs(target.Scale - scale) < SlideSettled)
        {
            return;
        }

        var step = Math.Clamp(1 - MathF.Exp(-ViewSlideRate * (float)Time.UnscaledDeltaTime), 0, 1);
        var close = MathF.Abs(target.Centre - centre) < SlideSnap && MathF.Abs(target.Scale - scale) < SlideSnap;
        camera.ViewCentreX = close ? target.Centre : centre + (target.Centre - centre) * step;
        camera.ViewScale = close ? target.Scale : scale + (target.Scale - scale) * step;
        Redraw.Request();
    }

    /// <summary>The board's frame from left to right on the screen, in pixels, as a centred full-size view would show it.</summary>
    private static (float Left, float Right) BoardSpan(Camera camera, ChessBoardView board, float screenWidth)
    {
        var centre = camera.ViewCentreX * screenWidth;
        var left = float.MaxValue;
        var right = float.MinValue;
        foreach (var (x, z) in new[] { (-0.5f, -0.5f), (8.5f, -0.5f), (-0.5f, 8.5f), (8.5f, 8.5f) })
        {
            var screen = camera.WorldToScreenPoint(board.Transform.TransformPoint(new Vector3(x, 0, z)));
            if (screen.Z > 0)
            {
                var centred = screenWidth / 2 + (screen.X - centre) / camera.ViewScale;
                left = Math.Min(left, centred);
                right = Math.Max(right, centred);
            }
        }

        return left <= right ? (left, right) : (screenWidth / 2, screenWidth / 2);
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.PromotionRequired -= OnPromotionRequired;
        }

        if (_online is not null)
        {
            _online.MatchFound -= OnMatchFound;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void OnGui()
    {
        if (ChessPlatform.Clean)
        {
            _layout.HideCards();
            _layout.PanelRect = default;
            return;
        }

        var display = Runtime.Current.Display;
        _layout.Scale = ScaleFor(display.Width, display.Height);
        Gui.Scale = _layout.Scale;
        _styles.Update(_layout.Scale);
        var screen = new Vector2(display.Width, display.Height) / _layout.Scale;

        DrawEvalBar(screen);
        DrawClockTimes(screen);
        var panelHeight = _expanded ? ExpandedHeight : CollapsedHeight;
        _layout.PanelRect = new Rect(PanelX, PanelY, PanelWidth, panelHeight);
        Gui.Box(_layout.PanelRect, PanelColor);
        DrawDownload(ChessAddons.Instance);
        if (_controller is null)
        {
            Gui.Label(new Rect(ContentX, 22, ContentWidth, 24), "Vantor  ·  loading…", _styles.Label);
            _layout.HideCards();
            return;
        }

        DrawHeader(_controller);
        if (_expanded)
        {
            DrawTabs();
            DrawTab(new Rect(ContentX, ContentY, ContentWidth, panelHeight - ContentY), _controller);
        }

        DrawPromotion(screen);
        DrawResult(screen, _controller);
        DrawTutorial(screen);
        DrawMatch(screen);
        DrawMoveLine(screen);
    }

    private void DrawHeader(ChessGameController controller)
    {
        var options = new Rect(ContentX + ContentWidth - OptionsWidth, 20, OptionsWidth, 24);
        var title = Title(controller, ChessClock.Instance);
        var titleWidth = options.X - ContentX - 4;
        Gui.Label(new Rect(ContentX, 22, titleWidth, 24), title, _styles.Fitting(_styles.Label with { Wrap = false }, title, titleWidth));
        if (Button(options, _expanded ? "Hide options" : "Options"))
        {
            _expanded = !_expanded;
        }

        Gui.Label(new Rect(ContentX, 48, ContentWidth, 48), controller.Status, _styles.Label);
        DrawCoachRow(controller);
    }

    /// <summary>While a pack installs, its name and progress under the panel.</summary>
    private void DrawDownload(ChessAddons? addons)
    {
        if (addons?.StatusText is not { } text)
        {
            return;
        }

        var row = new Rect(PanelX, _layout.PanelRect.Y + _layout.PanelRect.Height + 6, PanelWidth, 28);
        Gui.Box(row, PanelColor);
        Gui.Label(new Rect(row.X + 16, row.Y + 4, row.Width - 32, 20), text, _styles.Label);
    }

    /// <summary>The panel's title: both clocks when the clock runs, else who the player is playing.</summary>
    public static string Title(ChessGameController controller, ChessClock? clock) =>
        clock is { IsOn: true }
            ? $"White {ChessClock.Format(clock.WhiteSeconds)}   ·   Black {ChessClock.Format(clock.BlackSeconds)}"
            : controller.IsOnline ? "Vantor  ·  Online"
            : controller.LocalTwoPlayer ? "Vantor  ·  Two players"
            : $"Vantor  ·  {controller.OpponentName} ({ChessGameController.LevelName})";

    private void DrawTabs()
    {
        for (var i = 0; i < TabNames.Length; i++)
        {
            var rect = new Rect(ContentX + TabPitch * i, 134, TabPitch - 4, 26);
            var on = (int)_tab == i;
            if (Gui.Toggle(rect, on, TabNames[i], _styles.Button) != on && !on)
            {
                ChessAudio.Click();
                SelectTab((Tab)i);
            }
        }
    }

    private void SelectTab(Tab tab)
    {
        if (tab != _tab)
        {
            Gui.ClearFocus();
        }

        _tab = tab;
        if (tab == Tab.Online)
        {
            ChessOnline.Instance?.RefreshProfile();
        }
        else if (tab == Tab.Games)
        {
            GameBrowser.Instance?.LoadList();
        }
    }

    private void DrawTab(Rect area, ChessGameController controller)
    {
        switch (_tab)
        {
            case Tab.Game:
                DrawGameTab(area, controller);
                break;
            case Tab.Coach:
                DrawCoachTab(area);
                break;
            case Tab.Games:
                DrawGamesTab(area, controller);
                break;
            case Tab.Online:
                DrawOnlineTab(area, controller);
                break;
            case Tab.Help:
                DrawHelpTab(area);
                break;
            case Tab.Settings:
                DrawSettingsTab(area);
                break;
        }
    }

    private void OnPromotionRequired(Move[] moves)
    {
        _pendingPromotion = moves;
        _showPromotion = true;
    }

    /// <summary>An overlay button that plays the click when pressed.</summary>
    private bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        if (!Gui.Button(rect, text, style ?? _styles.Button))
        {
            return false;
        }

        ChessAudio.Click();
        return true;
    }

    /// <summary>A button drawn faded and unresponsive unless <paramref name="enabled"/>.</summary>
    private bool Button(Rect rect, string text, bool enabled)
    {
        var was = Gui.Enabled;
        Gui.Enabled = was && enabled;
        var clicked = Button(rect, text);
        Gui.Enabled = was;
        return clicked;
    }

    /// <summary>Row <paramref name="index"/> of a content area: 26 high, 32 apart.</summary>
    private static Rect Row(Rect area, int index) => new(area.X, area.Y + 32 * index, area.Width, 26);

    /// <summary>
    /// A labelled "&lt; value &gt;" row; +1 for "&gt;", −1 for "&lt;", else 0. Label and value stay on the row's one
    /// line: a long one is drawn smaller rather than wrapped into the row below.
    /// </summary>
    private int Chooser(Rect row, string label, string value, bool enabled = true)
    {
        var was = Gui.Enabled;
        Gui.Enabled = was && enabled;
        var labelStyle = _styles.Label with { Wrap = false, Alignment = TextAlignment.MiddleLeft };
        Gui.Label(new Rect(row.X, row.Y, ChooserLabelWidth, row.Height), label, _styles.Fitting(labelStyle, label, ChooserLabelWidth));
        var step = Button(new Rect(row.X + ChooserLabelWidth + 2, row.Y, 30, row.Height), "<") ? -1 : 0;
        var valueWidth = row.Width - ChooserLabelWidth - 72;
        Gui.Label(new Rect(row.X + ChooserLabelWidth + 36, row.Y, valueWidth, row.Height), value, _styles.Fitting(_styles.Centered, value, valueWidth));
        if (Button(new Rect(row.X + row.Width - 32, row.Y, 30, row.Height), ">"))
        {
            step = 1;
        }

        Gui.Enabled = was;
        return step;
    }
}
