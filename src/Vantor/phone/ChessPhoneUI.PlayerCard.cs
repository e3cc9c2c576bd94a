/*
 * Builds one player's row a single time and afterwards only rewrites its contents. The constructor
 * lays out the disc, king icon, three text lines and clock box, and keeps the parts that change.
 * Show then fills them in on each update: the icon and texts first, the clock last, because a
 * missing or switched-off clock ends the method early. The read-only properties report what the
 * widgets hold at that moment, not a separate copy of the state.
 */
using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Rules;

namespace Vantor.Phone;

public sealed partial class ChessPhoneUI
{
    /// <summary>One player's row: a king icon on a disc, name, detail, captured pieces and the clock box.</summary>
    public sealed class PlayerCard
    {
        /// <summary>A running clock shows this long before the end in the danger colour.</summary>
        public const float LowTimeSeconds = 20;

        /// <summary>
        /// Dark text for the clock while its box is filled with the accent or danger colour.
        /// </summary>
        private static readonly Color OnBrightBox = new(0.08f, 0.08f, 0.1f, 1);

        private readonly UiText _name;
        private readonly UiText _detail;
        private readonly UiText _captured;
        private readonly UiText _clock;
        private readonly UiImage _clockBack;
        private readonly UiImage _icon;
        /// <summary>
        /// Starting at Side.None makes the first call for White or Black differ from the remembered
        /// state, so the icon is drawn then.
        /// </summary>
        private Side _iconSide = Side.None;
        private Vector2 _iconPixels;

        public PlayerCard(UiRect row)
        {
            var card = ChessPhoneKit.Panel("Card", row, ChessPhoneKit.Card, rounded: true);
            ChessPhoneKit.Fill(card.Node, 0);

            var disc = ChessPhoneKit.Panel("Disc", card.Node, ChessPhoneKit.LightSquare, rounded: false);
            disc.Sprite = ChessPhoneKit.Circle;
            disc.PreserveAspect = true;
            disc.CatchesPointer = false;
            ChessPhoneKit.Span(disc.Node, 0, 0, 14, 114, 14);

            _icon = ChessPhoneKit.Panel("Icon", disc.Node, Color.White, rounded: false);
            _icon.PreserveAspect = true;
            _icon.CatchesPointer = false;
            ChessPhoneKit.Fill(_icon.Node, 12);

            _name = ChessPhoneKit.Label("Name", card.Node, "", 40, ChessPhoneKit.TextColor, TextAlignment.LowerLeft, FontStyle.Bold);
            // All three texts use the same 130 and -300, which keeps them in one column between
            // the disc and the clock box.
            _name.Node.Place(new Vector2(0, 0.5f), Vector2.One, new Vector2(130, 0), new Vector2(-300, 0));
            _detail = ChessPhoneKit.Label("Detail", card.Node, "", 30, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
            _detail.Node.Place(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(130, 0), new Vector2(-300, -6));
            _captured = ChessPhoneKit.Label("Captured", card.Node, "", 30, ChessPhoneKit.TextDim, TextAlignment.UpperLeft);
            _captured.Wrap = false;
            // Captured pieces share the lower half with the detail line; -40 in place of -6 sets
            // them beneath it.
            _captured.Node.Place(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(130, 0), new Vector2(-300, -40));

            _clockBack = ChessPhoneKit.Panel("Clock", card.Node, ChessPhoneKit.CardRaised, rounded: true);
            _clockBack.CatchesPointer = false;
            ChessPhoneKit.Span(_clockBack.Node, 1, 1, -270, -14, 16);
            _clock = ChessPhoneKit.Label("Time", _clockBack.Node, "", 56, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter, FontStyle.Bold);
            ChessPhoneKit.Fill(_clock.Node, 0);
        }

        public string NameText => _name.Text;

        public string DetailText => _detail.Text;

        public string CapturedText => _captured.Text;

        public string ClockText => _clock.Text;

        public bool ClockShown => _clockBack.Node.Visible;

        public Color ClockColor => _clockBack.Color;

        /// <summary>The king of the card's side, made again only when the side or the icon's size changed.</summary>
        private void ShowIcon(Side side)
        {
            // Size in real pixels: 80 units at a canvas scale of 1.5 give 120. Without a canvas
            // the factor is 1.
            var pixels = _icon.Node.Rect.Size * (_icon.Node.Canvas?.ScaleFactor ?? 1f);
            if (side == _iconSide && pixels == _iconPixels)
            {
                return;
            }

            (_iconSide, _iconPixels) = (side, pixels);
            ChessPhoneKit.ShowCrisp(_icon, ChessPhoneBoard.PieceSprite(side == Side.White ? 'K' : 'k'));
        }

        public void Show(Side side, string name, string detail, string captured, ChessClock? clock, bool toMove)
        {
            ShowIcon(side);
            ChessPhoneKit.SetText(_name, name);
            ChessPhoneKit.SetText(_detail, detail);
            ChessPhoneKit.SetText(_captured, captured);

            // With no clock in use the box is hidden and the method stops, so ClockText and
            // ClockColor keep their last values; check ClockShown before relying on them.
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
                // The limit itself is not low time: 20 seconds still shows the accent colour, 19.9
                // the danger colour.
                _clockBack.Color = seconds < LowTimeSeconds ? ChessPhoneKit.Danger : ChessPhoneKit.Accent;
                _clock.Color = OnBrightBox;
            }
            else
            {
                // A clock that is not running never takes the danger colour, however little time
                // is left. Only here does toMove matter, brightening the digits of the side whose
                // turn it is.
                _clockBack.Color = ChessPhoneKit.CardRaised;
                _clock.Color = toMove ? ChessPhoneKit.TextColor : ChessPhoneKit.TextDim;
            }
        }
    }
}
