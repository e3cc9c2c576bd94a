using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>
/// The headset's floating menu: a half-metre board of 3D texts and pressable buttons with the title, the status,
/// one page at a time, and the promotion row and result, tutorial and match cards in front of it. The pages and cards
/// are objects of their own; the panel goes from page to page, folds away, and has them read the game's services
/// again every frame. None keeps game state beyond what the player dismissed or typed.
/// </summary>
public sealed class ChessVrPanel : Component
{
    public const float Width = 0.5f;
    public const float Height = 0.41f;
    public const int WrapColumns = 44;
    public const string LoadingStatus = "Loading…";

    /// <summary>The height of the smallest text line on the panel before it is scaled, metres: body text, values, help.</summary>
    public const float MinTextHeight = 0.012f;

    /// <summary>
    /// How tall that smallest line looks from the player's eyes, at least, in degrees: about 13 pixels in a 1280 x 720
    /// desk window and twice that in a headset, where the manager scales the panel to it.
    /// </summary>
    public const float MinTextDegrees = 1.1f;

    /// <summary>Where texts may run: from the left margin the texts start at to the same margin on the right.</summary>
    public const float TextLeft = -0.23f;

    public const float TextWidth = 0.46f;

    /// <summary>How far from the panel's middle its texts reach: sideways, up (the promotion row floats highest) and down.</summary>
    public static readonly Vector3 TextReach = new(Width / 2, 0.27f, Height / 2);

    public static readonly Color Gold = new(1f, 0.85f, 0.45f, 1f);
    public static readonly Color GreyBlue = new(0.75f, 0.78f, 0.85f, 1f);
    public static readonly Color LightText = new(0.85f, 0.87f, 0.92f, 1f);
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 1f);
    private const float ScaleTolerance = 1e-4f;

    private readonly List<ChessVrPanelPage> _pages = [];
    private Action _recenter = () => { };
    private ChessGameController? _subscribed;
    private ChessOnline? _online;
    private SceneObject _body = null!;
    private ChessVrButton _showButton = null!;
    private TextMesh _title = null!;
    private TextMesh _status = null!;
    private string? _shownStatus;
    private ChessVrMainPage _mainPage = null!;
    private ChessVrOnlinePage _onlinePage = null!;
    private ChessVrListPage _listPage = null!;
    private ChessVrReviewPage _reviewPage = null!;
    private ChessVrComfortPage _comfortPage = null!;
    private ChessVrSettingsPage _settingsPage = null!;
    private ChessVrCreditsPage _creditsPage = null!;
    private ChessVrGamesPage _gamesPage = null!;
    private ChessVrPromotionRow _promotionRow = null!;
    private ChessVrResultCard _resultCard = null!;
    private ChessVrTutorialCard _tutorialCard = null!;
    private ChessVrMatchCard _matchCard = null!;

    /// <summary>The node "VR Panel" under <paramref name="parent"/> (the scene root when none) with the whole panel built on it.</summary>
    public static ChessVrPanel Create(Transform? parent, Action recenter)
    {
        var node = new SceneObject("VR Panel");
        node.Transform.SetParent(parent);
        var panel = node.AddComponent<ChessVrPanel>();
        panel._recenter = recenter;
        panel.Build();
        return panel;
    }

    /// <summary>How much larger than its layout the panel is drawn, so its smallest text reads from where it floats.</summary>
    public float ViewScale { get; private set; } = 1;

    /// <summary>
    /// The view scale that makes <see cref="MinTextHeight"/> look <see cref="MinTextDegrees"/> tall from
    /// <paramref name="distance"/> metres away; never below 1.
    /// </summary>
    public static float ViewScaleFor(float distance) =>
        float.IsFinite(distance) ? Math.Max(1f, distance * MathF.Tan(MinTextDegrees * MathF.PI / 180) / MinTextHeight) : 1f;

    /// <summary>Draws the panel <paramref name="scale"/> times its layout size (and the chosen text size on top).</summary>
    public void SetViewScale(float scale)
    {
        ViewScale = float.IsFinite(scale) && scale > 0 ? scale : 1;
        ApplyScale();
    }

    /// <summary>
    /// Where the headset's panel shows in the window, in pixels from the top left, cards and promotion row included;
    /// null without a panel or when it is behind the head. The desk legend keeps clear of it.
    /// </summary>
    public static Rect? ShownArea() =>
        ChessVrManager.Instance?.Panel is { } panel && Camera.Main is { } camera ? panel.AreaOn(camera) : null;

    public Rect? AreaOn(Camera camera)
    {
        var (min, max, seen) = (new Vector2(float.MaxValue), new Vector2(float.MinValue), false);
        foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f)])
        {
            var corner = camera.WorldToScreenPoint(Transform.TransformPoint(new Vector3(x * TextReach.X, y > 0 ? TextReach.Y : -TextReach.Z, 0)));
            if (corner.Z > 0)
            {
                (min, max, seen) = (Vector2.Min(min, new Vector2(corner.X, corner.Y)), Vector2.Max(max, new Vector2(corner.X, corner.Y)), true);
            }
        }

        return seen ? new Rect(min.X, camera.PixelHeight - max.Y, max.X - min.X, max.Y - min.Y) : null;
    }

    /// <summary>True while the panel is folded away to its "Menu" button.</summary>
    public bool Hidden => !_body.ActiveSelf;

    /// <summary>The join code typed so far, at most four digits.</summary>
    public string Code => _onlinePage.Code;

    /// <summary>Whether the start buttons and the keypad are drawn as able to act (dimmed while a game is sought or played).</summary>
    public bool StartButtonsLit => _onlinePage.StartButtonsLit;

    /// <summary>The match card is showing (its line, from the online client).</summary>
    public bool ShowsMatch => _matchCard.Shows;

    public void SetHidden(bool hidden)
    {
        _body.SetActive(!hidden);
        _showButton.SceneObject.SetActive(hidden);
    }

    /// <summary>A key of the online page's pad: a digit while the code is short, "Del" for the last digit, "Join" to join with the code.</summary>
    public void Key(string key) => _onlinePage.Key(key);

    /// <summary>Shows the online page (asking for a fresh standing) or, when <paramref name="show"/> is false, the main page.</summary>
    public void ShowOnline(bool show)
    {
        ShowPage(show ? _onlinePage : _mainPage);
        if (show)
        {
            ChessOnline.Instance?.RefreshProfile();
        }
    }

    protected override void OnFirstFrame()
    {
        _subscribed = ChessGameController.Instance;
        if (_subscribed is not null)
        {
            _subscribed.PromotionRequired += OnPromotionRequired;
        }

        _online = ChessOnline.Instance;
        if (_online is not null)
        {
            _online.MatchFound += OnMatchFound;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.PromotionRequired -= OnPromotionRequired;
            _subscribed = null;
        }

        if (_online is not null)
        {
            _online.MatchFound -= OnMatchFound;
            _online = null;
        }
    }

    protected override void OnFrame()
    {
        var controller = ChessGameController.Instance;
        _onlinePage.Refresh();
        _listPage.Refresh();
        _comfortPage.Refresh();
        RefreshCoach(controller);
        var showsResult = _resultCard.Refresh(controller);
        _matchCard.Refresh();
        _tutorialCard.Refresh(showsResult || ShowsMatch);
        // The whole panel, cards included, is sized to the chosen text size.
        ApplyScale();
        _settingsPage.Refresh();
        _creditsPage.Refresh();
        _gamesPage.Refresh();
        _mainPage.RefreshArtChoice();
        _mainPage.RefreshClockChoice(controller);
        _mainPage.RefreshTitleAndMode(controller);
        RefreshStatus(controller);
    }

    private void Build()
    {
        Box(Transform, "Background", new Vector3(0, 0, 0.006f), new Vector3(Width, Height, 0.004f), PanelColor);
        _title = Text(Transform, "Vantor", TextLeft, 0.185f, 0.018f, TextAlignment.UpperLeft, Color.White);
        _status = Text(Transform, "", TextLeft, 0.155f, 0.014f, TextAlignment.UpperLeft, Color.White);
        _mainPage = Add(new ChessVrMainPage(Transform, _title, () => ShowOnline(true), () => ShowPage(_comfortPage), () => ShowPage(_settingsPage)));
        _onlinePage = Add(new ChessVrOnlinePage(Transform, () => ShowPage(_listPage), () => ShowPage(_mainPage)));
        _listPage = Add(new ChessVrListPage(Transform, () => ShowPage(_onlinePage)));
        _reviewPage = Add(new ChessVrReviewPage(Transform));
        _comfortPage = Add(new ChessVrComfortPage(Transform, () => _recenter(), () => ShowPage(_mainPage)));
        _settingsPage = Add(new ChessVrSettingsPage(Transform, ShowCredits, ShowGames, StartTutorial, () => ShowPage(_mainPage)));
        _creditsPage = Add(new ChessVrCreditsPage(Transform, () => ShowPage(_settingsPage)));
        _gamesPage = Add(new ChessVrGamesPage(Transform, () => ShowPage(_settingsPage)));
        _promotionRow = new ChessVrPromotionRow(Transform);
        _resultCard = new ChessVrResultCard(Transform);
        _tutorialCard = new ChessVrTutorialCard(Transform);
        _matchCard = new ChessVrMatchCard(Transform);
        Button(Transform, "Hide", 0.2f, 0.179f, new Vector2(0.075f, 0.032f), () => SetHidden(true));

        // The cards float in front of the panel and must stay in sight while it is folded, so only the rest hides.
        _body = new SceneObject("Body");
        _body.Transform.SetParent(Transform);
        var cards = new[] { _body, _promotionRow.Node, _resultCard.Node, _tutorialCard.Node, _matchCard.Node };
        foreach (var child in Transform.Children.ToList())
        {
            if (!cards.Contains(child.SceneObject))
            {
                child.SetParent(_body.Transform);
            }
        }

        _showButton = Button(Transform, "Menu", 0, -0.175f, new Vector2(0.12f, 0.04f), () => SetHidden(false));
        _showButton.SceneObject.SetActive(false);
        ShowPage(_mainPage);
    }

    private T Add<T>(T page)
        where T : ChessVrPanelPage
    {
        _pages.Add(page);
        return page;
    }

    /// <summary>Shows exactly the given page of the eight.</summary>
    private void ShowPage(ChessVrPanelPage page)
    {
        foreach (var each in _pages)
        {
            each.Node.SetActive(each == page);
        }
    }

    private void ShowCredits()
    {
        _creditsPage.Rewind();
        ShowPage(_creditsPage);
    }

    private void ShowGames()
    {
        _gamesPage.Reload();
        ShowPage(_gamesPage);
    }

    private void StartTutorial()
    {
        ShowPage(_mainPage);
        ChessTutorial.Instance?.Begin();
    }

    /// <summary>Follows the review on and off, and has the shown one of its page and the main page refresh the coach's part.</summary>
    private void RefreshCoach(ChessGameController? controller)
    {
        if (ChessCoach.Instance is not { } coach || controller is null)
        {
            return;
        }

        if (coach.Reviewing != _reviewPage.Shown)
        {
            ShowPage(coach.Reviewing ? _reviewPage : _mainPage);
        }

        if (_reviewPage.Shown)
        {
            _reviewPage.Refresh(coach);
        }
        else if (_mainPage.Shown)
        {
            _mainPage.RefreshCoach(coach, controller);
        }
    }

    private void OnPromotionRequired(Move[] moves) => _promotionRow.Offer(moves);

    /// <summary>A found opponent brings the panel back to its main page with the card, so the board is what the player sees next.</summary>
    private void OnMatchFound(string line)
    {
        SetHidden(false);
        ShowPage(_mainPage);
        _matchCard.Show(line);
    }

    private void RefreshStatus(ChessGameController? controller)
    {
        var status = controller?.Status ?? LoadingStatus;
        if (status != _shownStatus)
        {
            _shownStatus = status;
            _status.Text = ChessVrPanelText.Wrap(status, WrapColumns);
        }
    }

    private void ApplyScale()
    {
        var scale = ChessSettings.TextScale * ViewScale;
        if (MathF.Abs(Transform.LocalScale.X - scale) > ScaleTolerance)
        {
            Transform.LocalScale = new Vector3(scale);
        }
    }
}
