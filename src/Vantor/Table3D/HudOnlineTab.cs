using System.Globalization;
using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Graphics;
using Vantor.Platform.Overlay;
using Vantor.Platform.Text;
using Vantor.Protocol;

namespace Vantor.Table3D;

/// <summary>
/// The Online tab: the server and the player's name and rating, quick match, a game by code, the status, the
/// leaderboard and the player's games, and the one action the online phase allows.
/// </summary>
public sealed class HudOnlineTab(HudControls controls) : IHudTab
{
    private const int MaxServerLength = 200;
    private const float ListRowHeight = 18;
    private readonly object _resign = new();
    private string _joinCode = "";
    private float _listScroll;

    /// <summary>The digits typed into the join-code field.</summary>
    public string JoinCode => _joinCode;

    public void Draw(Rect area, ChessGameController controller)
    {
        var styles = controls.Styles;
        if (ChessOnline.Instance is not { } online)
        {
            Gui.Label(HudControls.Row(area, 0), "Online play is not available.", styles.Label);
            return;
        }

        if (online.ListShown != ChessOnline.ListKind.None)
        {
            DrawList(area, online);
            return;
        }

        var row = HudControls.Row(area, 0);
        Gui.Label(new Rect(row.X, row.Y + 4, 60, row.Height), "Server", styles.Label);
        var serverField = new Rect(row.X + 62, row.Y, row.Width - 62, row.Height);
        var server = Gui.TextField(serverField, online.ServerUrl, MaxServerLength, styles.TextField);
        // The address cannot change under a game that is still being played.
        if (server != online.ServerUrl && online.CanStart)
        {
            online.ServerUrl = server;
        }

        if (online.ServerUrl.Length == 0 && !Gui.HasKeyboardFocus)
        {
            Gui.Label(serverField with { X = serverField.X + 4, Y = serverField.Y + 5 }, "default: online server (type lan for this network)",
                styles.Small with { TextColor = new Color(0.6f, 0.6f, 0.65f) });
        }

        row = HudControls.Row(area, 1);
        Gui.Label(new Rect(row.X, row.Y + 4, 60, row.Height), "Name", styles.Label);
        var name = Gui.TextField(new Rect(row.X + 62, row.Y, 130, row.Height), online.PlayerName, ChessOnline.MaxNameLength, styles.TextField);
        if (name != online.PlayerName && !string.IsNullOrWhiteSpace(name))
        {
            online.PlayerName = name;
        }

        Gui.Label(new Rect(row.X + 198, row.Y + 5, row.Width - 198, 20), RatingText(online), styles.Small);
        DrawStart(area, online);
        Gui.Label(new Rect(area.X, area.Y + 128, area.Width, 44), online.StatusText, styles.Label);
        Gui.Label(new Rect(area.X, area.Y + 172, area.Width, 20), TimeControlNote(ChessClock.Selected), styles.Small);
        DrawButtons(area, online, controller);
    }

    /// <summary>"Rating 1500" or "Rating 1500  ·  #3" once the profile is in, else "not rated yet".</summary>
    public static string RatingText(ChessOnline online) =>
        !online.HasProfile ? "not rated yet"
        : online.Rank > 0 ? string.Format(CultureInfo.InvariantCulture, "Rating {0}  ·  #{1}", online.Rating, online.Rank)
        : string.Format(CultureInfo.InvariantCulture, "Rating {0}", online.Rating);

    public static string TimeControlNote(ChessClock.TimeControl control) =>
        "New games use the Game time setting: " + (control.Minutes > 0 ? control.Name + " min" : "no clock") + ".";

    /// <summary>Keeps only digits, as a game code is four of them.</summary>
    public static string DigitsOnly(string text) => new(text.Where(char.IsAsciiDigit).ToArray());

    /// <summary>Where Quick match, Create game and Join sit on the Online tab.</summary>
    public static (Rect Quick, Rect Create, Rect Join) StartSlots(Rect area)
    {
        var half = (area.Width - 6) / 2;
        var row = HudControls.Row(area, 2);
        var code = HudControls.Row(area, 3);
        return (new Rect(row.X, row.Y, half, 28), new Rect(row.X + half + 6, row.Y, half, 28), new Rect(code.X + 148, code.Y, 90, 28));
    }

    /// <summary>
    /// The button for what the online phase allows, and where it sits. Each action has a spot of its own, so a
    /// second click that lands after the phase changed (a resignation that ended the game, a search that found one)
    /// meets no button, never a different action: Resign beside the code, Cancel and Play locally at the bottom
    /// right, which a game's whole length keeps apart.
    /// </summary>
    public static (string Caption, Rect Slot)? OnlineAction(Rect area, ChessOnline.Phase phase)
    {
        var width = (area.Width - 12) / 3;
        var corner = new Rect(area.XMax - width, area.Y + 192, width, 26);
        var code = HudControls.Row(area, 3);
        var slot = phase == ChessOnline.Phase.Playing ? new Rect(code.X + 244, code.Y, area.Width - 244, 28) : corner;
        return OnlineTexts.ActionCaption(phase) is { } caption ? (caption, slot) : null;
    }

    private void DrawStart(Rect area, ChessOnline online)
    {
        var was = Gui.Enabled;
        Gui.Enabled = was && online.CanStart;
        var (quick, create, join) = StartSlots(area);
        if (controls.Button(quick, "Quick match"))
        {
            online.QuickMatch();
        }

        if (controls.Button(create, "Create game"))
        {
            online.CreateGame();
        }

        var row = HudControls.Row(area, 3);
        Gui.Label(new Rect(row.X, row.Y + 4, 60, row.Height), "Code", controls.Styles.Label);
        _joinCode = DigitsOnly(Gui.TextField(new Rect(row.X + 62, row.Y, 80, 28), _joinCode, GameCodeFormat.PrivateDigits, controls.Styles.TextField, char.IsAsciiDigit));
        if (controls.Button(join, "Join"))
        {
            online.JoinGame(_joinCode);
        }

        Gui.Enabled = was;
    }

    private void DrawButtons(Rect area, ChessOnline online, ChessGameController controller)
    {
        var width = (area.Width - 12) / 3;
        var y = area.Y + 192;
        if (controls.Button(new Rect(area.X, y, width, 26), "Leaderboard"))
        {
            online.LoadLeaderboard();
        }

        if (controls.Button(new Rect(area.X + width + 6, y, width, 26), "My games"))
        {
            online.LoadHistory();
        }

        if (OnlineAction(area, online.State) is not { } action)
        {
            return;
        }

        // Resigning takes a second click, as every resignation does.
        var pressed = online.State == ChessOnline.Phase.Playing
            ? controls.GuardedButton(action.Slot, _resign, action.Caption, true)
            : controls.Button(action.Slot, action.Caption);
        if (!pressed)
        {
            return;
        }

        switch (online.State)
        {
            case ChessOnline.Phase.Connecting or ChessOnline.Phase.Waiting:
                online.Leave();
                break;
            case ChessOnline.Phase.Playing:
                online.Resign();
                break;
            case ChessOnline.Phase.Over:
                controller.NewGame();
                break;
        }
    }

    private void DrawList(Rect area, ChessOnline online)
    {
        var styles = controls.Styles;
        var leaderboard = online.ListShown == ChessOnline.ListKind.Leaderboard;
        Gui.Label(new Rect(area.X, area.Y + 4, area.Width - 170, 22), leaderboard ? "Leaderboard" : "My games", styles.Bold);
        if (controls.Button(new Rect(area.XMax - 164, area.Y, 80, 26), "Refresh"))
        {
            if (leaderboard)
            {
                online.LoadLeaderboard();
            }
            else
            {
                online.LoadHistory();
            }
        }

        if (controls.Button(new Rect(area.XMax - 78, area.Y, 78, 26), "Back"))
        {
            online.CloseList();
            return;
        }

        Gui.Label(new Rect(area.X, area.Y + 30, area.Width, 20), online.ProfileLine, styles.Small);
        var view = new Rect(area.X, area.Y + 54, area.Width, area.Height - 54);
        if (online.ListStatus.Length > 0)
        {
            Gui.Label(view, online.ListStatus, styles.Label);
            return;
        }

        var rows = OnlineTexts.ListRows(online);
        var line = styles.Small with { Wrap = false, Clip = true };
        _listScroll = Gui.BeginScrollArea(view, _listScroll, rows.Count * ListRowHeight);
        for (var i = 0; i < rows.Count; i++)
        {
            var (text, own) = rows[i];
            Gui.Label(new Rect(0, i * ListRowHeight, view.Width - HudControls.ScrollBarRoom, ListRowHeight), text, own ? line with { Style = FontStyle.Bold } : line);
        }

        Gui.EndScrollArea();
    }
}
