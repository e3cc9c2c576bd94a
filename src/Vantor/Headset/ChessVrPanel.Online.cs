using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;

namespace Vantor.Headset;

public sealed partial class ChessVrPanel
{
    public const int ListLines = 12;
    public const int CodeLength = 4;

    /// <summary>The online status grows upwards from just above the code field, at most this many lines.</summary>
    public const int OnlineStatusLines = 3;

    private const float CodeTop = 0.028f;

    private static readonly string[][] KeyRows = [["1", "2", "3", "4"], ["5", "6", "7", "8"], ["9", "0", "Del", "Join"]];

    private SceneObject _onlinePage = null!;
    private SceneObject _listPage = null!;
    private TextMesh _profileText = null!;
    private TextMesh _onlineStatus = null!;
    private TextMesh _codeText = null!;
    private TextMesh _actionCaption = null!;
    private readonly List<TextMesh> _startCaptions = [];
    private TextMesh _listTitle = null!;
    private TextMesh _listText = null!;
    private string _code = "";
    private readonly MatchNotice _matchNotice = new();
    private ChessOnline? _online;
    private SceneObject _matchCard = null!;
    private TextMesh _matchDetail = null!;

    /// <summary>The join code typed so far, at most four digits.</summary>
    public string Code => _code;

    /// <summary>Shows the online page (asking for a fresh standing) or, when <paramref name="show"/> is false, the main page.</summary>
    public void ShowOnline(bool show)
    {
        ShowPage(show ? _onlinePage : _mainPage);
        if (show)
        {
            ChessOnline.Instance?.RefreshProfile();
        }
    }

    /// <summary>A key of the pad: a digit while the code is short, "Del" for the last digit, "Join" to join with the code.</summary>
    public void Key(string key)
    {
        // The pad only starts games, so it rests while one is sought or played, as the start buttons do.
        if (ChessOnline.Instance is { CanStart: false })
        {
            return;
        }

        switch (key)
        {
            case "Del":
                if (_code.Length > 0)
                {
                    _code = _code[..^1];
                }

                break;
            case "Join":
                ChessOnline.Instance?.JoinGame(_code);
                break;
            case [>= '0' and <= '9'] when _code.Length < CodeLength:
                _code += key;
                break;
        }
    }

    /// <summary>Cancels a search, resigns a game being played, or after an online game goes back to a local one.</summary>
    public void OnlineAction()
    {
        switch (ChessOnline.Instance?.State)
        {
            case ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting:
                ChessOnline.Instance.Leave();
                break;
            case ChessOnline.Phase.Playing:
                ChessOnline.Instance.Resign();
                break;
            case ChessOnline.Phase.Over:
                ChessGameController.Instance?.NewGame();
                break;
        }
    }

    /// <summary>Whether the start buttons and the keypad are drawn as able to act (dimmed while a game is sought or played).</summary>
    public bool StartButtonsLit => _startCaptions.All(c => c.Color.A > 0.99f);

    /// <summary>The match card is showing (its line, from the online client).</summary>
    public bool ShowsMatch => _matchCard.ActiveSelf;

    private void SubscribeOnline()
    {
        _online = ChessOnline.Instance;
        if (_online is not null)
        {
            _online.MatchFound += OnMatchFound;
        }
    }

    private void UnsubscribeOnline()
    {
        if (_online is not null)
        {
            _online.MatchFound -= OnMatchFound;
            _online = null;
        }
    }

    /// <summary>A found opponent brings the panel back to its main page with the card, so the board is what the player sees next.</summary>
    private void OnMatchFound(string line)
    {
        SetHidden(false);
        ShowPage(_mainPage);
        _matchNotice.Show(line);
        SetWrapped(_matchDetail, line, MatchCardWidth - 2 * CardMargin);
    }

    private const float MatchCardWidth = 0.4f;

    private void BuildMatchCard()
    {
        _matchCard = Card("Match Card", CardPosition);
        var card = _matchCard.Transform;
        CardBackground(card, MatchCardWidth, 0.17f);
        Text(card, MatchNotice.Title, 0, 0.055f, 0.03f, TextAlignment.MiddleCenter, Gold);
        _matchDetail = Text(card, "", -0.184f, 0.025f, 0.012f, TextAlignment.UpperLeft, Color.White);
        Button(card, "Play", 0, -0.055f, CardButtonSize, _matchNotice.Dismiss);
    }

    private void RefreshMatchCard() => _matchCard.SetActive(_matchNotice.Showing);

    private void BuildOnlinePage()
    {
        _onlinePage = Page("Online Page");
        var page = _onlinePage.Transform;
        _profileText = Text(page, "", TextLeft, 0.1f, MinTextHeight, TextAlignment.UpperLeft, Gold);
        // Anchored at its foot, so a longer status grows away from the code field instead of into it.
        _onlineStatus = Text(page, "", TextLeft, CodeTop + 0.01f, MinTextHeight, TextAlignment.LowerLeft, GreyBlue);
        _codeText = Text(page, ChessVrPanelText.CodeText(_code), TextLeft, CodeTop, 0.014f, TextAlignment.UpperLeft, Color.White);
        Button(page, "Leaderboard", 0.06f, 0.018f, PageButtonSize, () => OpenList(online => online.LoadLeaderboard()));
        Button(page, "My games", 0.18f, 0.018f, PageButtonSize, () => OpenList(online => online.LoadHistory()));
        _startCaptions.Add(CaptionOf(PageButton(page, "Quick match", 0, 0, () => ChessOnline.Instance?.QuickMatch())));
        _startCaptions.Add(CaptionOf(PageButton(page, "Create game", 1, 0, () => ChessOnline.Instance?.CreateGame())));
        _actionCaption = CaptionOf(PageButton(page, "Resign", 2, 0, OnlineAction));
        PageButton(page, "Back", 3, 0, () => ShowPage(_mainPage));
        for (var row = 0; row < KeyRows.Length; row++)
        {
            for (var column = 0; column < KeyRows[row].Length; column++)
            {
                var key = KeyRows[row][column];
                _startCaptions.Add(CaptionOf(PageButton(page, key, column, row + 1, () => Key(key))));
            }
        }
    }

    private void BuildListPage()
    {
        _listPage = Page("List Page");
        var page = _listPage.Transform;
        _listTitle = Text(page, "", TextLeft, 0.09f, MinTextHeight, TextAlignment.UpperLeft, Gold);
        _listText = Text(page, "", TextLeft, 0.056f, MinTextHeight, TextAlignment.UpperLeft, LightText);
        PageButton(page, "Leaderboard", 0, 3, () => ChessOnline.Instance?.LoadLeaderboard());
        PageButton(page, "My games", 1, 3, () => ChessOnline.Instance?.LoadHistory());
        PageButton(page, "Refresh", 2, 3, () =>
        {
            if (ChessOnline.Instance is { ListShown: ChessOnline.ListKind.History } online)
            {
                online.LoadHistory();
            }
            else
            {
                ChessOnline.Instance?.LoadLeaderboard();
            }
        });
        PageButton(page, "Back", 3, 3, () =>
        {
            ChessOnline.Instance?.CloseList();
            ShowPage(_onlinePage);
        });
    }

    private void OpenList(Action<ChessOnline> load)
    {
        if (ChessOnline.Instance is { } online)
        {
            load(online);
            ShowPage(_listPage);
        }
    }

    private void RefreshOnlinePage()
    {
        if (!Shows(_onlinePage) || ChessOnline.Instance is not { } online)
        {
            return;
        }

        SetText(_profileText, FirstLineThatFits(_profileText, "You: " + online.ProfileLine));
        SetText(_onlineStatus, ChessVrPanelText.FirstLines(WrapToWidth(_onlineStatus, online.StatusText, TextWidth), OnlineStatusLines));
        SetText(_codeText, ChessVrPanelText.CodeText(_code));
        SetCaption(_actionCaption, ChessVrPanelText.ActionCaption(online.State));
        foreach (var caption in _startCaptions)
        {
            SetEnabled(caption, online.CanStart);
        }
    }

    private void RefreshListPage()
    {
        if (!Shows(_listPage) || ChessOnline.Instance is not { } online)
        {
            return;
        }

        var history = online.ListShown == ChessOnline.ListKind.History;
        SetText(_listTitle, (history ? "My games" : "Leaderboard") + "\n" + FirstLineThatFits(_listTitle, "You: " + online.ProfileLine));
        SetText(_listText, ChessVrPanelText.FirstLines(WrapToWidth(_listText, OnlineTexts.ListText(online, ListLines), TextWidth), ListLines));
    }
}
