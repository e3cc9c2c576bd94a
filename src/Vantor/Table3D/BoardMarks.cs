using System.Numerics;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The flat marks on the board's squares: the selection, the legal targets, the last move, check, the coach's marks,
/// the drop preview under a carried piece and the keyboard's cursor, in the colours of the current palette.
/// </summary>
public sealed class BoardMarks(ChessBoardView board, Transform squares)
{
    // The legal moves and the check stay in view as a faint ghost where a piece in front hides them.
    private const float SeenThroughPieces = 0.45f;

    private readonly List<SceneObject> _highlights = [];
    private readonly List<SceneObject> _coachMarks = [];
    private readonly Dictionary<Vector4, Material> _coachMaterials = [];
    private Material _highlightMat = null!;
    private Material _dotMat = null!;
    private Material _ringMat = null!;
    private Material _lastMoveMat = null!;
    private Material _checkMat = null!;
    private Material _dropLegalMat = null!;
    private Material _dropIllegalMat = null!;
    private Material _cursorMat = null!;
    private SceneObject? _dropMarker;
    private SceneObject? _cursorMarker;

    /// <summary>Shows a frame under a carried piece on <paramref name="square"/>, or hides it for none.</summary>
    public void ShowDropPreview(Square? square, bool legal)
    {
        if (square is not { } target)
        {
            _dropMarker?.SetActive(false);
            return;
        }

        _dropMarker ??= ChessPrimitives.FlatQuad("Drop Preview", squares, _dropLegalMat, Vector3.Zero, 0.98f);
        _dropMarker.Transform.LocalPosition = OnSurface(target, 0.026f);
        _dropMarker.GetComponent<MeshRenderer>()!.Material = legal ? _dropLegalMat : _dropIllegalMat;
        _dropMarker.SetActive(true);
    }

    /// <summary>Frames the keyboard's square cursor while keyboard play is open; hides it otherwise.</summary>
    public void ShowKeyboardCursor()
    {
        if (KeyboardPlay.Instance is not { Active: true, Cursor: { } square })
        {
            _cursorMarker?.SetActive(false);
            return;
        }

        if (_cursorMarker is null || _cursorMarker.IsDestroyed)
        {
            _cursorMarker = ChessPrimitives.FlatQuad("Keyboard Cursor", squares, _cursorMat, Vector3.Zero, 1f);
        }

        _cursorMarker.GetComponent<MeshRenderer>()!.Material = _cursorMat;
        _cursorMarker.Transform.LocalPosition = OnSurface(square, 0.028f);
        _cursorMarker.SetActive(true);
    }

    /// <summary>The marks' materials in the palette now chosen.</summary>
    public void MakeMaterials()
    {
        var palette = ChessSettings.CurrentPalette;
        _highlightMat = Overlay(palette.Select);
        _dotMat = Overlay(palette.Target, MarkTextures.Mark.Dot, SeenThroughPieces);
        _ringMat = Overlay(palette.Target, MarkTextures.Mark.Ring, SeenThroughPieces);
        // The edged texture is half as strong inside as at its border: twice the alpha keeps the inside as given.
        _lastMoveMat = Overlay(palette.LastMove with { W = Math.Min(1, palette.LastMove.W * 2) }, MarkTextures.Mark.Edged);
        _checkMat = Overlay(palette.Check, MarkTextures.Mark.Halo, SeenThroughPieces);
        _dropLegalMat = Overlay(palette.DropLegal, MarkTextures.Mark.Frame);
        _dropIllegalMat = Overlay(palette.DropIllegal, MarkTextures.Mark.Frame);
        // Fully opaque, so the frame reads on light and dark squares in either palette.
        _cursorMat = Overlay(palette.Select with { W = 1 }, MarkTextures.Mark.Frame);
    }

    /// <summary>Marks the last move, check, the selection and its targets in <paramref name="game"/>, and the coach's squares.</summary>
    public void Refresh(RulesGame game, ChessGameController controller, ChessCoach? coach)
    {
        RefreshHighlights(game, controller, coach);
        RefreshCoachMarks(coach);
    }

    public void ClearHighlights()
    {
        foreach (var highlight in _highlights)
        {
            SceneObject.Destroy(highlight);
        }

        _highlights.Clear();
    }

    private static Material Overlay(Vector4 colour, MarkTextures.Mark? mark = null, float seenThrough = 0) =>
        new(MaterialKind.UnlitTransparent, new Color(colour.X, colour.Y, colour.Z, colour.W))
        {
            Name = "Unlit Transparent",
            MainTexture = mark is { } m ? MarkTextures.Get(m) : null,
            SeenThrough = seenThrough,
        };

    private void RefreshHighlights(RulesGame game, ChessGameController controller, ChessCoach? coach)
    {
        ClearHighlights();
        if (coach?.Reviewing != true && game.PlayedMoves.Count > 0)
        {
            var last = game.PlayedMoves[^1].Move;
            Highlight(last.From, _lastMoveMat, 0.96f, 0.016f);
            Highlight(last.To, _lastMoveMat, 0.96f, 0.016f);
        }

        if (game.IsInCheck(game.SideToMove) && KingOf(game, game.SideToMove) is { } king)
        {
            Highlight(king, _checkMat, 1.4f, 0.018f);
        }

        if (controller.Selected is { } selected)
        {
            Highlight(selected, _highlightMat, 0.9f, 0.02f);
        }

        foreach (var move in controller.ValidTargets)
        {
            var capture = game.PieceAt(move.To) is not null || (game.PieceAt(move.From)?.Type == PieceType.Pawn && move.From.File != move.To.File);
            Highlight(move.To, capture ? _ringMat : _dotMat, 1f, 0.022f);
        }
    }

    private void RefreshCoachMarks(ChessCoach? coach)
    {
        foreach (var mark in _coachMarks)
        {
            SceneObject.Destroy(mark);
        }

        _coachMarks.Clear();
        if (coach is null)
        {
            return;
        }

        foreach (var (square, colour) in coach.Marks)
        {
            if (!_coachMaterials.TryGetValue(colour, out var material))
            {
                material = Overlay(colour);
                _coachMaterials[colour] = material;
            }

            _coachMarks.Add(ChessPrimitives.FlatQuad("Coach Mark", squares, material, OnSurface(square, 0.025f), 0.96f));
        }
    }

    private void Highlight(Square square, Material material, float size, float height) =>
        _highlights.Add(ChessPrimitives.FlatQuad("Highlight", squares, material, OnSurface(square, height), size));

    private Vector3 OnSurface(Square square, float height) => ChessBoardView.SquareToLocal(square) with { Y = board.SurfaceLocalY + height };

    private static Square? KingOf(RulesGame game, Side side)
    {
        for (var index = 0; index < 64; index++)
        {
            var square = Square.FromIndex(index);
            if (game.PieceAt(square) is { Type: PieceType.King } piece && piece.Owner == side)
            {
                return square;
            }
        }

        return null;
    }
}
