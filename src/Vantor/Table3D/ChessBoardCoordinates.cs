using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;

namespace Vantor.Table3D;

/// <summary>
/// The files a to h along the near and far sides of the board's frame and the ranks 1 to 8 along its left and right,
/// inlaid in whatever frame the board has: each side's band is measured from the board model and each label laid on
/// the frame's surface there. The labels turn to read from the side of the board the player looks from, so a flip of
/// the view turns them too. Clean mode shows the bare board.
/// </summary>
public sealed class ChessBoardCoordinates : Component
{
    public const string ObjectName = "Coordinates";

    /// <summary>A light inlay, like boxwood let into a dark frame.</summary>
    public static readonly Color Inlay = new(0.88f, 0.79f, 0.6f, 0.95f);

    /// <summary>A dark inlay, like ebony let into a light frame.</summary>
    public static readonly Color DarkInlay = new(0.16f, 0.1f, 0.06f, 0.95f);

    // Frames lighter than this (0 black to 1 white) get the dark inlay.
    private const float LightFrame = 0.45f;

    /// <summary>A band narrower than this (board units) is no frame: the board shows no coordinates.</summary>
    public const float NarrowestBand = 0.12f;

    private const float LargestLabel = 0.36f;
    private const float BandFill = 0.55f;
    private const float Lift = 0.01f;

    private readonly List<TextMesh> _labels = [];
    private bool _readFromBlack;
    private Color? _ink;
    private bool? _visible;

    /// <summary>The labels, files then ranks, near or left side first.</summary>
    public IReadOnlyList<TextMesh> Labels => _labels;

    /// <summary>The labels read from Black's side of the board (the view looks from beyond the eighth rank).</summary>
    public bool ReadFromBlack => _readFromBlack;

    /// <summary>An object "Coordinates" under <paramref name="board"/>, its labels laid on <paramref name="boardModel"/>'s frame.</summary>
    public static ChessBoardCoordinates Create(ChessBoardView board, SceneObject boardModel)
    {
        var root = new SceneObject(ObjectName);
        root.Transform.SetParent(board.Transform);
        var coordinates = root.AddComponent<ChessBoardCoordinates>();
        coordinates.Lay(board, boardModel);
        return coordinates;
    }

    protected override void OnLateFrame()
    {
        var visible = !ChessPlatform.Clean;
        if (visible != _visible)
        {
            _visible = visible;
            foreach (var label in _labels)
            {
                label.Enabled = visible;
            }
        }

        if (visible && Camera.Main is { } camera && Transform.Parent is { } board)
        {
            var eye = Vector3.Transform(camera.Transform.Position, board.WorldToLocal);
            var fromBlack = eye.Z > 4;
            if (fromBlack != _readFromBlack)
            {
                _readFromBlack = fromBlack;
                foreach (var label in _labels)
                {
                    label.Transform.LocalEulerAngles = Facing(fromBlack);
                }
            }
        }
    }

    private void Lay(ChessBoardView board, SceneObject boardModel)
    {
        var model = LocalBounds(board.Transform, boardModel);
        if (model is not { } bounds)
        {
            return;
        }

        // Each band runs from the playing field's edge (0 or 8) to the model's edge on that side.
        var (near, far) = (-bounds.Min.Z, bounds.Max.Z - 8);
        var (left, right) = (-bounds.Min.X, bounds.Max.X - 8);
        var band = MathF.Min(MathF.Min(near, far), MathF.Min(left, right));
        if (band < NarrowestBand)
        {
            return;
        }

        var height = MathF.Min(band * BandFill, LargestLabel);
        var probes = Probes(boardModel);
        Physics.SyncTransforms();
        for (var file = 0; file < 8; file++)
        {
            var letter = ((char)('a' + file)).ToString();
            Label(board, probes, letter, new Vector2(file + 0.5f, -near / 2), height);
            Label(board, probes, letter, new Vector2(file + 0.5f, 8 + far / 2), height);
        }

        for (var rank = 0; rank < 8; rank++)
        {
            var digit = (rank + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Label(board, probes, digit, new Vector2(-left / 2, rank + 0.5f), height);
            Label(board, probes, digit, new Vector2(8 + right / 2, rank + 0.5f), height);
        }

        foreach (var probe in probes)
        {
            probe.Enabled = false;
            SceneObject.Destroy(probe);
        }
    }

    /// <summary>A label lying on the frame at a board point, on the surface a ray straight down finds there.</summary>
    private void Label(ChessBoardView board, List<MeshCollider> probes, string text, Vector2 at, float height)
    {
        var toWorld = board.Transform.LocalToWorld;
        var top = Vector3.Transform(new Vector3(at.X, 20, at.Y), toWorld);
        var down = new Ray(top, -board.Transform.Up);
        var surface = board.SurfaceLocalY;
        var nearest = float.PositiveInfinity;
        MeshCollider? frame = null;
        foreach (var probe in probes)
        {
            if (probe.Raycast(down, out var hit, 40 * board.WorldScale) && hit.Distance < nearest)
            {
                (nearest, frame) = (hit.Distance, probe);
                surface = Vector3.Transform(hit.Point, board.Transform.WorldToLocal).Y;
            }
        }

        // The first label's frame decides the ink for all: light wood shows a dark inlay, dark wood a light one.
        _ink ??= frame?.GetComponent<MeshRenderer>()?.Material is { } material && Lightness(material) > LightFrame ? DarkInlay : Inlay;
        var label = ChessVrText.Create(Transform, text, new Vector3(at.X, surface + Lift, at.Y), height, TextAlignment.MiddleCenter);
        label.Face = Font.BuiltIn.Bold;
        label.Color = _ink.Value;
        label.Transform.LocalEulerAngles = Facing(_readFromBlack);
        label.SceneObject.Name = "Coordinate " + text;
        _labels.Add(label);
    }

    /// <summary>How light a material looks, 0 to 1: its colour times its texture's average, weighted as the eye weighs them.</summary>
    private static float Lightness(Material material)
    {
        var colour = material.Color;
        if (material.MainTexture is { } texture)
        {
            var (r, g, b) = (0f, 0f, 0f);
            const int Samples = 8;
            for (var j = 0; j < Samples; j++)
            {
                for (var i = 0; i < Samples; i++)
                {
                    var texel = texture.GetPixel((2 * i + 1) * texture.Width / (2 * Samples), (2 * j + 1) * texture.Height / (2 * Samples));
                    (r, g, b) = (r + texel.R, g + texel.G, b + texel.B);
                }
            }

            var count = Samples * Samples * 255f;
            colour *= new Color(r / count, g / count, b / count, 1);
        }

        return 0.2126f * colour.R + 0.7152f * colour.G + 0.0722f * colour.B;
    }

    /// <summary>Flat on the board, its top toward the far side of whoever reads it.</summary>
    private static Vector3 Facing(bool fromBlack) => new(90, fromBlack ? 180 : 0, 0);

    /// <summary>Temporary mesh colliders on the model's readable meshes, to find the frame's surface under each label.</summary>
    private static List<MeshCollider> Probes(SceneObject boardModel) =>
        boardModel.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh is { IsReadable: true }).Select(r =>
        {
            var probe = r.SceneObject.AddComponent<MeshCollider>();
            probe.Mesh = r.Mesh;
            return probe;
        }).ToList();

    /// <summary>The union of the model's renderer bounds in board space, or none without renderers.</summary>
    private static Bounds? LocalBounds(Transform board, SceneObject boardModel)
    {
        var renderers = boardModel.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0)
        {
            return null;
        }

        var toLocal = board.WorldToLocal;
        return renderers.Select(r => r.Bounds.Transformed(toLocal)).Aggregate((a, b) => a.Encapsulate(b));
    }
}
