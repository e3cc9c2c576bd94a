using System.Text.Json;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>
/// The art catalogue: the board designs, piece sets, clock and table models the player chooses from, with the stored
/// choice. It is read once from the resource "ChessArtSet"; models are loaded when first asked for.
/// </summary>
public sealed class ChessArtSet
{
    public const string ResourceName = "ChessArtSet";
    public const string PlainName = "Plain";

    public IReadOnlyList<BoardOption> Boards { get; init; } = [];

    public IReadOnlyList<PieceSet> PieceSets { get; init; } = [];

    public ModelReference? Clock { get; init; }

    public ModelReference? VrHand { get; init; }

    public Material? TableWood { get; init; }

    public IReadOnlyList<ModelReference> Tables { get; init; } = [];

    /// <summary>The choice of board or pieces changed.</summary>
    public event Action? SelectionChanged;

    /// <summary>The built-in boards, then those of the installed add-on packs.</summary>
    public IReadOnlyList<BoardOption> AllBoards => [.. Boards, .. ChessAddons.Boards];

    public IReadOnlyList<PieceSet> AllPieceSets => [.. PieceSets, .. ChessAddons.PieceSets];

    public IReadOnlyList<ModelReference> AllTables => [.. Tables, .. ChessAddons.Tables];

    public int BoardIndex => StoredIndex(StoredKeys.Board, AllBoards.Count);

    public int PieceSetIndex => StoredIndex(StoredKeys.Pieces, AllPieceSets.Count);

    public BoardOption? CurrentBoard => AllBoards.Count == 0 ? null : AllBoards[BoardIndex];

    public PieceSet? CurrentPieceSet => AllPieceSets.Count == 0 ? null : AllPieceSets[PieceSetIndex];

    public string BoardName => NameOr(CurrentBoard?.Name);

    public string PieceSetName => NameOr(CurrentPieceSet?.Name);

    /// <summary>
    /// The catalogue in these resources, or null when it is missing or unreadable. The resources keep what they read,
    /// so a run reads it once and two runs never share it; the board view loads it and the others ask the board.
    /// </summary>
    public static ChessArtSet? Load(ResourceLoader resources)
    {
        resources.Register(["json"], Read);
        var set = resources.Load<ChessArtSet>(ResourceName);
        if (set is null)
        {
            Log.Warning("Chess: the art catalogue is missing or unreadable; the board and pieces are built from shapes.");
        }

        return set;
    }

    /// <summary>
    /// Reads the catalogue and the stored choice's board, pieces and clock on workers while the window opens, so the
    /// board view finds them read for the first frame. The choice is read here, on the main thread; a choice among the
    /// add-on packs' (not installed yet) is left to the board view.
    /// </summary>
    public static void Prefetch()
    {
        var resources = Runtime.Current.Resources;
        resources.Register(["json"], Read);
        var (board, pieces) = (StoredKeys.Board.ReadInt(), StoredKeys.Pieces.ReadInt());
        _ = Task.Run(() =>
        {
            if (resources.Load<ChessArtSet>(ResourceName) is not { } set)
            {
                return;
            }

            IEnumerable<ModelReference?> models = [set.Clock];
            if (board >= 0 && board < set.Boards.Count)
            {
                models = models.Append(set.Boards[board].Model);
            }

            if (pieces >= 0 && pieces < set.PieceSets.Count)
            {
                var chosen = set.PieceSets[pieces];
                models = models.Concat(Enum.GetValues<PieceType>().SelectMany(t => new[] { chosen.White.For(t), chosen.Black.For(t) }));
            }

            foreach (var model in models)
            {
                if (model is { Source: null })
                {
                    resources.Prefetch<Model>(model.Name);
                }
            }
        });
    }

    /// <summary>
    /// A pack has installed: a stored choice beyond the built-in lists may name one of its entries, which only now
    /// exists, so the board is told to look again.
    /// </summary>
    public void AddonsChanged()
    {
        if (StoredKeys.Board.ReadInt() >= Boards.Count || StoredKeys.Pieces.ReadInt() >= PieceSets.Count)
        {
            SelectionChanged?.Invoke();
        }
    }

    public void CycleBoard(int step) => Cycle(StoredKeys.Board, BoardIndex, AllBoards.Count, step);

    public void CyclePieceSet(int step) => Cycle(StoredKeys.Pieces, PieceSetIndex, AllPieceSets.Count, step);

    /// <summary>The current set's model for a piece, or null without a set or when the model is missing.</summary>
    public Model? ModelFor(Piece piece) => CurrentPieceSet?.ModelFor(piece);

    /// <summary>Reads a catalogue file; model names are resolved through the resource loader, never as paths.</summary>
    public static ChessArtSet Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 8 });
        var root = document.RootElement.ValueKind == JsonValueKind.Object
            ? document.RootElement
            : throw new FormatException("the art catalogue is not a JSON object");
        var fromResources = (string name) => new ModelReference(name);
        return new ChessArtSet
        {
            Boards = BoardsIn(root, fromResources),
            PieceSets = PieceSetsIn(root, fromResources),
            Clock = Reference(root, "clock", fromResources),
            VrHand = Reference(root, "vrHand", fromResources),
            TableWood = WoodMaterial(root),
            Tables = TableSlotsIn(root, fromResources).OfType<ModelReference>().ToList(),
        };
    }

    /// <summary>The catalogue's "boards", their models named through <paramref name="reference"/>.</summary>
    private static List<BoardOption> BoardsIn(JsonElement root, Func<string, ModelReference> reference) =>
        Array(root, "boards").Select(b => new BoardOption(Text(b, "name"), Reference(b, "model", reference),
            b.ValueKind == JsonValueKind.Object && b.TryGetProperty("fitted", out var fitted) && fitted.ValueKind == JsonValueKind.True)).ToList();

    private static List<PieceSet> PieceSetsIn(JsonElement root, Func<string, ModelReference> reference) =>
        Array(root, "pieceSets").Select(s => new PieceSet(Text(s, "name"), Pieces(s, "white", reference), Pieces(s, "black", reference))).ToList();

    /// <summary>The "tables" in their slots: null where a slot is empty (not a name, or an empty one).</summary>
    private static List<ModelReference?> TableSlotsIn(JsonElement root, Func<string, ModelReference> reference) =>
        root.TryGetProperty("tables", out var tables) && tables.ValueKind == JsonValueKind.Array
            ? tables.EnumerateArray().Select(t => t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } name
                ? reference(name) : null).ToList()
            : [];

    private static int StoredIndex(StoredKey key, int count)
    {
        var index = key.ReadInt();
        return index >= 0 && index < count ? index : 0;
    }

    private void Cycle(StoredKey key, int index, int count, int step)
    {
        if (count == 0)
        {
            return;
        }

        key.Write(ChessSettings.Cycle(index, step, count));
        SelectionChanged?.Invoke();
    }

    private static string NameOr(string? name) => string.IsNullOrEmpty(name) ? PlainName : name;

    private static IEnumerable<JsonElement> Array(JsonElement element, string field) =>
        element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray().Where(e => e.ValueKind is JsonValueKind.Object or JsonValueKind.String).ToList()
            : [];

    private static string Text(JsonElement element, string field) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()! : "";

    private static ModelReference? Reference(JsonElement element, string field, Func<string, ModelReference> reference) =>
        Text(element, field) is { Length: > 0 } name ? reference(name) : null;

    private static SetPieces Pieces(JsonElement set, string side, Func<string, ModelReference> reference) =>
        set.ValueKind == JsonValueKind.Object && set.TryGetProperty(side, out var pieces) && pieces.ValueKind == JsonValueKind.Object
            ? new SetPieces(Reference(pieces, "pawn", reference), Reference(pieces, "knight", reference), Reference(pieces, "bishop", reference),
                Reference(pieces, "rook", reference), Reference(pieces, "queen", reference), Reference(pieces, "king", reference))
            : new SetPieces(null, null, null, null, null, null);

    private static Material? WoodMaterial(JsonElement root)
    {
        if (!root.TryGetProperty("tableWood", out var wood) || wood.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var rgba = wood.TryGetProperty("color", out var c) && c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4
            ? c.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.Number ? Math.Clamp(v.GetSingle(), 0, 1) : 1f).ToArray()
            : [1f, 1f, 1f, 1f];
        var smoothness = wood.TryGetProperty("smoothness", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetSingle() : 0.45f;
        var texture = Text(wood, "texture") is { Length: > 0 } name ? Runtime.Current.Resources.Load<Texture>(name) : null;
        return Material.Lit(new Color(rgba[0], rgba[1], rgba[2], rgba[3]), smoothness, texture);
    }

    /// <summary>
    /// A model named in the catalogue, loaded when first asked for: through the resources, or from the add-on bundle
    /// that <paramref name="Source"/> reads it from.
    /// </summary>
    public sealed record ModelReference(string Name, Func<string, Model?>? Source = null)
    {
        public Model? Model => Source is null ? Runtime.Current.Resources.Load<Model>(Name) : Source(Name);
    }

    /// <summary>A board design; a fitted model is placed as it is, any other is fitted to the board.</summary>
    public sealed record BoardOption(string Name, ModelReference? Model, bool Fitted);

    /// <summary>One side's six models.</summary>
    public sealed record SetPieces(ModelReference? Pawn, ModelReference? Knight, ModelReference? Bishop,
        ModelReference? Rook, ModelReference? Queen, ModelReference? King)
    {
        public ModelReference? For(PieceType type) => type switch
        {
            PieceType.Pawn => Pawn,
            PieceType.Knight => Knight,
            PieceType.Bishop => Bishop,
            PieceType.Rook => Rook,
            PieceType.Queen => Queen,
            _ => King,
        };
    }

    public sealed record PieceSet(string Name, SetPieces White, SetPieces Black)
    {
        public Model? ModelFor(Piece piece) => (piece.Owner == Side.White ? White : Black).For(piece.Type)?.Model;
    }
}
