using System.Numerics;
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Platform.Ui;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Phone;

/// <summary>
/// The phone's 2D chessboard: 64 squares with coordinates, the pieces, highlight marks (last move, coach, selection,
/// check, legal targets) and a short glide for each new move. It owns no game state: every redraw reads the
/// controller and the settings, and taps and drags become the controller's <c>TrySelect</c>.
/// </summary>
public sealed class ChessPhoneBoard : Component
{
    public const float GlideSeconds = 0.14f;
    /// <summary>How much of a square's height (or width, for a wide piece) a piece's own shape fills.</summary>
    public const float PieceFill = 0.85f;
    private const float PieceInset = (1 - PieceFill) / 2;

    private const float CheckInset = -0.1f;
    private const float RingInset = 0.02f;
    private const float DotInset = 0.34f;
    private const float CoordinateInset = 4;

    /// <summary>The keyboard cursor's white line lies inside its black one, so it reads on every square and mark.</summary>
    private const float CursorInnerInset = 0.06f;
    private static readonly Color CursorOuter = new(0.05f, 0.05f, 0.07f, 0.9f);
    private static readonly Color CursorInner = new(1, 1, 1, 1);

    private readonly UiImage[] _squares = new UiImage[64];
    private readonly UiText[] _coordinates = new UiText[16];
    private readonly UiImage[] _pieces = new UiImage[64];
    private readonly List<UiImage> _marks = [];
    private PhoneSprites _sprites = null!;
    private UiRect _rect = null!;
    private UiRect _marksLayer = null!;
    private UiRect _piecesLayer = null!;
    private bool _built;
    private ChessGameController? _controller;
    private ChessCoach? _coach;
    private KeyboardPlay? _keyboard;
    private GameBrowser? _browser;
    private int _marksUsed;
    private UiImage? _gliding;
    private Vector2 _glideFrom;
    private double _glideStart = -1;
    private int _shownPlies = -1;
    private bool _subscribed;
    private bool _justDropped;

    /// <summary>Black at the bottom (h8 in the lower-left corner) when true.</summary>
    public bool Flipped { get; private set; }

    /// <summary>The side of one square in canvas units.</summary>
    public float SquareSize => _rect.Rect.Width / 8;

    /// <summary>The piece image moving onto its square, or null.</summary>
    internal UiImage? Gliding => _gliding;

    /// <summary>The taps and drags on the board.</summary>
    public PhoneBoardPointer Pointer { get; private set; } = null!;

    /// <summary>The sprites of the screen the board is part of.</summary>
    internal PhoneSprites Sprites => _sprites;

    /// <summary>The layer the pieces are drawn in, a carried one included.</summary>
    internal UiRect PiecesLayer => _piecesLayer;

    /// <summary>Adds a rectangle "Board" under <paramref name="parent"/> holding a new board, built and laid out.</summary>
    public static ChessPhoneBoard Create(UiRect parent)
    {
        var backing = ChessPhoneKit.Panel("Board", parent, ChessPhoneKit.DarkSquare * 0.75f, rounded: false);
        var board = backing.AddComponent<ChessPhoneBoard>();
        board.Build(backing.Node);
        board.Pointer = backing.AddComponent<PhoneBoardPointer>();
        board.Pointer.Attach(board);
        return board;
    }

    public void SetFlipped(bool flipped)
    {
        if (Flipped == flipped)
        {
            return;
        }

        Flipped = flipped;

        // A piece still gliding keeps gliding from its origin square, which now lies on the other side.
        if (_gliding is not null)
        {
            _glideFrom = -_glideFrom;
        }

        Layout();
        Refresh();
    }

    /// <summary>Redraws marks and pieces from the current state.</summary>
    public void Refresh()
    {
        _controller ??= ChessGameController.Instance;
        if (_controller is null || !_built)
        {
            return;
        }

        var game = _controller.ShownGame;
        var palette = ChessSettings.CurrentPalette;
        var coach = ChessCoach.Instance;
        var reviewing = coach?.Reviewing == true;
        var size = SquareSize;
        _marksUsed = 0;

        // A finished game stepped back marks the last move of the position shown; a step on glides like a move.
        var stepped = GameBrowser.Instance?.Stepped is not null;
        IReadOnlyList<string> history = stepped ? [.. game.PlayedMoves.Select(played => ChessGameController.ToUci(played.Move))] : _controller.MoveHistory;
        var last = !reviewing && history.Count > 0 && history[^1].Length > 3 ? history[^1] : null;
        if (last is not null)
        {
            AddMark(Square.Parse(last[..2]).Index, null, ToColor(palette.LastMove), 0);
            AddMark(Square.Parse(last[2..4]).Index, null, ToColor(palette.LastMove), 0);
        }

        if (coach is not null)
        {
            // A hint is framed, so it never reads as the last move's fill whatever the colours.
            var shape = coach.MarksShowHint ? _sprites.Frame : null;
            foreach (var (square, colour) in coach.Marks)
            {
                AddMark(square.Index, shape, ToColor(colour), 0);
            }
        }

        if (_controller.Selected is { } selected)
        {
            AddMark(selected.Index, null, ToColor(palette.Select), 0);
        }

        MarkCheck(game, ToColor(palette.Check), size);
        if (!reviewing)
        {
            MarkTargets(game, palette, size);
        }

        MarkKeyboardCursor(size);

        for (var i = _marksUsed; i < _marks.Count; i++)
        {
            _marks[i].Node.SetVisible(false);
        }

        PlacePieces(game, size);
        StepGlide();
        if (last is not null && _shownPlies >= 0 && history.Count == _shownPlies + 1 && !_justDropped)
        {
            StartGlide(Square.Parse(last[..2]).Index, Square.Parse(last[2..4]).Index, size);
        }

        _justDropped = false;
        _shownPlies = history.Count;
    }

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        if (_controller is not null)
        {
            _controller.BoardChanged += Refresh;
            _controller.GameStarted += OnGameStarted;
        }

        _coach = ChessCoach.Instance;
        if (_coach is not null)
        {
            _coach.Changed += Refresh;
        }

        _keyboard = KeyboardPlay.Instance;
        if (_keyboard is not null)
        {
            _keyboard.Changed += Refresh;
        }

        _browser = GameBrowser.Instance;
        if (_browser is not null)
        {
            _browser.Changed += Refresh;
        }

        ChessSettings.Changed += Refresh;
        _subscribed = true;
        OnGameStarted();
    }

    protected override void OnFrame() => StepGlide();

    /// <summary>Moves the gliding piece to where it is now on its way, ending the glide when it has arrived.</summary>
    private void StepGlide()
    {
        if (_gliding is null)
        {
            return;
        }

        var t = Math.Clamp((float)((Time.Now - _glideStart) / GlideSeconds), 0f, 1f);
        var k = (1 - t) * (1 - t);
        var inset = PieceInset * SquareSize;
        var shift = _glideFrom * k;
        _gliding.Node.OffsetMin = new Vector2(inset, inset) + shift;
        _gliding.Node.OffsetMax = new Vector2(-inset, -inset) + shift;
        if (t >= 1)
        {
            _gliding = null;
        }
        else
        {
            Redraw.Request();
        }
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed)
        {
            return;
        }

        if (_controller is not null)
        {
            _controller.BoardChanged -= Refresh;
            _controller.GameStarted -= OnGameStarted;
        }

        if (_coach is not null)
        {
            _coach.Changed -= Refresh;
        }

        if (_keyboard is not null)
        {
            _keyboard.Changed -= Refresh;
        }

        if (_browser is not null)
        {
            _browser.Changed -= Refresh;
        }

        ChessSettings.Changed -= Refresh;
    }

    /// <summary>
    /// A new game: an online game puts this device's side at the bottom, a game against the engine the human's side
    /// (whatever an earlier game left); two players keep the orientation they chose. The first position never glides.
    /// </summary>
    private void OnGameStarted()
    {
        if (_controller is { IsOnline: true } online)
        {
            SetFlipped(online.OnlineColor == Side.Black);
        }
        else if (_controller is { PlaysEngine: true } engine)
        {
            SetFlipped(engine.HumanColor == Side.Black);
        }

        _shownPlies = -1;
        StopGlide();
        Refresh();
    }

    private void Build(UiRect rect)
    {
        _rect = rect;
        _sprites = PhoneSprites.Of(rect);
        var squares = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Squares", rect), 0);
        for (var i = 0; i < 64; i++)
        {
            _squares[i] = ChessPhoneKit.Panel("Square", squares, ChessPhoneKit.LightSquare, rounded: false);
            _squares[i].CatchesPointer = false;
        }

        for (var k = 0; k < 16; k++)
        {
            var alignment = k < 8 ? TextAlignment.LowerRight : TextAlignment.UpperLeft;
            _coordinates[k] = ChessPhoneKit.Label("Coordinate", squares, "", 26, ChessPhoneKit.LightSquare, alignment, FontStyle.Bold);
        }

        _marksLayer = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Marks", rect), 0);
        _piecesLayer = ChessPhoneKit.Fill(ChessPhoneKit.Rect("Pieces", rect), 0);
        for (var i = 0; i < 64; i++)
        {
            var piece = ChessPhoneKit.Rect("Piece", _piecesLayer).AddComponent<UiImage>();
            piece.PreserveAspect = true;
            piece.CatchesPointer = false;
            piece.Node.SetVisible(false);
            _pieces[i] = piece;
        }

        _built = true;
        Layout();
    }

    /// <summary>Places squares and coordinates for the current orientation.</summary>
    private void Layout()
    {
        for (var i = 0; i < 64; i++)
        {
            var (column, row) = PhoneBoardCells.Cell(i, Flipped);
            PhoneBoardCells.PlaceOnCell(_squares[i].Node, column, row, 0);
            _squares[i].Color = (column + row) % 2 == 0 ? ChessPhoneKit.DarkSquare : ChessPhoneKit.LightSquare;
        }

        for (var k = 0; k < 8; k++)
        {
            var colour = k % 2 == 1 ? ChessPhoneKit.DarkSquare : ChessPhoneKit.LightSquare;
            var file = _coordinates[k];
            PhoneBoardCells.PlaceOnCell(file.Node, k, 0, CoordinateInset);
            ChessPhoneKit.SetText(file, ((char)(Flipped ? 'h' - k : 'a' + k)).ToString());
            file.Color = colour;

            var rank = _coordinates[k + 8];
            PhoneBoardCells.PlaceOnCell(rank.Node, 0, k, CoordinateInset);
            ChessPhoneKit.SetText(rank, (Flipped ? 8 - k : k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            rank.Color = colour;
        }
    }

    private void MarkCheck(RulesGame game, Color colour, float size)
    {
        var toMove = game.SideToMove;
        if (!game.IsInCheck(toMove))
        {
            return;
        }

        for (var i = 0; i < 64; i++)
        {
            if (game.PieceAt(Square.FromIndex(i)) is { IsKing: true } king && king.Owner == toMove)
            {
                // The whole square takes the check colour, since a glow alone fades to nothing beside the piece
                // on a dark square; the glow spills a little beyond it.
                AddMark(i, null, colour, 0);
                AddMark(i, _sprites.Glow, colour, CheckInset * size);
            }
        }
    }

    private void MarkTargets(RulesGame game, Palette palette, float size)
    {
        var colourBlind = ChessSettings.ColorBlind;
        foreach (var move in _controller!.ValidTargets)
        {
            var mover = game.PieceAt(move.From);
            var capture = game.PieceAt(move.To) is not null || (mover is { IsPawn: true } && move.From.File != move.To.File);
            var colour = colourBlind ? ToColor(palette.Target) : new Color(0, 0, 0, capture ? 0.28f : 0.22f);
            if (capture)
            {
                AddMark(move.To.Index, _sprites.Ring, colour, RingInset * size);
            }
            else
            {
                AddMark(move.To.Index, _sprites.Circle, colour, DotInset * size);
            }
        }
    }

    private void PlacePieces(RulesGame game, float size)
    {
        var pixels = (int)MathF.Ceiling(size * (1 - 2 * PieceInset) * (_rect.Canvas?.ScaleFactor ?? 1f));
        for (var i = 0; i < 64; i++)
        {
            var image = _pieces[i];
            if (game.PieceAt(Square.FromIndex(i)) is { } piece)
            {
                image.Sprite = _sprites.Piece(piece.FenLetter) is { } sprite ? SpriteResampler.AtSize(sprite, pixels) : null;
                var (column, row) = PhoneBoardCells.Cell(i, Flipped);
                PhoneBoardCells.PlaceOnCell(image.Node, column, row, PieceInset * size);
                image.Node.SetVisible(true);
            }
            else
            {
                image.Node.SetVisible(false);
            }
        }
    }

    private void StartGlide(int from, int to, float size)
    {
        var (fromColumn, fromRow) = PhoneBoardCells.Cell(from, Flipped);
        var (toColumn, toRow) = PhoneBoardCells.Cell(to, Flipped);
        StopGlide();
        _gliding = _pieces[to];
        PhoneBoardCells.PlaceOnCell(_gliding.Node, toColumn, toRow, PieceInset * size);
        _glideFrom = size * new Vector2(fromColumn - toColumn, fromRow - toRow);
        _glideStart = Time.Now;
        _gliding.Node.BringToFront();
        StepGlide();
    }

    /// <summary>The square under a screen point, or null when it is off the board.</summary>
    internal Square? HitTest(Vector2 screen)
    {
        if (!_rect.TryScreenToLocal(screen, out var local))
        {
            return null;
        }

        var bounds = _rect.LocalRect;
        return PhoneBoardCells.SquareAt(local - bounds.Min, bounds.Size, Flipped);
    }

    /// <summary>The image of the piece standing on <paramref name="square"/>.</summary>
    internal UiImage PieceImage(Square square) => _pieces[square.Index];

    /// <summary>Plays the piece put down by hand on <paramref name="target"/>: it is already there, so its move does not glide.</summary>
    internal void PutDown(ChessGameController controller, Square target)
    {
        _justDropped = true;
        if (!controller.TrySelect(target))
        {
            _justDropped = false;
        }
    }

    /// <summary>Ends a glide at once, the piece on its own square.</summary>
    internal void StopGlide()
    {
        if (_gliding is { } image)
        {
            var inset = PieceInset * SquareSize;
            image.Node.OffsetMin = new Vector2(inset, inset);
            image.Node.OffsetMax = new Vector2(-inset, -inset);
            _gliding = null;
        }
    }

    /// <summary>The square the arrow keys reached, framed in black and white: neither palette uses either.</summary>
    private void MarkKeyboardCursor(float size)
    {
        if (KeyboardPlay.Instance is { Active: true, Cursor: { } cursor })
        {
            AddMark(cursor.Index, _sprites.Frame, CursorOuter, 0);
            AddMark(cursor.Index, _sprites.Frame, CursorInner, CursorInnerInset * size);
        }
    }

    /// <summary>Hands out the next pooled mark, growing the pool when every mark is in use.</summary>
    private void AddMark(int index, Sprite? sprite, Color colour, float inset)
    {
        if (_marksUsed == _marks.Count)
        {
            var created = ChessPhoneKit.Rect("Mark", _marksLayer).AddComponent<UiImage>();
            created.CatchesPointer = false;
            _marks.Add(created);
        }

        var mark = _marks[_marksUsed++];
        mark.Sprite = sprite;
        mark.Color = colour;
        var (column, row) = PhoneBoardCells.Cell(index, Flipped);
        PhoneBoardCells.PlaceOnCell(mark.Node, column, row, inset);
        mark.Node.SetVisible(true);
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
