using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;
using Vantor.Rules;

namespace Vantor.Phone;

/// <summary>
/// Taps and drags on the phone board, beside it on the board's node: a press selects, moves or reselects at once; a
/// drag carries the piece and a release drops it where the carried piece's centre is; a tap on the already selected
/// piece deselects it on release, so that a press on it followed by a drag still moves it. A finger would hide the
/// piece, so on a touch screen the piece floats 0.6 squares above it; a mouse pointer hides nothing, so there the
/// piece stays under the pointer. It holds the gesture under way; the board holds what is drawn.
/// </summary>
public sealed class PhoneBoardPointer : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private const float LiftSquares = 0.6f;
    private const float LiftedScale = 1.35f;

    private ChessPhoneBoard _board = null!;
    private ChessGameController? _controller;

    private UiImage? _dragged;
    private Square _dragFrom;
    private char _draggedLetter;
    private bool _dragMoved;
    private bool _selectedBefore;
    private Square? _pressed;

    /// <summary>
    /// The pointer is a finger, so a dragged piece floats above it. Off by default: the window reports a mouse
    /// (the phone build on the desktop), where the piece is drawn and dropped under the pointer.
    /// </summary>
    public bool LiftAboveFinger { get; set; }

    /// <summary>How far above the pointer a dragged piece is drawn, in squares.</summary>
    private float Lift => LiftAboveFinger ? LiftSquares : 0;

    /// <summary>Takes the gestures on <paramref name="board"/>, whose node this component shares.</summary>
    internal void Attach(ChessPhoneBoard board) => _board = board;

    public void OnPointerDown(PointerEvent e)
    {
        _controller ??= ChessGameController.Instance;
        _pressed = _board.HitTest(e.Position);
        if (_controller is null || _pressed is not { } square)
        {
            return;
        }

        var piece = _controller.Game.PieceAt(square);
        _selectedBefore = _controller.Selected == square;
        _dragged = null;
        _dragMoved = false;
        if (!_selectedBefore)
        {
            _controller.TrySelect(square);
        }

        if (_controller.Selected == square && piece is { } own && own.Owner == _controller.Game.SideToMove)
        {
            _dragFrom = square;
            _dragged = _board.PieceImage(square);
            _draggedLetter = own.FenLetter;
        }
    }

    public void OnDrag(PointerEvent e)
    {
        if (_dragged is not { } image)
        {
            return;
        }

        _board.StopGlide();
        if (!_dragMoved)
        {
            // The lifted piece is larger than a square, so it shows the full-size artwork until it is put down.
            image.Sprite = _board.Sprites.Piece(_draggedLetter);
        }

        _dragMoved = true;
        image.Node.BringToFront();
        var layer = _board.PiecesLayer;
        if (!layer.TryScreenToLocal(e.Position, out var local))
        {
            return;
        }

        var bounds = layer.LocalRect;
        var size = _board.SquareSize;
        var centre = new Vector2(local.X - bounds.X, local.Y + Lift * size - bounds.Y);
        var half = LiftedScale * size / 2;
        image.Node.Place(Vector2.Zero, Vector2.Zero, centre - new Vector2(half), centre + new Vector2(half));
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (_controller is null)
        {
            return;
        }

        if (_dragged is not null)
        {
            _dragged = null;
            if (_dragMoved)
            {
                var scale = _board.GetComponent<UiRect>()!.Canvas?.ScaleFactor ?? 1f;
                var lifted = e.Position + new Vector2(0, Lift * _board.SquareSize * scale);
                if (_board.HitTest(lifted) is { } target && target != _dragFrom)
                {
                    _board.PutDown(_controller, target);
                }

                _board.Refresh();
                return;
            }
        }

        if (_selectedBefore && _pressed is { } pressed && _board.HitTest(e.Position) == pressed && _controller.Selected == pressed)
        {
            _controller.TrySelect(pressed);
        }
    }
}
