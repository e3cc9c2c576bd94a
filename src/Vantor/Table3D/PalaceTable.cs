using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Models;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;

namespace Vantor.Table3D;

/// <summary>
/// The table under the board in a room: "Classic" built from parts, or a table model of the catalogue fitted to the
/// board, its top exactly under the board. It belongs to the room it was built in; the next room builds its own.
/// </summary>

public sealed class PalaceTable
{
    private static readonly Color PlainWood = new(0.32f, 0.18f, 0.10f, 1f);
    private SceneObject? _table;

    /// <summary>0: the built table "Classic"; n: table model n − 1 of the catalogue.</summary>
    public int Index { get; set; }

    public string Name => Index == 0 || Tables.Count < Index ? ChessPalace.BuiltTableName : Marker(Tables[Index - 1]).DisplayName;

    /// <summary>How many tables there are to cycle through: the models and "Classic".</summary>
    public static int Choices => Tables.Count + 1;

    private static IReadOnlyList<ChessArtSet.ModelReference> Tables => ChessBoardView.Instance?.Art?.AllTables ?? [];

    /// <summary>What a table model says of itself: its name, and its top's height and size in model units.</summary>
    public sealed record TableMarker(string DisplayName, float TopHeight, Vector2 TopSize);

    /// <summary>Builds the table anew under <paramref name="board"/>, standing on the floor at the table's centre.</summary>
    public void Build(ChessBoardView board, Vector3 tableCenter, float floorY, float boardYaw, bool visible)
    {
        Remove();
        var (bottom, width) = MeasureBoard(board, tableCenter);
        var wood = board.Art?.TableWood ?? Material.Lit(PlainWood, 0.35f);
        _table = new SceneObject("Palace Table");
        _table.Transform.Position = new Vector3(tableCenter.X, floorY, tableCenter.Z);
        _table.Transform.EulerAngles = new Vector3(0, boardYaw, 0);
        var height = bottom - floorY;
        if (Index == 0 || Index > Tables.Count || Tables[Index - 1].Model is not { } model)
        {
            BuildClassic(_table.Transform, wood, height, width + 0.3f);
        }
        else
        {
            PlaceModel(_table.Transform, model, height, width);
        }

        _table.SetActive(visible);
    }

    public void SetVisible(bool visible) => _table?.SetActive(visible);

    /// <summary>Takes the table away, as a room that is unloaded does.</summary>
    public void Remove()
    {
        if (_table is not null)
        {
            SceneObject.Destroy(_table);
            _table = null;
        }
    }

    /// <summary>The table's place in the catalogue for a stored name, plus 1; 0 for "Classic" or a name not found.</summary>
    public static int SavedIndex(string name)
    {
        for (var i = 0; i < Tables.Count; i++)
        {
            if (Tables[i].Model is { } model && Marker(model).DisplayName == name)
            {
                return i + 1;
            }
        }

        return 0;
    }

    private static TableMarker Marker(ChessArtSet.ModelReference table) =>
        table.Model is { } model ? Marker(model) : new TableMarker(table.Name, 1, Vector2.One);

    public static TableMarker Marker(Model model)
    {
        var extras = model.Roots.Count > 0 ? model.Roots[0].Extras : null;
        var name = extras?["displayName"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : model.Name;
        var topHeight = Number(extras?["topHeight"]) ?? 1;
        var size = extras?["topSize"] is JsonArray { Count: 2 } pair && Number(pair[0]) is { } w && Number(pair[1]) is { } d
            ? new Vector2(w, d) : Vector2.One;
        return new TableMarker(name, topHeight > 0 ? topHeight : 1, size.X > 0 && size.Y > 0 ? size : Vector2.One);
    }

    private static float? Number(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<double>(out var number) && double.IsFinite(number) ? (float)number : null;

    /// <summary>The board's lowest point and larger width, from its shown renderers.</summary>
    private static (float Bottom, float Width) MeasureBoard(ChessBoardView board, Vector3 tableCenter)
    {
        var bounds = board.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled).Select(r => r.Bounds).ToList();
        if (bounds.Count == 0)
        {
            return (tableCenter.Y - 0.02f, ChessPalace.BoardMeters);
        }

        var box = bounds.Aggregate((a, b) => a.Encapsulate(b));
        return (box.Min.Y, MathF.Max(box.Size.X, box.Size.Z));
    }

    /// <summary>
    /// The built table: a square top as wide as the board plus 0.3 m, an apron, four turned legs and their feet,
    /// its top surface exactly under the board.
    /// </summary>
    public static void BuildClassic(Transform table, Material wood, float height, float width)
    {
        var apronTop = height - 0.045f;
        Part("Panel", PrimitiveType.Cube, new Vector3(0, height - 0.0225f, 0), new Vector3(width, 0.045f, width));
        Part("Panel", PrimitiveType.Cube, new Vector3(0, apronTop - 0.045f, 0), new Vector3(width - 0.12f, 0.09f, width - 0.12f));
        var inset = width / 2 - 0.1f;
        foreach (var (x, z) in new[] { (inset, inset), (inset, -inset), (-inset, inset), (-inset, -inset) })
        {
            // The cylinder primitive is 2 high, so its scale is half the leg's length.
            Part("Leg", PrimitiveType.Cylinder, new Vector3(x, apronTop / 2, z), new Vector3(0.07f, apronTop / 2, 0.07f));
            Part("Panel", PrimitiveType.Cube, new Vector3(x, 0.03f, z), new Vector3(0.112f, 0.06f, 0.112f));
        }

        void Part(string name, PrimitiveType shape, Vector3 centre, Vector3 size) =>
            ChessPrimitives.Create(name, shape, table, wood, centre, size);
    }

    /// <summary>A table model scaled so its top meets the board and is wide enough for it.</summary>
    private static void PlaceModel(Transform table, Model model, float height, float boardWidth)
    {
        var marker = Marker(model);
        var vertical = height / marker.TopHeight;
        var horizontal = MathF.Max((boardWidth + 0.08f) / MathF.Min(marker.TopSize.X, marker.TopSize.Y), vertical);
        var copy = model.Instantiate(table);
        copy.Transform.LocalScale = new Vector3(horizontal, vertical, horizontal);
        foreach (var collider in copy.GetComponentsInChildren<Collider>())
        {
            collider.Enabled = false;
            SceneObject.Destroy(collider);
        }
    }
}
