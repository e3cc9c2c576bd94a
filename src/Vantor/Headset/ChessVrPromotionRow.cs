using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Rules;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>The row over the panel that asks which piece a pawn promotes to, shown while a promotion waits for the answer.</summary>
public sealed class ChessVrPromotionRow
{
    private static readonly Color PromotionColor = new(0.25f, 0.18f, 0.08f, 1f);
    private static readonly (string Caption, char Letter)[] Promotions = [("Queen", 'Q'), ("Rook", 'R'), ("Bishop", 'B'), ("Knight", 'N')];

    private Move? _pending;

    public ChessVrPromotionRow(Transform panel)
    {
        Node = Card(panel, "Promotion", new Vector3(0, 0.24f, 0));
        var row = Node.Transform;
        Box(row, "Promotion Background", new Vector3(0, 0, 0.006f), new Vector3(ChessVrPanel.Width, 0.06f, 0.004f), PromotionColor);
        Text(row, "Promote to:", -0.23f, 0, 0.014f, TextAlignment.MiddleLeft, Color.White);
        for (var i = 0; i < Promotions.Length; i++)
        {
            var letter = Promotions[i].Letter;
            Button(row, Promotions[i].Caption, -0.07f + 0.085f * i, 0, new Vector2(0.078f, 0.036f), () => Promote(letter));
        }
    }

    public SceneObject Node { get; }

    /// <summary>Shows the row for the promotion among <paramref name="moves"/> (all the same move but for the piece).</summary>
    public void Offer(Move[] moves)
    {
        if (moves.Length == 0)
        {
            return;
        }

        _pending = moves[0];
        Node.SetActive(true);
    }

    private void Promote(char letter)
    {
        Node.SetActive(false);
        if (_pending is { } move && ChessGameController.Instance is { } controller)
        {
            controller.ApplyMove(move, letter);
        }

        _pending = null;
    }
}
