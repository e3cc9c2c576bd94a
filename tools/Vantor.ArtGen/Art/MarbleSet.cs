/*
 * Builds the six marble pieces as meshes in centimetres, with y up and the axis at x = z = 0.
 * Build picks a method by kind; that method turns a Column profile about the axis, appends solid
 * shapes for the top and returns the stone mesh with a felt of the same foot radius. The shapes
 * are simply appended, so their heights have to match the column's by hand. Knight alone also
 * returns an accent mesh. PieceSets then narrows wide-footed pieces and scales the result to board
 * units.
 */
using System.Numerics;
using Vantor.ArtGen.Geometry;
using static Vantor.ArtGen.Art.TurnedParts;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The marble set, in centimetres at the same heights as the tournament pieces but cut the modern way: a plain rounded
/// plinth, one long taper and simple solid tops (ball, mitre, turret, coronet of beads, cross), polished stone.
/// </summary>
public static class MarbleSet
{
    /// <summary>
    /// The default arm returns a king, so a kind added to PieceKind without its own arm would
    /// silently become one.
    /// </summary>
    public static TournamentSet.Piece Build(PieceKind kind) => kind switch
    {
        PieceKind.Pawn => Pawn(),
        PieceKind.Rook => Rook(),
        PieceKind.Knight => Knight(),
        PieceKind.Bishop => Bishop(),
        PieceKind.Queen => Queen(),
        _ => King(),
    };

    /// <summary>A rounded plinth of radius r and height h, then a straight taper to (topR, topY).</summary>
    static Profile Column(float r, float h, float neck, float topR, float topY) =>
        Profile.Start(0, 0.02f).To(r - 0.2f, 0.02f)
            .Arc(r - 0.2f, 0.22f, 0.2f, -90, 0, 3)
            .To(r, h - 0.2f)
            .Arc(r - 0.2f, h - 0.2f, 0.2f, 0, 90, 3)
            .To(neck + 0.1f, h)
            .Arc(neck + 0.1f, h + 0.1f, 0.1f, -90, -180, 2)
            .To(topR, topY);

    static TournamentSet.Piece Pawn()
    {
        // PieceSets.Proportioned narrows this foot: 2.8 across against a height of 5.0 exceeds
        // 0.49 of it, giving a factor of 2.45 / 2.8 = 0.875.
        const float R = 1.4f;
        var wood = Turn(Column(R, 0.7f, 0.95f, 0.42f, 3.4f).To(0, 3.4f));
        // The ball's underside is at 3.3, below the column's top at 3.4, where its radius is 0.4
        // against the column's 0.42, so the joint stays hidden.
        wood.Append(Shapes.Sphere(new Vector3(0, 4.15f, 0), 0.85f, Segments));
        return new TournamentSet.Piece(wood, Felt(R), null);
    }

    static TournamentSet.Piece Rook()
    {
        const float R = 1.7f;
        // After the rim at 5.03 the profile drops to 4.8 before reaching the axis, which leaves a
        // shallow well inside the turret.
        var profile = Column(R, 0.8f, 1.3f, 1.05f, 4.0f)
            .Curve(1.05f, 4.3f, 1.38f, 4.45f, 4)
            .To(1.38f, 4.95f)
            .Arc(1.3f, 4.95f, 0.08f, 0, 90, 2)
            .To(0.95f, 5.03f).To(0.95f, 4.8f).To(0, 4.8f);
        var wood = Turn(profile, 40f);
        for (var i = 0; i < 4; i++)
        {
            // Moved out to z = 1.15 before turning, so each merlon swings round the axis to 45,
            // 135, 225 or 315 degrees; its base at 4.97 sinks into the rim.
            wood.Append(Shapes.Box(new Vector3(1.15f, 0.5f, 0.42f), 0.06f).Moved(0, 5.22f, 1.15f)
                .Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2f * i + MathF.PI / 4f)));
        }
        return new TournamentSet.Piece(wood, Felt(R), null);
    }

    static TournamentSet.Piece Bishop()
    {
        const float R = 1.6f;
        var wood = Turn(Column(R, 0.75f, 1.05f, 0.45f, 4.3f).To(0, 4.3f));
        var head = Profile.Start(0, 4.2f).To(0.4f, 4.2f).Curve(1.05f, 4.5f, 0.85f, 5.6f, 18).Curve(0.7f, 6.3f, 0, 6.62f, 18);
        var headMesh = Lathe.Turn(head.Points, 44, 70f);
        // Cut in place while the head is still a separate mesh, so it must come before the append.
        TournamentSet.CutNotch(headMesh, 5.85f);
        wood.Append(headMesh).Append(Shapes.Sphere(new Vector3(0, 6.8f, 0), 0.22f, 32));
        return new TournamentSet.Piece(wood, Felt(R), null);
    }

    static TournamentSet.Piece Queen()
    {
        const float R = 1.85f;
        var profile = Column(R, 0.85f, 1.35f, 0.5f, 5.6f)
            .Curve(0.5f, 6.8f, 1.15f, 7.45f, 8)
            .Arc(1.08f, 7.5f, 0.07f, -30, 90, 3)
            .To(0.5f, 7.6f).Curve(0.45f, 7.7f, 0, 7.72f, 3);
        var wood = Turn(profile);
        for (var i = 0; i < 8; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * 2f * i / 8f);
            // Eight beads 45 degrees apart, their undersides at 7.49 sunk into the rim, whose arc
            // tops out at 7.57.
            wood.Append(Shapes.Sphere(new Vector3(1.05f * cos, 7.66f, 1.05f * sin), 0.17f, 12));
        }
        wood.Append(Shapes.Sphere(new Vector3(0, 8.12f, 0), 0.38f, 40));
        return new TournamentSet.Piece(wood, Felt(R), null);
    }

    static TournamentSet.Piece King()
    {
        const float R = 2.0f;
        var profile = Column(R, 0.9f, 1.45f, 0.55f, 6.2f)
            .Curve(0.55f, 7.3f, 1.15f, 7.9f, 8)
            .Arc(1.07f, 7.95f, 0.08f, -30, 90, 3)
            .To(0.3f, 8.05f).To(0, 8.05f);
        var wood = Turn(profile);
        // The upright spans 8.025 to 9.475, so its foot is buried just under the flat top at 8.05.
        wood.Append(Shapes.Box(new Vector3(0.42f, 1.45f, 0.42f), 0.08f).Moved(0, 8.75f, 0));
        wood.Append(Shapes.Box(new Vector3(1.15f, 0.4f, 0.42f), 0.08f).Moved(0, 9.0f, 0));
        return new TournamentSet.Piece(wood, Felt(R), null);
    }

    /// <summary>A stylised head: few straight facets, thick and blocky like a carved stone horse, on the round plinth.</summary>
    static TournamentSet.Piece Knight()
    {
        const float R = 1.6f;
        var plinth = Column(R, 0.8f, 1.3f, 1.2f, 1.3f).To(0, 1.3f);
        // A smooth stylised head, drawn as curves: chest, jaw, a rounded muzzle, the brow, one ear and the mane's sweep.
        var head = Profile.Start(-1.05f, 1.2f).To(0.95f, 1.2f)
            .Curve(1.45f, 2.0f, 0.82f, 3.0f, 6)
            .Curve(1.2f, 3.55f, 2.45f, 3.72f, 6)
            .Curve(2.9f, 3.9f, 2.62f, 4.5f, 5)
            .Curve(2.2f, 5.0f, 1.3f, 5.45f, 6)
            .To(1.02f, 6.02f)
            .To(0.55f, 5.62f)
            .Curve(-0.95f, 5.3f, -1.35f, 2.6f, 10)
            .Curve(-1.45f, 1.6f, -1.1f, 1.25f, 3)
            .Points.ToList();
        // The outline's first coordinate becomes z here, so the muzzle points along +z until the
        // turn below swings it to -x.
        var wood = Extrusion.Extrude(head, _ => 0.84f, 0.34f, 3);
        var accent = new Mesh();
        foreach (var side in new[] { -1f, 1f })
        {
            // Centred at 0.82 with a width of 0.1, each eye reaches 0.87 and stands proud of the
            // cheek.
            accent.Append(Shapes.Box(new Vector3(0.1f, 0.16f, 0.34f), 0.03f).Moved(side * 0.82f, 4.75f, 1.5f));
        }
        var turn = Matrix4x4.CreateRotationY(-MathF.PI / 2f);
        var carved = wood.Transformed(turn);
        // Measured on the turned head, because the shift is along x, and applied to the eyes too
        // so they stay in place on it.
        var shift = CentringShift(carved);
        return new TournamentSet.Piece(Turn(plinth).Append(carved.Moved(shift, 0, 0)), Felt(R), accent.Transformed(turn).Moved(shift, 0, 0));
    }
}
