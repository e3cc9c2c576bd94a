using System.Numerics;
using Vantor.Platform.Services;

namespace Vantor.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, y up, +z forward;
/// Euler angles are degrees applied in the order z, x, y. The world matrix is cached and recomputed only after this
/// transform or one of its parents changed, since ray casts and culling read it thousands of times a frame.
/// </summary>
public sealed class Transform
{
    private static long _versionCounter;
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private long _worldVersion;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Reject(value, "position"))
            {
                return;
            }

            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W)
                || value.LengthSquared() < 1e-12f)
            {
                Log.Warning($"Transform: ignored the rotation {value} of \"{SceneObject.Name}\" (not a finite, non-zero quaternion).");
                return;
            }

            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Reject(value, "scale"))
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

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
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
    }

    /// <summary>The world scale as far as a scale can describe it (exact without skew from rotated, scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    /// <summary>Scale, rotate, translate, then the parent's matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/>; a transform with a zero scale maps everything to its origin.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inverse) ? inverse : Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(-_localToWorld.Translation);
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    /// <summary>Changes whenever the world matrix changes, so caches of world data (collider bounds) know to refresh.</summary>
    public long WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction turned by the world rotation only (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the transform so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Rotations.LookRotation(forward, up ?? Vector3.UnitY);
    }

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

        var world = LocalToWorld;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        SceneObject.OnParentChanged();
        if (keepWorld)
        {
            var local = parent is null ? world : world * parent.WorldToLocal;
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                _localScale = scale;
                _localRotation = Quaternion.Normalize(rotation);
                _localPosition = translation;
                MarkDirty();
            }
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

    /// <summary>The first descendant (depth first) with the name, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (child.FindDeep(name) is { } found)
            {
                return found;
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

    // A dirty transform always has dirty descendants (a clean one was computed from clean parents), so the walk
    // stops at the first one that is already dirty.
    private void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        }

        _inverseDirty = true;
        _dirty = false;
        _worldVersion = Interlocked.Increment(ref _versionCounter);
    }

    private bool Reject(Vector3 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return false;
        }

        Log.Warning($"Transform: ignored the {what} {value} of \"{SceneObject.Name}\" (not finite).");
        return true;
    }
}
