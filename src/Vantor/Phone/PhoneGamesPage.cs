using System.Numerics;
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Hosting;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Platform.UserInput;

namespace Vantor.Phone;

/// <summary>
/// The menu's Games page: the archive's export and pasted PGN, the game on the board's PGN, review and lesson, what
/// the last of those did, and the kept games newest first, as many rows as the page has room for, which the wheel or
/// the Newer and Older buttons scroll. Tapping a game opens it onto the board and closes the menu, so the player sees it; the
/// action row then steps through it.
/// </summary>
public sealed class PhoneGamesPage
{
    public const int MaxRows = 7;
    private const float RowHeight = 118;
    private const float RowGap = 10;
    private const float ListTop = 390;
    private const float ScrollHeight = 100;

    private readonly Action _closeMenu;
    private readonly ResignGuard _guard;
    private readonly UiButton _copy;
    private readonly UiButton _review;
    private readonly UiButton _learn;
    private readonly UiButton _newer;
    private readonly UiButton _older;
    private readonly UiText _notice;
    private readonly UiRect _page;
    private readonly UiRect _list;
    private readonly UiButton[] _rows = new UiButton[MaxRows];
    private int _first;

    /// <summary>
    /// Builds the page into <paramref name="page"/>; <paramref name="guard"/> asks before a kept game replaces one under
    /// way, and <paramref name="closeMenu"/> puts the board back in view.
    /// </summary>
    public PhoneGamesPage(UiRect page, ResignGuard guard, Action closeMenu)
    {
        _closeMenu = closeMenu;
        _guard = guard;
        _page = page;
        var archiveRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Archive Row", page), 0, 110, 0);
        var export = ChessPhoneKit.Button("Export", archiveRow, "Export all", () => GameBrowser.Instance?.ExportAll());
        var paste = ChessPhoneKit.Button("Paste", archiveRow, "Paste PGN",
            () => GameBrowser.Instance?.ImportText(Runtime.Current.Display.Clipboard.Text));
        _copy = ChessPhoneKit.Button("Copy", archiveRow, "Copy PGN", CopyPgn);
        ChessPhoneKit.Spread(archiveRow, 20, [export.Rect(), paste.Rect(), _copy.Rect()]);

        var coachRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Coach Row", page), 130, 110, 0);
        _review = ChessPhoneKit.Button("Review", coachRow, "Review", Review);
        _learn = ChessPhoneKit.Button("Learn", coachRow, "Learn from your mistakes", Learn, ChessPhoneKit.AccentDark);
        ChessPhoneKit.Spread(coachRow, 20, [_review.Rect(), _learn.Rect()]);
        _review.Rect().Place(Vector2.Zero, new Vector2(0.32f, 1), Vector2.Zero, new Vector2(-10, 0));
        _learn.Rect().Place(new Vector2(0.32f, 0), Vector2.One, new Vector2(10, 0), Vector2.Zero);

        _notice = ChessPhoneKit.ShrinkToFit(
            ChessPhoneKit.Label("Notice", page, "", 32, ChessPhoneKit.TextDim, TextAlignment.MiddleLeft), 22);
        ChessPhoneKit.Row(_notice.Node, 255, 120, 0);

        _list = ChessPhoneKit.Rect("List", page);
        ChessPhoneKit.Row(_list, ListTop, MaxRows * (RowHeight + RowGap), 0);
        for (var i = 0; i < MaxRows; i++)
        {
            var index = i;
            var row = ChessPhoneKit.Button($"Game {i + 1}", _list, "", () => OpenRow(index), ChessPhoneKit.Card, 32);
            ChessPhoneKit.Row(row.Rect(), i * (RowHeight + RowGap), RowHeight, 0);
            var label = row.Rect().Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
            label.Alignment = TextAlignment.MiddleLeft;
            ChessPhoneKit.Fill(label.Node, 24);
            _rows[i] = row;
        }

        // The scroll buttons keep to the page's foot; the rows above them are as many as fit.
        var scrollRow = ChessPhoneKit.Rect("Scroll Row", page).Place(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, ScrollHeight));
        _newer = ChessPhoneKit.Button("Newer", scrollRow, "Newer", () => Scroll(-RowsFitting));
        _older = ChessPhoneKit.Button("Older", scrollRow, "Older", () => Scroll(+RowsFitting));
        ChessPhoneKit.Spread(scrollRow, 20, [_newer.Rect(), _older.Rect()]);
    }

    /// <summary>The index in the list of the game on the first row.</summary>
    public int First => _first;

    /// <summary>How many rows fit between the notice and the scroll buttons: at least one, at most <see cref="MaxRows"/>.</summary>
    public int RowsFitting => Math.Clamp((int)((_page.Rect.Height - ListTop - ScrollHeight) / (RowHeight + RowGap)), 1, MaxRows);

    internal string NoticeText => _notice.Text;

    internal string RowText(int row) => _rows[row].Rect().Visible
        ? _rows[row].Rect().Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!.Text
        : "";

    /// <summary>The page was selected: the list is read again from the archive, from its newest game.</summary>
    public void Shown()
    {
        _first = 0;
        GameBrowser.Instance?.LoadList();
    }

    /// <summary>Rewrites the rows and the buttons' states from the browser, the coach and the lesson; the wheel scrolls.</summary>
    public void Refresh()
    {
        if (GameBrowser.Instance is not { } browser)
        {
            return;
        }

        foreach (var e in Input.Events)
        {
            if (e.Kind == InputEventKind.Wheel && e.Wheel.Y != 0 && _list.ContainsScreenPoint(Input.PointerPosition))
            {
                Scroll(e.Wheel.Y > 0 ? -1 : 1);
            }
        }

        var games = browser.Games;
        var rows = RowsFitting;
        _first = Math.Clamp(_first, 0, Math.Max(0, games.Count - rows));
        var online = OnlineBusy();
        for (var i = 0; i < MaxRows; i++)
        {
            var shown = i < rows && _first + i < games.Count;
            _rows[i].Rect().SetVisible(shown);
            if (shown)
            {
                _rows[i].Interactable = !online;
                ChessPhoneKit.SetText(_rows[i], _guard.Caption(_rows[i], GameBrowser.Describe(games[_first + i])));
            }
        }

        _newer.Interactable = _first > 0;
        _older.Interactable = _first + rows < games.Count;
        var controller = ChessGameController.Instance;
        _copy.Interactable = controller is { MoveHistory.Count: > 0 } && controller.IsGameOver();
        _review.Interactable = ChessCoach.Instance is { CanReview: true, Reviewing: false };
        _learn.Interactable = MistakeTrainer.Instance?.CanStart == true;
        ChessPhoneKit.SetText(_notice, NoticeOf(browser));
    }

    /// <summary>What the last export, copy or import did, else the list's own state or the stepped move.</summary>
    public static string NoticeOf(GameBrowser browser) =>
        OnlineBusy() ? "An online game is on: kept games open once it is over."
        : browser.Notice.Length > 0 ? browser.Notice
        : browser.ListStatus.Length > 0 ? browser.ListStatus
        : browser.StepText.Length > 0 ? browser.StepText
        : $"{browser.Games.Count} kept {(browser.Games.Count == 1 ? "game" : "games")}: tap one to open it on the board.";

    private void Scroll(int rows)
    {
        var count = GameBrowser.Instance?.Games.Count ?? 0;
        _first = Math.Clamp(_first + rows, 0, Math.Max(0, count - RowsFitting));
    }

    /// <summary>Opening a kept game would end the online game or search, so the rows wait for it.</summary>
    private static bool OnlineBusy() =>
        ChessOnline.Instance?.State is ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting or ChessOnline.Phase.Playing;

    /// <summary>A game under way is resigned first, at the second tap, so it is kept like any given-up game.</summary>
    private void OpenRow(int row)
    {
        if (GameBrowser.Instance is not { } browser || _first + row >= browser.Games.Count || !_guard.Confirm(_rows[row]))
        {
            return;
        }

        var game = browser.Games[_first + row];
        if (ChessGameController.Instance is { IsOnline: false } controller && controller.MoveHistory.Count > 0 && !controller.IsGameOver())
        {
            controller.Resign();
        }

        browser.Open(game);
        _closeMenu();
    }

    private static void CopyPgn()
    {
        if (GameBrowser.Instance is { } browser && ChessGameController.Instance is { } controller && controller.IsGameOver())
        {
            browser.CopyPgn(browser.Opened ?? GameRecorder.Describe(controller, DateTimeOffset.UtcNow));
        }
    }

    private void Review()
    {
        if (ChessCoach.Instance is { CanReview: true } coach)
        {
            coach.StartReview();
            _closeMenu();
        }
    }

    private void Learn()
    {
        if (MistakeTrainer.Instance is { CanStart: true } trainer)
        {
            trainer.Start();
            _closeMenu();
        }
    }
}
