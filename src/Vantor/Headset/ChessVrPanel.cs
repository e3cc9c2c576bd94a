using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The headset's floating menu: a half-metre board of 3D texts and pressable buttons with the title, the status,
/// one page at a time, and the promotion row and result and tutorial cards in front of it. It keeps no game state
/// beyond what the player dismissed or typed: every frame it reads the game's services again.
/// </summary>
public sealed partial class ChessVrPanel : Component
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
    private const float DimmedAlpha = 0.35f;
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 1f);
    private static readonly Vector2 PageButtonSize = new(0.105f, 0.036f);
    private const float CaptionPadding = 0.008f;
    private static readonly float[] Columns = [-0.18f, -0.06f, 0.06f, 0.18f];
    private static readonly float[] Rows = [-0.039f, -0.085f, -0.131f, -0.177f];

    private readonly List<SceneObject> _pages = [];
    private Action _recenter = () => { };
    private ChessGameController? _subscribed;
    private SceneObject _body = null!;
    private ChessVrButton _showButton = null!;
    private TextMesh _title = null!;
    private TextMesh _status = null!;
    private string? _shownStatus;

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

    public void SetHidden(bool hidden)
    {
        _body.SetActive(!hidden);
        _showButton.SceneObject.SetActive(hidden);
    }

    protected override void OnFirstFrame()
    {
        _subscribed = ChessGameController.Instance;
        if (_subscribed is not null)
        {
            _subscribed.PromotionRequired += OnPromotionRequired;
        }

        SubscribeOnline();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null)
        {
            _subscribed.PromotionRequired -= OnPromotionRequired;
            _subscribed = null;
        }

        UnsubscribeOnline();
    }

    protected override void OnFrame()
    {
        var controller = ChessGameController.Instance;
        RefreshOnlinePage();
        RefreshListPage();
        RefreshComfortPage();
        RefreshCoach(controller);
        var showsResult = RefreshResultCard(controller);
        RefreshMatchCard();
        RefreshTutorialCard(showsResult || ShowsMatch);
        RefreshSettingsPage();
        RefreshCreditsPage();
        RefreshGamesPage();
        RefreshArtChoice();
        RefreshClockChoice(controller);
        RefreshTitleAndMode(controller);
        RefreshStatus(controller);
    }

    private void Build()
    {
        Box(Transform, "Background", new Vector3(0, 0, 0.006f), new Vector3(Width, Height, 0.004f), PanelColor);
        _title = Text(Transform, "Vantor", TextLeft, 0.185f, 0.018f, TextAlignment.UpperLeft, Color.White);
        _status = Text(Transform, "", TextLeft, 0.155f, 0.014f, TextAlignment.UpperLeft, Color.White);
        BuildMainPage();
        BuildOnlinePage();
        BuildListPage();
        BuildReviewPage();
        BuildComfortPage();
        BuildSettingsPage();
        BuildCreditsPage();
        BuildGamesPage();
        BuildPromotionRow();
        BuildResultCard();
        BuildTutorialCard();
        BuildMatchCard();
        Button(Transform, "Hide", 0.2f, 0.179f, new Vector2(0.075f, 0.032f), () => SetHidden(true));

        // The cards float in front of the panel and must stay in sight while it is folded, so only the rest hides.
        _body = new SceneObject("Body");
        _body.Transform.SetParent(Transform);
        foreach (var child in Transform.Children.ToList())
        {
            var obj = child.SceneObject;
            if (obj != _body && obj != _promotionRow && obj != _resultCard && obj != _tutorialCard && obj != _matchCard)
            {
                child.SetParent(_body.Transform);
            }
        }

        _showButton = Button(Transform, "Menu", 0, -0.175f, new Vector2(0.12f, 0.04f), () => SetHidden(false));
        _showButton.SceneObject.SetActive(false);
        ShowPage(_mainPage);
    }

    /// <summary>Shows exactly the given page of the eight.</summary>
    private void ShowPage(SceneObject page)
    {
        foreach (var each in _pages)
        {
            each.SetActive(each == page);
        }
    }

    private static bool Shows(SceneObject page) => page.ActiveSelf;

    private void RefreshStatus(ChessGameController? controller)
    {
        var status = controller?.Status ?? LoadingStatus;
        if (status != _shownStatus)
        {
            _shownStatus = status;
            _status.Text = ChessVrPanelText.Wrap(status, WrapColumns);
        }
    }

    /// <summary>A page node under the panel, hidden until shown.</summary>
    private SceneObject Page(string name)
    {
        var page = new SceneObject(name);
        page.Transform.SetParent(Transform);
        page.SetActive(false);
        _pages.Add(page);
        return page;
    }

    private static TextMesh Text(Transform parent, string text, float x, float y, float height, TextAlignment anchor, Color color)
    {
        var mesh = ChessVrText.Create(parent, text, new Vector3(x, y, 0), height, anchor);
        mesh.Color = color;
        return mesh;
    }

    /// <summary>A button whose caption is narrowed to its box when it is too long, but never below the smallest text.</summary>
    private static ChessVrButton Button(Transform parent, string label, float x, float y, Vector2 size, Action press)
    {
        var button = ChessVrButton.Create(parent, label, new Vector3(x, y, 0), size, press);
        FitCaption(CaptionOf(button), size.X);
        return button;
    }

    private static void FitCaption(TextMesh caption, float buttonWidth)
    {
        var width = caption.CurrentLayout.Width * caption.UnitsPerPixel;
        var room = buttonWidth - CaptionPadding;
        if (width > room)
        {
            caption.CharacterSize = Math.Max(caption.CharacterSize * room / width, SmallestCharacterSize(caption));
        }
    }

    /// <summary>The character size that sets a text's em (font size × character size / 10) at the smallest text height.</summary>
    private static float SmallestCharacterSize(TextMesh text) => MinTextHeight * 10f / text.FontSize;

    /// <summary>A button whose caption is drawn at <paramref name="factor"/> of its usual size, for long captions.</summary>
    private static ChessVrButton Shrink(ChessVrButton button, float factor)
    {
        var caption = CaptionOf(button);
        caption.CharacterSize = Math.Max(caption.CharacterSize * factor, SmallestCharacterSize(caption));
        return button;
    }

    /// <summary>A caption rewritten while the panel runs ("Real room: off", "Play locally"), kept inside its button.</summary>
    private static void SetCaption(TextMesh caption, string text)
    {
        if (caption.Text != text)
        {
            caption.Text = text;
            FitCaption(caption, caption.Transform.Parent!.LocalScale.X);
        }
    }

    /// <summary>A button of the secondary pages' grid: four columns, four rows from the middle of the panel down.</summary>
    private static ChessVrButton PageButton(Transform page, string label, int column, int row, Action press) =>
        Button(page, label, Columns[column], Rows[row], PageButtonSize, press);

    /// <summary>A value beside a grid button, starting 0.05 left of the column it sits in.</summary>
    private static TextMesh ValueText(Transform page, float x, int row) =>
        Text(page, "", x, Rows[row], MinTextHeight, TextAlignment.MiddleLeft, GreyBlue);

    /// <summary>The room a value text has from where it starts to the next button of its row, or to the text margin.</summary>
    private static float ValueWidth(float x) =>
        Columns.Where(column => column - PageButtonSize.X / 2 > x).Select(column => column - PageButtonSize.X / 2 - 0.005f)
            .DefaultIfEmpty(TextLeft + TextWidth).Min() - x;

    /// <summary>Writes <paramref name="text"/> broken into lines no wider than <paramref name="width"/> metres of the panel.</summary>
    private static void SetWrapped(TextMesh mesh, string text, float width) => SetText(mesh, WrapToWidth(mesh, text, width));

    /// <summary><paramref name="text"/> broken into lines no wider than <paramref name="width"/> metres in the mesh's size.</summary>
    private static string WrapToWidth(TextMesh mesh, string text, float width) =>
        ChessVrPanelText.Wrap(text, part => TextLayout.Measure(part, mesh.Face, mesh.FontSize) * mesh.UnitsPerPixel, width);

    /// <summary>The first line of the text wrapped to the panel's width, with "…" when the rest is left out.</summary>
    private static string FirstLineThatFits(TextMesh mesh, string text) => ChessVrPanelText.FirstLines(WrapToWidth(mesh, text, TextWidth), 1);

    private static TextMesh CaptionOf(ChessVrButton button) => button.SceneObject.GetComponentInChildren<TextMesh>()!;

    private static void SetText(TextMesh mesh, string text)
    {
        if (mesh.Text != text)
        {
            mesh.Text = text;
        }
    }

    /// <summary>Fades a caption to show that its button cannot act now; the button still takes presses.</summary>
    private static void SetEnabled(TextMesh caption, bool enabled)
    {
        var colour = Color.White.WithAlpha(enabled ? 1f : DimmedAlpha);
        if (caption.Color != colour)
        {
            caption.Color = colour;
        }
    }

    /// <summary>
    /// A flat box without a collision shape, behind the texts in front of it. Matte, since a glossy panel turns grey
    /// where it catches the light and its texts lose their contrast; and opaque, since transparent things are sorted
    /// by their centres and the broad box would be drawn over the texts near its edges.
    /// </summary>
    private static void Box(Transform parent, string name, Vector3 centre, Vector3 size, Color colour) =>
        ChessPrimitives.Create(name, PrimitiveType.Cube, parent, Material.Lit(colour, smoothness: 0), centre, size);
}
