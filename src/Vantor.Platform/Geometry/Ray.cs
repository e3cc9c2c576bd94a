using System.Numerics;

namespace Vantor.Platform.Geometry;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var length = direction.Length();
        // A zero or broken direction stays zero, which every query treats as a ray that hits nothing.
        Direction = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.Zero;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    /// <summary>The ray has a usable direction and origin.</summary>
    public bool IsValid => Direction != Vector3.Zero
        && float.IsFinite(Origin.X) && float.IsFinite(Origin.Y) && float.IsFinite(Origin.Z);

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
