using Vantor.Online;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;

namespace Vantor.Phone;

/// <summary>The notice that an online opponent was found: the match's line, shown for a few seconds or until Play.</summary>
public sealed class PhoneMatchCard
{
    private readonly UiRect _root;
    private readonly UiText _detail;
    private readonly MatchNotice _notice = new();

    /// <summary>Builds the card, hidden, as the last child of <paramref name="parent"/>.</summary>
    public PhoneMatchCard(UiRect parent)
    {
        _root = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Match", parent), 0);
        ChessPhoneKit.Blocker(_root, 0.45f, Hide);
        var card = ChessPhoneKit.BorderedCard(_root, 900, 480, 6);
        ChessPhoneKit.Row(ChessPhoneKit.Label("Title", card, MatchNotice.Title, 72, ChessPhoneKit.Gold, TextAlignment.MiddleCenter,
            FontStyle.Bold).Node, 36, 110, 30);
        // Four lines when the server matched another time than the one asked for.
        _detail = ChessPhoneKit.ShrinkToFit(ChessPhoneKit.Label("Detail", card, "", 38, ChessPhoneKit.TextColor,
            TextAlignment.MiddleCenter), 26);
        ChessPhoneKit.Row(_detail.Node, 150, 170, 40);
        var row = ChessPhoneKit.Row(ChessPhoneKit.Rect("Buttons", card), 340, 110, 200);
        ChessPhoneKit.Fill(ChessPhoneKit.Button("Play", row, "Play", Hide, ChessPhoneKit.AccentDark).Rect(), 0);
        _root.SetVisible(false);
    }

    public bool Shown => _root.Visible;

    /// <summary>Shows the card with <paramref name="line"/> above every other card.</summary>
    public void Show(string line)
    {
        _notice.Show(line);
        ChessPhoneKit.SetText(_detail, line);
        _root.SetVisible(true);
        _root.BringToFront();
    }

    public void Hide() => _root.SetVisible(false);

    /// <summary>Hides the card once its notice has run its time.</summary>
    public void HideWhenDue()
    {
        if (_root.Visible && !_notice.Showing)
        {
            _root.SetVisible(false);
        }
    }
}
