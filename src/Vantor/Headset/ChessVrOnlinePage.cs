using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Protocol;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>
/// The Online page: the player's standing, the online status, quick match, creating a game or joining one by its
/// code on the keypad, the action of the moment (cancel, resign, back to a local game) and the way to the lists.
/// </summary>
public sealed class ChessVrOnlinePage : ChessVrPanelPage
{
    public const int CodeLength = GameCodeFormat.PrivateDigits;

    /// <summary>The online status grows upwards from just above the code field, at most this many lines.</summary>
    public const int OnlineStatusLines = 3;

    private const float CodeTop = 0.028f;

    private static readonly string[][] KeyRows = [["1", "2", "3", "4"], ["5", "6", "7", "8"], ["9", "0", "Del", "Join"]];

    private readonly TextMesh _profileText;
    private readonly TextMesh _onlineStatus;
    private readonly TextMesh _codeText;
    private readonly TextMesh _actionCaption;
    private readonly List<TextMesh> _startCaptions = [];
    private string _code = "";

    public ChessVrOnlinePage(Transform panel, Action showList, Action back)
        : base(panel, "Online Page")
    {
        var page = Root;
        _profileText = Text(page, "", ChessVrPanel.TextLeft, 0.1f, ChessVrPanel.MinTextHeight, TextAlignment.UpperLeft, ChessVrPanel.Gold);
        // Anchored at its foot, so a longer status grows away from the code field instead of into it.
        _onlineStatus = Text(page, "", ChessVrPanel.TextLeft, CodeTop + 0.01f, ChessVrPanel.MinTextHeight, TextAlignment.LowerLeft, ChessVrPanel.GreyBlue);
        _codeText = Text(page, ChessVrPanelText.CodeText(_code), ChessVrPanel.TextLeft, CodeTop, 0.014f, TextAlignment.UpperLeft, Color.White);
        Button(page, "Leaderboard", 0.06f, 0.018f, PageButtonSize, () => OpenList(online => online.LoadLeaderboard(), showList));
        Button(page, "My games", 0.18f, 0.018f, PageButtonSize, () => OpenList(online => online.LoadHistory(), showList));
        _startCaptions.Add(CaptionOf(PageButton(page, "Quick match", 0, 0, () => ChessOnline.Instance?.QuickMatch())));
        _startCaptions.Add(CaptionOf(PageButton(page, "Create game", 1, 0, () => ChessOnline.Instance?.CreateGame())));
        _actionCaption = CaptionOf(PageButton(page, "Resign", 2, 0, OnlineAction));
        PageButton(page, "Back", 3, 0, back);
        for (var row = 0; row < KeyRows.Length; row++)
        {
            for (var column = 0; column < KeyRows[row].Length; column++)
            {
                var key = KeyRows[row][column];
                _startCaptions.Add(CaptionOf(PageButton(page, key, column, row + 1, () => Key(key))));
            }
        }
    }

    /// <summary>The join code typed so far, at most four digits.</summary>
    public string Code => _code;

    /// <summary>Whether the start buttons and the keypad are drawn as able to act (dimmed while a game is sought or played).</summary>
    public bool StartButtonsLit => _startCaptions.All(c => c.Color.A > 0.99f);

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
    public static void OnlineAction()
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

    public void Refresh()
    {
        if (!Shown || ChessOnline.Instance is not { } online)
        {
            return;
        }

        SetText(_profileText, FirstLineThatFits(_profileText, "You: " + online.ProfileLine));
        SetText(_onlineStatus, ChessVrPanelText.FirstLines(WrapToWidth(_onlineStatus, online.StatusText, ChessVrPanel.TextWidth), OnlineStatusLines));
        SetText(_codeText, ChessVrPanelText.CodeText(_code));
        SetCaption(_actionCaption, ChessVrPanelText.ActionCaption(online.State));
        foreach (var caption in _startCaptions)
        {
            SetEnabled(caption, online.CanStart);
        }
    }

    private static void OpenList(Action<ChessOnline> load, Action showList)
    {
        if (ChessOnline.Instance is { } online)
        {
            load(online);
            showList();
        }
    }
}
