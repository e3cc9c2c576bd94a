using System.Numerics;

namespace Vantor.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, y up, +z forward;
/// Euler angles are degrees applied in the order z, x, y.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(_parent.LocalToWorld, out var worldToParent);
            LocalPosition = Vector3.Transform(value, worldToParent);
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, _parent.Rotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>Scale, rotate, translate, then the parent's matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale)
                * Matrix4x4.CreateFromQuaternion(LocalRotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Re-parents this transform; with <paramref name="keepWorld"/> its world pose stays where it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of itself or its descendants.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
    }

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Moves this transform to the end of its parent's children (drawn last, on top, in canvases).</summary>
    public void SetAsLastSibling()
    {
        if (_parent is not null && _parent._children[^1] != this)
        {
            _parent._children.Remove(this);
            _parent._children.Add(this);
        }
    }

    internal void DetachChild(Transform child) => _children.Remove(child);
}
