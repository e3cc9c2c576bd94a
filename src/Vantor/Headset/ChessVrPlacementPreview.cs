using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// Where the board and its clock will stand once the placing pinch sets them down: their outlines, flat on the real
/// table where the player touches it. The board itself stays where it is until then.
/// </summary>
public sealed class ChessVrPlacementPreview
{
    public const string ObjectName = "Board Preview";

    private const float LineWidth = 0.006f;
    private const float LineThickness = 0.002f;

    // Just above the touched surface, so the outline is not lost in it.
    private const float Lift = 0.002f;

    private static readonly Color LineColor = new(0.55f, 0.9f, 1f, 0.9f);

    private SceneObject? _root;

    /// <summary>The outline's node while it shows, else null.</summary>
    public SceneObject? Shown => _root is { IsDestroyed: false, ActiveSelf: true } ? _root : null;

    /// <summary>
    /// Outlines the board and the clock as they stand now, drawn about the board's bottom centre in its own frame, so
    /// <see cref="Show"/> can put them anywhere.
    /// </summary>
    public void Build(ChessBoardView board, ChessClockView? clock)
    {
        Remove();
        _root = new SceneObject(ObjectName);
        var toBoard = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, ChessVrManager.YawOf(board.Transform.Rotation) * MathF.PI / 180))
            * Matrix4x4.CreateTranslation(board.BottomCenterWorld);
        Matrix4x4.Invert(toBoard, out var fromWorld);
        var half = board.HalfWidthLocal * board.Transform.LossyScale.X;
        Outline(_root.Transform, "Board Outline", new Vector2(-half, -half), new Vector2(half, half));
        if (clock is not null && Footprint(clock.SceneObject, fromWorld) is var (min, max))
        {
            Outline(_root.Transform, "Clock Outline", min, max);
        }

        _root.SetActive(false);
    }

    /// <summary>Shows the outlines with the board's bottom centre at <paramref name="point"/>, turned to <paramref name="yaw"/> degrees.</summary>
    public void Show(Vector3 point, float yaw)
    {
        if (_root is null || _root.IsDestroyed)
        {
            return;
        }

        _root.Transform.Position = point + new Vector3(0, Lift, 0);
        _root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        _root.SetActive(true);
    }

    public void Remove()
    {
        if (_root is { IsDestroyed: false })
        {
            SceneObject.Destroy(_root);
        }

        _root = null;
    }

    /// <summary>The rectangle an object's meshes cover on the ground of <paramref name="fromWorld"/>'s frame (x, z).</summary>
    private static (Vector2 Min, Vector2 Max)? Footprint(SceneObject obj, Matrix4x4 fromWorld)
    {
        var (min, max, any) = (new Vector2(float.MaxValue), new Vector2(float.MinValue), false);
        foreach (var renderer in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var bounds = mesh.Bounds;
            var toFrame = renderer.Transform.LocalToWorld * fromWorld;
            for (var corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? bounds.Min.X : bounds.Max.X, (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y,
                    (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                var p = Vector3.Transform(local, toFrame);
                (min, max, any) = (Vector2.Min(min, new Vector2(p.X, p.Z)), Vector2.Max(max, new Vector2(p.X, p.Z)), true);
            }
        }

        return any ? (min, max) : null;
    }

    /// <summary>Four thin bars around the rectangle from <paramref name="min"/> to <paramref name="max"/> (x, z).</summary>
    private static void Outline(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var node = new SceneObject(name);
        node.Transform.SetParent(parent);
        var material = Material.UnlitTransparent(LineColor);
        var (width, depth) = (max.X - min.X, max.Y - min.Y);
        var centre = (min + max) / 2;
        Bar(node.Transform, material, new Vector3(centre.X, 0, min.Y), new Vector3(width + LineWidth, LineThickness, LineWidth));
        Bar(node.Transform, material, new Vector3(centre.X, 0, max.Y), new Vector3(width + LineWidth, LineThickness, LineWidth));
        Bar(node.Transform, material, new Vector3(min.X, 0, centre.Y), new Vector3(LineWidth, LineThickness, depth + LineWidth));
        Bar(node.Transform, material, new Vector3(max.X, 0, centre.Y), new Vector3(LineWidth, LineThickness, depth + LineWidth));
    }

    private static void Bar(Transform parent, Material material, Vector3 centre, Vector3 size) =>
        ChessPrimitives.Create("Outline Bar", PrimitiveType.Cube, parent, material, centre, size);
}
