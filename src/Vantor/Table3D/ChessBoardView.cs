using System.Numerics;
using Vantor.Archive;
using Vantor.Coach;
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The chessboard of the 3D front-ends: 64 square blocks, a frame, one object per piece and flat overlay quads for
/// the selection, targets, last move, check, the coach's marks and the drop preview. It decides nothing: on every
/// change it compares the pieces it shows with the controller's shown game and animates the difference.
/// </summary>
/// <remarks>Board space has one unit per square: files a to h along +x, ranks 1 to 8 along +z, up is +y.</remarks>
public sealed class ChessBoardView : Component
{
    public static readonly Color LightSquare = new(0.86f, 0.78f, 0.62f, 1f);
    public static readonly Color DarkSquare = new(0.52f, 0.38f, 0.24f, 1f);
    public static readonly Color WhitePieces = new(0.94f, 0.94f, 0.9f, 1f);
    public static readonly Color BlackPieces = new(0.15f, 0.16f, 0.2f, 1f);
    public static readonly Color FrameColor = new(0.28f, 0.18f, 0.1f, 1f);
    internal const float Smoothness = 0.18f;
    private const float BuiltSurfaceY = 0.12f;
    private const float SquareHeight = 0.12f;

    // A king's height in board units, with its cross.
    private const float TallestPiece = 1.75f;

    /// <summary>The built frame's width: a 2.8 cm band round the squares, wide enough for its coordinates.</summary>
    private const float BuiltFrameWidth = 9f;

    private readonly SceneObject[] _squares = new SceneObject[64];
    private ChessGameController? _controller;
    private ChessCoach? _coach;
    private SceneObject _boardRoot = null!;
    private SceneObject _piecesRoot = null!;
    private SceneObject? _boardModel;
    private Material _lightMat = null!;
    private Material _darkMat = null!;
    private float _surfaceY = BuiltSurfaceY;
    private ChessArtSet? _art;
    private ChessBoardCoordinates? _coordinates;
    private BoardModelFitter _fitter = null!;
    private BoardPieceBuilder _pieceBuilder = null!;
    private BoardPieces _pieces = null!;
    private BoardMarks _marks = null!;

    public static ChessBoardView? Instance { get; private set; }

    /// <summary>The art catalogue the board and pieces are chosen from; null when it is missing.</summary>
    public ChessArtSet? Art => _art;

    /// <summary>Routes the clicks that miss the overlay onto the board's squares, pieces and buttons.</summary>
    public ChessClickRouter ClickRouter { get; private set; } = null!;

    /// <summary>Raised once the board and pieces were built again.</summary>
    public event Action? ArtRebuilt;

    /// <summary>The playing surface's height in board space.</summary>
    public float SurfaceLocalY => _surfaceY;

    /// <summary>Half the board's larger horizontal size, in board space.</summary>
    public float HalfWidthLocal { get; private set; } = 4.3f;

    /// <summary>The board's lowest point in board space.</summary>
    public float BottomLocalY { get; private set; }

    /// <summary>How much larger than its natural size the room or the headset shows the board.</summary>
    public float SizeFactor { get; set; } = 1;

    /// <summary>The board point (4, surface, 4) in the world.</summary>
    public Vector3 BoardCenterWorld => Vector3.Transform(new Vector3(4, _surfaceY, 4), Transform.LocalToWorld);

    public Vector3 BottomCenterWorld => Vector3.Transform(new Vector3(4, BottomLocalY, 4), Transform.LocalToWorld);

    /// <summary>The piece objects the board shows, by square.</summary>
    public IReadOnlyDictionary<Square, SceneObject> Pieces => _pieces.Shown;

    /// <summary>No piece is gliding, popping in or waiting to be taken off: the position shown is the game's.</summary>
    public bool PiecesAtRest => _piecesRoot.GetComponentsInChildren<ChessPieceMover>().All(m => !m.InMotion);

    /// <summary>The world box round the board and a king standing on it: all the board can show, cheap to ask each frame.</summary>
    public Bounds ShownBounds() =>
        Bounds.FromMinMax(new Vector3(4 - HalfWidthLocal, BottomLocalY, 4 - HalfWidthLocal),
            new Vector3(4 + HalfWidthLocal, _surfaceY + TallestPiece, 4 + HalfWidthLocal)).Transformed(Transform.LocalToWorld);

    /// <summary>A square's centre on the board, at height 0 in board space.</summary>
    public static Vector3 SquareToLocal(Square square) => new(square.File + 0.5f, 0, square.Rank + 0.5f);

    /// <summary>A square's centre on the playing surface, in the world.</summary>
    public Vector3 SquareWorld(Square square) =>
        Vector3.Transform(SquareToLocal(square) with { Y = _surfaceY }, Transform.LocalToWorld);

    /// <summary>How long a piece takes from one square to another: longer for longer moves, at most 0.7 s.</summary>
    public static double GlideSeconds(Square from, Square to) => ChessAudio.GlideSeconds(from, to);

    protected override void OnCreated()
    {
        Instance = this;
        _lightMat = Material.Lit(LightSquare, Smoothness);
        _darkMat = Material.Lit(DarkSquare, Smoothness);
        _art = ChessArtSet.Load(Runtime.Current.Resources);
        _boardRoot = Child("Squares");
        _piecesRoot = Child("Pieces");
        _fitter = new BoardModelFitter(Transform);
        _pieceBuilder = new BoardPieceBuilder(this, _piecesRoot.Transform);
        _pieces = new BoardPieces(this, _pieceBuilder);
        _marks = new BoardMarks(this, _boardRoot.Transform);
        _marks.MakeMaterials();
        for (var index = 0; index < 64; index++)
        {
            var square = Square.FromIndex(index);
            var block = ChessPrimitives.Create("Square_" + square, PrimitiveType.Cube, _boardRoot.Transform,
                (square.File + square.Rank + 1) % 2 == 1 ? _darkMat : _lightMat, SquareToLocal(square),
                new Vector3(1, SquareHeight, 1), collider: true);
            var marker = block.AddComponent<ChessSquare>();
            marker.File = square.File;
            marker.Rank = square.Rank + 1;
            _squares[index] = block;
        }

        BuildArt();
        ClickRouter = GetComponent<ChessClickRouter>() ?? AddComponent<ChessClickRouter>();

        if (Camera.Main is { } camera && camera.GetComponent<ChessCameraRig>() is null)
        {
            camera.AddComponent<ChessCameraRig>().Board = this;
        }
    }

    protected override void OnFirstFrame()
    {
        _controller = ChessGameController.Instance;
        _coach = ChessCoach.Instance;
        if (_controller is not null)
        {
            _controller.BoardChanged += Refresh;
        }

        if (_coach is not null)
        {
            _coach.Changed += Refresh;
        }

        if (GameBrowser.Instance is { } browser)
        {
            // Stepping through a finished game changes the position shown.
            browser.Changed += Refresh;
        }

        if (KeyboardPlay.Instance is { } keyboard)
        {
            keyboard.Changed += _marks.ShowKeyboardCursor;
        }

        ChessSettings.Changed += OnSettingsChanged;
        if (_art is not null)
        {
            _art.SelectionChanged += RebuildArt;
        }

        if (ChessAudio.Instance is { } audio)
        {
            // Landings and captures are heard from the square they happen on.
            audio.SquarePosition = SquareWorld;
        }

        Refresh();
        var clock = ChessClock.Instance ?? AddComponent<ChessClock>();
        var clockView = ChessClockView.Create(clock, this);
        if (ChessAudio.Instance is { } sound)
        {
            sound.ClockPosition = () => clockView.Transform.Position;
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.BoardChanged -= Refresh;
        }

        if (_coach is not null)
        {
            _coach.Changed -= Refresh;
        }

        if (GameBrowser.Instance is { } browser)
        {
            browser.Changed -= Refresh;
        }

        if (KeyboardPlay.Instance is { } keyboard)
        {
            keyboard.Changed -= _marks.ShowKeyboardCursor;
        }

        ChessSettings.Changed -= OnSettingsChanged;
        if (_art is not null)
        {
            _art.SelectionChanged -= RebuildArt;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Builds the board and pieces again after the board design or the piece set changed.</summary>
    public void RebuildArt()
    {
        var center = BoardCenterWorld;
        var (position, rotation, scale) = (Transform.Position, Transform.Rotation, Transform.LocalScale);
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        _pieces.Clear();
        _marks.ClearHighlights();
        if (_boardModel is not null)
        {
            SceneObject.DestroyImmediate(_boardModel);
        }

        BuildArt();
        Transform.LocalScale = scale;
        Transform.Rotation = rotation;
        Transform.Position = position;
        Transform.Position += center - BoardCenterWorld;
        Platform.Collision.Physics.SyncTransforms();
        Refresh();
        ArtRebuilt?.Invoke();
    }

    /// <summary>Brings the pieces and overlays in line with the controller's shown game.</summary>
    public void Refresh()
    {
        if (_controller is null)
        {
            return;
        }

        _pieces.Follow(_controller);
        _marks.Refresh(_controller.ShownGame, _controller, _coach);
    }

    /// <summary>Shows a frame under a carried piece on <paramref name="square"/>, or hides it for none.</summary>
    public void ShowDropPreview(Square? square, bool legal) => _marks.ShowDropPreview(square, legal);

    /// <summary>The board's size in the world against board space (uniform: the room and headset scale it evenly).</summary>
    public float WorldScale
    {
        get
        {
            var world = Transform.LocalToWorld;
            return new Vector3(world.M11, world.M12, world.M13).Length();
        }
    }

    /// <summary>
    /// The world box around a piece's body: around the colliders it is picked by (its own meshes, or the box of a set
    /// whose meshes cannot be read), else around what is drawn of it.
    /// </summary>
    public static Bounds BodyBounds(SceneObject piece)
    {
        // Only the colliders in use: a captured or promoted part has its own switched off.
        var colliders = piece.GetComponentsInChildren<Collider>().Where(c => c.Enabled).ToList();
        if (colliders.Count > 0)
        {
            return colliders.Select(c => c.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        }

        var renderers = piece.GetComponentsInChildren<Renderer>();
        return renderers.Count > 0 ? BoardModelFitter.Union(renderers) : new Bounds(piece.Transform.Position, default);
    }

    /// <summary>The board model from the catalogue, placed or fitted; the built frame when there is none or it cannot be fitted.</summary>
    private void BuildArt()
    {
        var board = _art?.CurrentBoard;
        var fitted = board?.Model?.Model is { } model ? (board.Fitted ? _fitter.Place(model) : _fitter.Fit(model)) : null;
        _pieceBuilder.ModelScale = fitted?.Scale ?? 1;
        if (fitted is { } set)
        {
            _boardModel = set.Root;
            _surfaceY = set.SurfaceY;
        }
        else
        {
            if (board?.Model is not null)
            {
                Log.Warning($"Chess: the board \"{board.Name}\" could not be fitted; showing the built board.");
            }

            BuildFrame();
        }

        foreach (var block in _squares)
        {
            // With a model the blocks stay, hidden, as the squares a click or a pointer lands on.
            block.GetComponent<MeshRenderer>()!.Enabled = fitted is null;
            block.Transform.LocalPosition = block.Transform.LocalPosition with { Y = _surfaceY - SquareHeight / 2 };
        }

        MeasureBoardModel();
        if (_coordinates is not null)
        {
            SceneObject.DestroyImmediate(_coordinates.SceneObject);
        }

        _coordinates = ChessBoardCoordinates.Create(this, _boardModel!);
    }

    private void BuildFrame()
    {
        _surfaceY = BuiltSurfaceY;
        _boardModel = ChessPrimitives.Create("Frame", PrimitiveType.Cube, Transform, Material.Lit(FrameColor, Smoothness),
            new Vector3(4, 0, 4), new Vector3(BuiltFrameWidth, 0.08f, BuiltFrameWidth));
    }

    /// <summary>The board model's half width and bottom in board space, from the union of its renderers' bounds.</summary>
    private void MeasureBoardModel()
    {
        var renderers = _boardModel!.GetComponentsInChildren<Renderer>().ToList();
        var bounds = renderers[0].Bounds;
        foreach (var renderer in renderers.Skip(1))
        {
            bounds = bounds.Encapsulate(renderer.Bounds);
        }

        var toLocal = WorldToLocal();
        var local = Bounds.FromMinMax(Vector3.Transform(bounds.Min, toLocal), Vector3.Transform(bounds.Max, toLocal));
        HalfWidthLocal = MathF.Max(local.Size.X, local.Size.Z) / 2;
        BottomLocalY = local.Min.Y;
    }

    private Matrix4x4 WorldToLocal() => Matrix4x4.Invert(Transform.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    private SceneObject Child(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform);
        return child;
    }

    private void OnSettingsChanged()
    {
        _marks.MakeMaterials();
        Refresh();
    }
}
