using System.Numerics;
using Vantor.ArtGen.Geometry;

namespace Vantor.ArtGen.Art;

/// <summary>Turned parts the tournament pieces share, in centimetres: the weighted foot and the collars.</summary>
public static class TurnedParts
{
    /// <summary>Segments around a turned piece: 7.5 degrees apart, so no facet shows in a pawn's head from the seat.</summary>
    public const int Segments = 48;

    /// <summary>How far (cm) a dropped profile point may lie off the kept outline: 0.04 mm keeps a pawn's head round.</summary>
    public const float Tolerance = 0.004f;

    /// <summary>
    /// A weighted foot of radius r: a bevelled plinth, a cove and a bead, ending at (neck radius, height) for the stem to go on.
    /// The bottom is open in the middle for the felt pad.
    /// </summary>
    public static Profile Foot(float r, float plinth, float neck, float height) =>
        Profile.Start(0, 0.02f).To(r - 0.12f, 0.02f)
            .Arc(r - 0.12f, 0.14f, 0.12f, -90, 0, 3)
            .To(r, plinth - 0.12f)
            .Arc(r - 0.12f, plinth - 0.12f, 0.12f, 0, 90, 3)
            .To(r - 0.2f, plinth)
            .Curve(r * 0.78f, plinth, r * 0.8f, plinth + (height - plinth) * 0.45f, 5)
            .Bead(r * 0.8f, plinth + (height - plinth) * 0.62f, (height - plinth) * 0.17f)
            .To(neck + 0.05f, height - 0.02f)
            .To(neck, height);

    /// <summary>The felt pad under a foot, set a hair under the wood so it alone touches the board.</summary>
    public static Mesh Felt(float r) => Lathe.Disc(r - 0.15f, 0.0f, Segments, facingUp: false);

    /// <summary>Turns a profile in centimetres, first dropping points that lie within <see cref="Tolerance"/> of their neighbours' line.</summary>
    public static Mesh Turn(Profile profile, float creaseDegrees = 50f) => Lathe.Turn(profile.Simplified(Tolerance).Points, Segments, creaseDegrees);

    /// <summary>
    /// The shift along x that centres a knight's head over its foot, so the whole piece's bounds are centred on the foot
    /// whether the head or the foot is the wider: the board view centres a model's bounds over its square, and an
    /// overhanging muzzle would otherwise push the foot off the square's middle.
    /// </summary>
    public static float CentringShift(Mesh head)
    {
        var (min, max) = head.Bounds();
        return -(min.X + max.X) / 2f;
    }
}
