using Vantor.Platform.Hosting;
using Vantor.Platform.Timing;

namespace Vantor.Online;

/// <summary>
/// The "Opponent found" card's content: the match line from <see cref="ChessOnline.MatchFound"/>, shown for a few
/// seconds or until the player closes it. Every front-end holds one and draws it its own way.
/// </summary>
public sealed class MatchNotice
{
    public const string Title = "Opponent found";
    public const double Seconds = 5;

    private double _hideAt = -1;

    public string Line { get; private set; } = "";

    /// <summary>True while the card should be on show; asks for the frame that hides it.</summary>
    public bool Showing
    {
        get
        {
            if (_hideAt < 0 || Time.Now >= _hideAt)
            {
                return false;
            }

            Redraw.RequestAt(_hideAt);
            return true;
        }
    }

    public void Show(string line)
    {
        Line = line;
        _hideAt = Time.Now + Seconds;
    }

    public void Dismiss() => _hideAt = -1;
}
