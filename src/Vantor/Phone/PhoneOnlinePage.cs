using System.Numerics;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Protocol;

namespace Vantor.Phone;

/// <summary>
/// The menu's Online page: the profile, the player's name and the server, quick match, private games by code, the
/// search's or game's status and action, and the leaderboard or game history below.
/// </summary>
public sealed class PhoneOnlinePage
{
    private const int ListLines = 12;
    private const int MaxServerLength = 200;

    private readonly ResignGuard _guard;
    private readonly Action _closeMenu;
    private readonly UiText _profile;
    private readonly UiText _status;
    private readonly UiTextField _name;
    private readonly UiTextField _server;
    private readonly UiTextField _code;
    private readonly UiButton _action;

    /// <summary>
    /// Builds the page into <paramref name="page"/>; <paramref name="guard"/> asks before resigning, and
    /// <paramref name="closeMenu"/> puts the board back in view.
    /// </summary>
    public PhoneOnlinePage(UiRect page, ResignGuard guard, Action closeMenu)
    {
        (_guard, _closeMenu) = (guard, closeMenu);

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
        _code = Field(joinRow, "Code", ContentKind.Integer, GameCodeFormat.PrivateDigits);
        _code.Placeholder!.Text = "4-digit code";
        ChessPhoneKit.Span(_code.GetComponent<UiRect>()!, 0, 0.6f, 0, -10, 8);
        var join = ChessPhoneKit.Button("Join", joinRow, "Join", () => ChessOnline.Instance?.JoinGame(_code.Text));
        ChessPhoneKit.Span(join.Rect(), 0.6f, 1, 10, 0, 0);

        _status = ChessPhoneKit.Label("Status", page, "", 34, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
        ChessPhoneKit.Row(_status.Node, 620, 120, 0);

        var actionRow = ChessPhoneKit.Row(ChessPhoneKit.Rect("Action Row", page), 750, 110, 0);
        _action = ChessPhoneKit.Button("Action", actionRow, "", OnAction, ChessPhoneKit.Card);
        ChessPhoneKit.Fill(_action.Rect(), 0);

        var listButtons = ChessPhoneKit.Row(ChessPhoneKit.Rect("List Buttons", page), 880, 110, 0);
        ChessPhoneKit.Spread(listButtons, 20,
        [
            ChessPhoneKit.Button("Leaderboard", listButtons, "Leaderboard", () => ChessOnline.Instance?.LoadLeaderboard()).Rect(),
            ChessPhoneKit.Button("History", listButtons, "My games", () => ChessOnline.Instance?.LoadHistory()).Rect(),
        ]);

        List = ChessPhoneKit.Label("List", page, "", 32, ChessPhoneKit.TextColor, TextAlignment.UpperLeft);
        PlaceInColumn();
    }

    /// <summary>The leaderboard or history, the page's tall part, which a wide sheet puts in its second column.</summary>
    public UiText List { get; }

    /// <summary>Puts the list below the buttons, in the page's own column.</summary>
    public void PlaceInColumn() => List.Node.Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -1010));

    /// <summary>Rewrites the profile, the fields (unless being typed in), the status, the action and the list.</summary>
    public void Refresh(ChessOnline online)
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

        ChessPhoneKit.SetText(_status, online.StatusText);
        var action = OnlineTexts.ActionCaption(online.State);
        _action.Rect().SetVisible(action is not null);
        if (action is not null)
        {
            ChessPhoneKit.SetText(_action, _guard.Caption(_action, action));
        }

        ChessPhoneKit.SetText(List, OnlineTexts.ListText(online, ListLines));
    }

    private void OnAction()
    {
        if (ChessOnline.Instance?.State == ChessOnline.Phase.Over)
        {
            ChessGameController.Instance?.NewGame();
            _closeMenu();
            return;
        }

        var playing = ChessOnline.Instance?.State == ChessOnline.Phase.Playing;
        if (!playing || _guard.Confirm(_action))
        {
            ChessPhoneUI.ResignOrLeave();

            // The result shows on the board, and this button turns into "Play locally" under the finger.
            if (playing)
            {
                _closeMenu();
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
}
