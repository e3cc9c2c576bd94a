using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Text;
using Vantor.Platform.Timing;
using Vantor.Services;

namespace Vantor.Table3D;

/// <summary>A pressable box with a caption, or an existing object made pressable, found by rays and pokes through its collider.</summary>
public sealed class ChessVrButton : Component
{
    public static readonly Color Idle = new(0.22f, 0.24f, 0.30f, 1f);
    public static readonly Color Hover = new(0.30f, 0.55f, 0.85f, 1f);
    private const double CooldownSeconds = 0.3;

    private Action? _onPress;
    private Material? _material;
    private double _cooldownUntil = double.NegativeInfinity;
    private Color? _idleColor;
    private bool _menuSound;
    private bool _hovered;

    /// <summary>The caption it was made with.</summary>
    public string Label { get; private set; } = "";

    /// <summary>
    /// The way its pressable face looks, in its own space: a made button's caption side (−z), an attached one's top
    /// (+y, as a clock's button is pressed from above). A fingertip presses it only coming from this side.
    /// </summary>
    public Vector3 Front { get; private set; } = -Vector3.UnitZ;

    /// <summary>The button is shown as pointed at or about to be poked.</summary>
    public bool Hovered => _hovered;

    /// <summary>Whether a press now would be ignored, the last one being under 0.3 seconds ago.</summary>
    public bool CoolingDown => Time.Now < _cooldownUntil;

    /// <summary>A box "Button " + label, <paramref name="size"/> wide and high and 1 cm deep, with its caption on the front.</summary>
    public static ChessVrButton Create(Transform parent, string label, Vector3 localPos, Vector2 size, Action onPress)
    {
        var material = Material.Lit(Idle);
        var box = ChessPrimitives.Create("Button " + label, PrimitiveType.Cube, parent, material, localPos,
            new Vector3(size.X, size.Y, 0.01f), collider: true);
        var caption = ChessVrText.Create(parent, label, localPos with { Z = localPos.Z - 0.0055f }, size.Y * 0.42f, TextAlignment.MiddleCenter);
        caption.SceneObject.Name = "Label " + label;
        caption.Transform.SetParent(box.Transform, keepWorld: true);
        var button = box.AddComponent<ChessVrButton>();
        (button.Label, button._onPress, button._material, button._menuSound) = (label, onPress, material, true);
        return button;
    }

    /// <summary>
    /// Makes <paramref name="target"/> pressable, silently, showing hover on <paramref name="hoverMaterial"/>; its face
    /// looks along <paramref name="front"/> in its own space (its top when not given).
    /// </summary>
    public static ChessVrButton Attach(SceneObject target, string label, Material hoverMaterial, Action onPress, Vector3? front = null)
    {
        var button = target.AddComponent<ChessVrButton>();
        (button.Label, button._onPress, button._material, button._idleColor) = (label, onPress, hoverMaterial, hoverMaterial.Color);
        button.Front = front ?? Vector3.UnitY;
        return button;
    }

    /// <summary>
    /// Where a world point is against the pressable face: its height in front of the face along <see cref="Front"/>
    /// (negative behind it), in world units, and whether it lies over the face grown by <paramref name="margin"/> world
    /// units on every side. False for a button without a box collider.
    /// </summary>
    public bool FacePoint(Vector3 world, float margin, out float height, out bool overFace)
    {
        (height, overFace) = (0, false);
        if (GetComponent<BoxCollider>() is not { } box)
        {
            return false;
        }

        var scale = Vector3.Abs(Transform.LossyScale);
        var local = Transform.InverseTransformPoint(world) - box.Center;
        var half = box.Size * 0.5f;
        var front = Vector3.Normalize(Front);
        var axisHalf = MathF.Abs(Vector3.Dot(half, Vector3.Abs(front)));
        var axisScale = MathF.Abs(Vector3.Dot(scale, Vector3.Abs(front)));
        height = (Vector3.Dot(local, front) - axisHalf) * axisScale;
        // Across the face: the two axes other than the front's, each within its half size plus the margin.
        var across = (local - front * Vector3.Dot(local, front)) * scale;
        var limit = (half * scale) + new Vector3(margin);
        overFace = MathF.Abs(across.X) <= limit.X || MathF.Abs(front.X) > 0.5f;
        overFace &= MathF.Abs(across.Y) <= limit.Y || MathF.Abs(front.Y) > 0.5f;
        overFace &= MathF.Abs(across.Z) <= limit.Z || MathF.Abs(front.Z) > 0.5f;
        return true;
    }

    public void SetHover(bool hover)
    {
        if (_material is not null)
        {
            _material.Color = hover ? Hover : _idleColor ?? Idle;
        }

        if (hover && !_hovered && _menuSound)
        {
            ChessAudio.Hover(Transform.Position);
        }

        _hovered = hover;
    }

    /// <summary>Runs the action, unless the button was pressed less than 0.3 seconds ago.</summary>
    public void Press()
    {
        var now = Time.Now;
        if (now < _cooldownUntil)
        {
            return;
        }

        _cooldownUntil = now + CooldownSeconds;
        if (_menuSound)
        {
            ChessAudio.Click(Transform.Position);
        }

        _onPress?.Invoke();
    }
}
