using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>One player's row: a king icon on a disc, name, detail, captured pieces and the clock box.</summary>
public sealed class PhonePlayerCard
{
    /// <summary>A running clock shows this long before the end in the danger colour.</summary>
    public const float LowTimeSeconds = 20;

    private const float TextLeft = 130;
    private const float TextRight = 300;

    private static readonly Color OnBrightBox = new(0.08f, 0.08f, 0.1f, 1);

    private readonly PhoneSprites _sprites;
    private readonly UiText _name;
    private readonly UiText _detail;
    private readonly UiText _captured;
    private readonly UiText _clock;
    private readonly UiImage _clockBack;
    private readonly UiImage _icon;
    private Side _iconSide = Side.None;
    private Vector2 _iconPixels;
    private (string Name, float Width, float Scale) _nameShownFor;

    public PhonePlayerCard(UiRect row)
    {
        _sprites = PhoneSprites.Of(row);
        var card = ChessPhoneKit.Panel("Card", row, ChessPhoneKit.Card, rounded: true);
        ChessPhoneKit.Fill(card.Node, 0);

        var disc = ChessPhoneKit.Panel("Disc", card.Node, ChessPhoneKit.LightSquare, rounded: false);
        disc.Sprite = _sprites.Circle;
        disc.PreserveAspect = true;
        disc.CatchesPointer = false;
        ChessPhoneKit.Span(disc.Node, 0, 0, 14, 114, 14);

        _icon = ChessPhoneKit.Panel("Icon", disc.Node, Color.White, rounded: false);
        _icon.PreserveAspect = true;
        _icon.CatchesPointer = false;
        ChessPhoneKit.Fill(_icon.Node, 12);

        // Three lines stacked inside the card's 128: the name (a line of 47 at 40), the detail and the captured
        // pieces (35 each at 30), so the captured line never hangs over the card's lower edge.
        _name = ChessPhoneKit.Label("Name", card.Node, "", 40, ChessPhoneKit.TextColor, TextAlignment.LowerLeft, FontStyle.Bold);
        _name.Wrap = false;
        TextLine(_name.Node, 5, 48);
        _detail = ChessPhoneKit.Label("Detail", card.Node, "", 30, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
        TextLine(_detail.Node, 53, 35);
        _captured = ChessPhoneKit.Label("Captured", card.Node, "", 30, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
        _captured.Wrap = false;
        TextLine(_captured.Node, 88, 36);

        _clockBack = ChessPhoneKit.Panel("Clock", card.Node, ChessPhoneKit.CardRaised, rounded: true);
        _clockBack.CatchesPointer = false;
        ChessPhoneKit.Span(_clockBack.Node, 1, 1, -270, -14, 16);
        _clock = ChessPhoneKit.Label("Time", _clockBack.Node, "", 56, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter, FontStyle.Bold);
        ChessPhoneKit.Fill(_clock.Node, 0);
    }

    /// <summary>The name as shown: cut with "…" where it is wider than its line.</summary>
    public string NameText => _name.Text;

    public string DetailText => _detail.Text;

    public string CapturedText => _captured.Text;

    public string ClockText => _clock.Text;

    public bool ClockShown => _clockBack.Node.Visible;

    public Color ClockColor => _clockBack.Color;

    /// <summary>A line of text between the disc and the clock, <paramref name="top"/> below the card's top edge.</summary>
    private static void TextLine(UiRect rect, float top, float height)
    {
        rect.Pivot = new Vector2(0.5f, 1);
        rect.Place(new Vector2(0, 1), Vector2.One, new Vector2(TextLeft, -top - height), new Vector2(-TextRight, -top));
    }

    /// <summary>The king of the card's side, made again only when the side or the icon's size changed.</summary>
    private void ShowIcon(Side side)
    {
        var pixels = _icon.Node.Rect.Size * (_icon.Node.Canvas?.ScaleFactor ?? 1f);
        if (side == _iconSide && pixels == _iconPixels)
        {
            return;
        }

        (_iconSide, _iconPixels) = (side, pixels);
        ChessPhoneKit.ShowCrisp(_icon, _sprites.Piece(side == Side.White ? 'K' : 'k'));
    }

    /// <summary>The name on one line, measured again only when it or the line's size changed.</summary>
    private void ShowName(string name)
    {
        var key = (name, _name.Node.Rect.Width, _name.Node.Canvas?.ScaleFactor ?? 1f);
        if (key == _nameShownFor)
        {
            return;
        }

        _nameShownFor = key;
        ChessPhoneKit.SetText(_name, ChessPhoneKit.Ellipsize(name, line => ChessPhoneKit.FitsLine(_name, line)));
    }

    public void Show(Side side, string name, string detail, string captured, ChessClock? clock, bool toMove)
    {
        ShowIcon(side);
        ShowName(name);
        ChessPhoneKit.SetText(_detail, detail);
        ChessPhoneKit.SetText(_captured, captured);

        var shown = clock is { IsOn: true };
        _clockBack.Node.SetVisible(shown);
        if (!shown)
        {
            return;
        }

        var seconds = side == Side.White ? clock!.WhiteSeconds : clock!.BlackSeconds;
        ChessPhoneKit.SetText(_clock, ChessClock.Format(seconds));
        if (clock.Running == side)
        {
            _clockBack.Color = seconds < LowTimeSeconds ? ChessPhoneKit.Danger : ChessPhoneKit.Accent;
            _clock.Color = OnBrightBox;
        }
        else
        {
            _clockBack.Color = ChessPhoneKit.CardRaised;
            _clock.Color = toMove ? ChessPhoneKit.TextColor : ChessPhoneKit.TextDim;
        }
    }
}
