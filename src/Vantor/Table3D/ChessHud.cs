using System.Numerics;
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Overlay;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Timing;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The desktop overlay: a status panel with the game, coach, online, help and settings tabs, the evaluation bar,
/// the promotion chooser, the result card and the tutorial card, drawn over the 3D board. It keeps no game state:
/// every frame reads the controller, clock, coach, online client, tutorial and settings again. It owns the layout,
/// draws the header and decides the order in which its tabs and cards draw themselves.
/// </summary>
public sealed class ChessHud : Component, IGuiDrawer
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
    private const float ExpandedHeight = 438;
    private const float CollapsedHeight = 116;
    private const float ContentX = 26;
    private const float ContentY = 170;
    private const float ContentWidth = HudLayout.PanelWidth - 2 * (ContentX - HudLayout.PanelX);
    private const float OptionsWidth = 104;
    private const float SlideMargin = 8;
    private const float MinViewScale = 0.7f;
    private const float SlideSettled = 0.0005f;
    private const float SlideSnap = 0.003f;
    private const float EvalBarRoom = 40;
    private const float ViewSlideRate = 12;
    private const float TabPitch = (ContentWidth + 4) / 6;
    private static readonly string[] TabNames = ["Game", "Coach", "Games", "Online", "Help", "Settings"];

    private readonly HudLayout _layout = new();
    private readonly HudStyles _styles;
    private readonly HudControls _controls;
    private readonly IHudTab[] _tabs;
    private readonly HudOnlineTab _onlineTab;
    private readonly HudEvalBar _evalBar;
    private readonly HudClockTag _clockTag;
    private readonly HudPromotionCard _promotion;
    private readonly HudResultCard _result;
    private readonly HudTutorialCard _tutorial;
    private readonly HudMatchCard _match;
    private readonly HudMoveLine _moveLine;
    private ChessGameController? _controller;
    private ChessOnline? _online;
    private bool _expanded;
    private Tab _tab;

    public enum Tab
    {
        Game = 0,
        Coach = 1,
        Games = 2,
        Online = 3,
        Help = 4,
        Settings = 5,
    }

    public ChessHud()
    {
        _styles = new HudStyles();
        _controls = new HudControls(_styles);
        _onlineTab = new HudOnlineTab(_controls);
        _tabs = [new HudGameTab(_controls), new HudCoachTab(_controls), new HudGamesTab(_controls), _onlineTab,
            new HudHelpTab(_controls), new HudSettingsTab(_controls)];
        _evalBar = new HudEvalBar(_styles, _layout);
        _clockTag = new HudClockTag(_styles, _layout);
        _promotion = new HudPromotionCard(_controls, _layout);
        _result = new HudResultCard(_controls, _layout);
        _tutorial = new HudTutorialCard(_controls, _layout);
        _match = new HudMatchCard(_controls, _layout);
        _moveLine = new HudMoveLine(_styles, _layout);
    }

    public static ChessHud? Instance { get; private set; }

    /// <summary>Where the overlay drew its parts at the last drawing.</summary>
    public HudLayout Layout => _layout;

    public bool Expanded => _expanded;

    public Tab OpenTab => _tab;

    /// <summary>The digits typed into the join-code field.</summary>
    public string JoinCode => _onlineTab.JoinCode;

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

        return _layout.Blocks(_layout.ToUnits(point, Runtime.Current.Display.Height));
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

        _evalBar.Draw(screen);
        _clockTag.Draw(screen);
        var panelHeight = _expanded ? ExpandedHeight : CollapsedHeight;
        _layout.PanelRect = new Rect(HudLayout.PanelX, HudLayout.PanelY, HudLayout.PanelWidth, panelHeight);
        Gui.Box(_layout.PanelRect, HudStyles.Panel);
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
            _tabs[(int)_tab].Draw(new Rect(ContentX, ContentY, ContentWidth, panelHeight - ContentY), _controller);
        }

        _promotion.Draw(screen, _controller);
        _result.Draw(screen, _controller);
        _tutorial.Draw(screen);
        _match.Draw(screen);
        _moveLine.Draw(screen);
    }

    private void DrawHeader(ChessGameController controller)
    {
        var options = new Rect(ContentX + ContentWidth - OptionsWidth, 20, OptionsWidth, 24);
        var title = Title(controller, ChessClock.Instance);
        var titleWidth = options.X - ContentX - 4;
        Gui.Label(new Rect(ContentX, 22, titleWidth, 24), title, _styles.Fitting(_styles.Label with { Wrap = false }, title, titleWidth));
        if (_controls.Button(options, _expanded ? "Hide options" : "Options"))
        {
            _expanded = !_expanded;
        }

        Gui.Label(new Rect(ContentX, 48, ContentWidth, 48), controller.Status, _styles.Label);
        DrawCoachRow(controller);
    }

    /// <summary>Hint, take-back and review outside a review; stepping through it and closing it during one.</summary>
    private void DrawCoachRow(ChessGameController controller)
    {
        var width = (ContentWidth - 12) / 3;
        Rect Slot(int i) => new(ContentX + i * (width + 6), 96, width, 24);
        var coach = ChessCoach.Instance;
        if (coach is { Reviewing: true })
        {
            var stepping = coach.ReviewReady && coach.Flagged.Count > 0;
            if (_controls.Button(Slot(0), "< Previous", stepping))
            {
                coach.StepReview(-1);
            }

            if (_controls.Button(Slot(1), "Next >", stepping))
            {
                coach.StepReview(1);
            }

            var close = coach.ReviewReady ? "Close review" : coach.ReviewProgressText;
            if (_controls.Button(Slot(2), close))
            {
                coach.CloseReview();
            }

            return;
        }

        if (_controls.Button(Slot(0), "Hint", coach?.CanHint == true))
        {
            coach!.Hint();
        }

        if (_controls.Button(Slot(1), "Take back", controller.CanTakeBack))
        {
            controller.TakeBack();
        }

        if (_controls.Button(Slot(2), "Review game", coach?.CanReview == true))
        {
            coach!.StartReview();
        }
    }

    /// <summary>While a pack installs, its name and progress under the panel.</summary>
    private void DrawDownload(ChessAddons? addons)
    {
        if (addons?.StatusText is not { } text)
        {
            return;
        }

        var row = new Rect(HudLayout.PanelX, _layout.PanelRect.Y + _layout.PanelRect.Height + 6, HudLayout.PanelWidth, 28);
        Gui.Box(row, HudStyles.Panel);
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

    private void OnPromotionRequired(Move[] moves) => _promotion.Ask(moves);

    /// <summary>
    /// A found opponent folds the options away so the board is in view, and the card names the game; the first
    /// move's deadline runs from now, so nothing may stand between the player and the board.
    /// </summary>
    private void OnMatchFound(string line)
    {
        _expanded = false;
        _match.Show(line);
    }
}
