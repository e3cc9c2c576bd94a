using System.Numerics;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>
/// The menu sheet over a darkened backdrop, with the Play, Games, Online and Settings tabs, on a canvas of its own
/// above the game screen's. It holds no settings of its own: every value is read back from its owner each frame
/// while shown, and every control calls its owner.
/// </summary>
public sealed class PhoneMenu
{
    private const float TabGap = 14;

    private readonly UiRect[] _pages = new UiRect[4];
    private readonly UiButton[] _tabs = new UiButton[4];
    private readonly UiRect _sheet;
    private readonly UiRect _content;
    private readonly float _bottomInset;
    private Tab _tab;

    /// <summary>
    /// Builds the menu, hidden, on a canvas under <paramref name="parent"/>; <paramref name="guard"/> asks before a
    /// control gives up a running game.
    /// </summary>
    public PhoneMenu(Transform parent, ResignGuard guard)
    {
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

        Play = new PhonePlayPage(_pages[(int)Tab.Play], guard, () => Show(false));
        Online = new PhoneOnlinePage(_pages[(int)Tab.Online], guard, () => Show(false));
        Settings = new PhoneSettingsPage(_pages[(int)Tab.Settings]);
        Games = new PhoneGamesPage(_pages[(int)Tab.Games], guard, () => Show(false));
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

    public PhonePlayPage Play { get; }

    public PhoneOnlinePage Online { get; }

    public PhoneSettingsPage Settings { get; }

    public PhoneGamesPage Games { get; }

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
        Online.PlaceInColumn();
        Settings.PlaceInColumn();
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
        foreach (var tall in new[] { Online.List.Node, Settings.CreditsLabel.Node })
        {
            tall.Place(new Vector2(1, 0), Vector2.One, new Vector2(Gap, 0), new Vector2(Gap + second, 0));
        }
    }

    /// <summary>Rewrites the selected tab's values; the other pages keep their texts until selected.</summary>
    public void Refresh()
    {
        switch (_tab)
        {
            case Tab.Settings:
                Settings.Refresh();
                break;
            case Tab.Online when ChessOnline.Instance is { } online:
                Online.Refresh(online);
                break;
            case Tab.Games:
                Games.Refresh();
                break;
            case Tab.Play:
                Play.Refresh();
                break;
        }
    }
}
