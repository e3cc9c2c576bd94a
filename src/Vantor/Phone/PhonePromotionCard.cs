using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Text;
using Vantor.Platform.Ui;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>
/// The card that asks which piece a pawn promotes to: the four pieces of the mover's colour over a darkened screen.
/// It holds the promotion waiting for the choice; a tap beside the card cancels it.
/// </summary>
public sealed class PhonePromotionCard
{
    private const string PromotionLetters = "QRBN";

    private readonly UiImage[] _pieces = new UiImage[4];
    private readonly PhoneSprites _sprites;
    private readonly UiRect _root;
    private Move? _pending;

    /// <summary>Builds the card, hidden, as the last child of <paramref name="parent"/>.</summary>
    public PhonePromotionCard(UiRect parent)
    {
        _sprites = PhoneSprites.Of(parent);
        _root = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Promotion", parent), 0);
        ChessPhoneKit.Blocker(_root, 0.55f, Hide);
        var card = ChessPhoneKit.Centred(ChessPhoneKit.Panel("Card", _root, ChessPhoneKit.Card, rounded: true).Node, 940, 330);
        ChessPhoneKit.Row(ChessPhoneKit.Label("Title", card, "Promote to", 44, ChessPhoneKit.TextColor, TextAlignment.MiddleCenter,
            FontStyle.Bold).Node, 20, 70, 0);
        var pieces = ChessPhoneKit.Row(ChessPhoneKit.Rect("Pieces", card), 110, 190, 30);
        var buttons = new List<UiRect>();
        for (var i = 0; i < PromotionLetters.Length; i++)
        {
            var letter = PromotionLetters[i];
            var button = ChessPhoneKit.Button(letter.ToString(), pieces, "", () => Promote(letter));
            var image = ChessPhoneKit.Panel("Piece", button.Rect(), Color.White, rounded: false);
            image.PreserveAspect = true;
            image.CatchesPointer = false;
            ChessPhoneKit.Fill(image.Node, 14);
            _pieces[i] = image;
            buttons.Add(button.Rect());
        }

        ChessPhoneKit.Spread(pieces, 24, buttons);
        _root.SetVisible(false);
    }

    public bool Shown => _root.Visible;

    internal Sprite? PieceSprite(int i) => _pieces[i].Sprite;

    /// <summary>Asks for the piece of the first of <paramref name="moves"/> (they differ only in the piece).</summary>
    public void Ask(Move[] moves)
    {
        if (moves.Length == 0)
        {
            return;
        }

        _pending = moves[0];
        var white = moves[0].Mover == Side.White;
        for (var i = 0; i < PromotionLetters.Length; i++)
        {
            var letter = PromotionLetters[i];
            ChessPhoneKit.ShowCrisp(_pieces[i], _sprites.Piece(white ? letter : char.ToLowerInvariant(letter)));
        }

        _root.SetVisible(true);
        _root.BringToFront();
    }

    /// <summary>Applies the pending promotion with the chosen piece letter (Q, R, B or N) and closes the card.</summary>
    public void Promote(char letter)
    {
        _root.SetVisible(false);
        if (_pending is { } move && ChessGameController.Instance is { } controller)
        {
            controller.ApplyMove(move, char.ToUpperInvariant(letter));
        }

        _pending = null;
    }

    public void Hide() => _root.SetVisible(false);
}
