using System.Numerics;
using Vantor.ArtGen.Geometry;
using static Vantor.ArtGen.Art.TurnedParts;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The tournament pieces, in centimetres at the federation's heights (king 9.5, queen 8.5, bishop 7, knight 6, rook 5.5,
/// pawn 5): weighted bevelled feet, collars, waisted stems and the tops that tell them apart. Each piece is a list of parts,
/// the wood parts first and then the small carved details that take the accent material.
/// </summary>
public static class TournamentSet
{
    public sealed record Piece(Mesh Wood, Mesh Felt, Mesh? Accent);

    public static Piece Build(PieceKind kind) => kind switch
    {
        PieceKind.Pawn => Pawn(),
        PieceKind.Rook => Rook(),
        PieceKind.Knight => Knight(),
        PieceKind.Bishop => Bishop(),
        PieceKind.Queen => Queen(),
        _ => King(),
    };

    static Piece Pawn()
    {
        const float R = 1.45f;
        var profile = Foot(R, 0.55f, 0.75f, 1.55f)
            .Curve(0.55f, 2.2f, 0.62f, 2.75f)
            .Bead(1.05f, 2.95f, 0.12f)
            .To(0.55f, 3.1f)
            // The ball, a little more than a half circle so it sits on its neck.
            .To(0.45f, 3.2f)
            .Arc(0, 4.08f, 0.92f, -61, 90, 12);
        return new Piece(Turn(profile), Felt(R), null);
    }

    static Piece Rook()
    {
        const float R = 1.75f;
        var profile = Foot(R, 0.6f, 1.3f, 1.55f)
            .Curve(1.08f, 2.5f, 1.12f, 3.7f)
            .To(1.2f, 3.85f)
            .Bead(1.42f, 4.0f, 0.1f)
            .To(1.3f, 4.15f)
            .To(1.4f, 4.25f)
            .To(1.42f, 4.95f)
            .Arc(1.32f, 4.95f, 0.1f, 0, 90, 2)
            // The flat roof inside the battlements.
            .To(1.0f, 5.05f)
            .To(1.0f, 4.75f)
            .To(0, 4.75f);
        var wood = Turn(profile, 40f);
        // Six merlons standing on the wall, bevelled so their edges catch the light.
        for (var i = 0; i < 6; i++)
        {
            var merlon = Shapes.Box(new Vector3(0.86f, 0.55f, 0.42f), 0.07f)
                .Moved(0, 5.05f + 0.275f - 0.05f, 1.21f)
                .Transformed(Matrix4x4.CreateRotationY(MathF.PI * 2f * i / 6f + MathF.PI / 6f));
            wood.Append(merlon);
        }
        return new Piece(wood, Felt(R), null);
    }

    static Piece Bishop()
    {
        const float R = 1.75f;
        var body = Foot(R, 0.58f, 0.85f, 1.6f)
            .Curve(0.72f, 2.8f, 0.62f, 3.7f)
            .To(0.7f, 3.85f)
            .Bead(1.15f, 4.0f, 0.12f)
            .To(0.7f, 4.16f)
            .Bead(0.95f, 4.28f, 0.08f)
            .To(0.5f, 4.4f)
            .To(0, 4.4f);
        // The mitre, turned finely so the slanted notch can be cut into it and still look crisp.
        var mitre = Profile.Start(0, 4.36f).To(0.55f, 4.36f)
            .Curve(1.12f, 4.6f, 1.0f, 5.45f, 20)
            .Curve(0.88f, 6.05f, 0.2f, 6.45f, 26)
            .To(0, 6.47f);
        var mitreMesh = Lathe.Turn(mitre.Points, 48, 60f);
        CutNotch(mitreMesh);
        var finial = Profile.Start(0, 6.4f).To(0.16f, 6.42f).Arc(0, 6.72f, 0.26f, -50, 90, 8);
        var wood = Turn(body).Append(mitreMesh).Append(Turn(finial));
        return new Piece(wood, Felt(R), null);
    }

    /// <summary>
    /// The mitre's slanted notch: vertices near a plane tilted 40 degrees are pushed in on the front half, the groove's
    /// floor darkened as carving is, and the normals remade from the cut surface.
    /// </summary>
    internal static void CutNotch(Mesh mitre, float centreY = 5.9f)
    {
        // Tilted so the cut runs down toward the player's side (-z), as a mitre's slot does.
        var planeNormal = Vector3.Normalize(new Vector3(0, MathF.Cos(0.6f), -MathF.Sin(0.6f)));
        var planePoint = new Vector3(0, centreY, 0);
        for (var i = 0; i < mitre.VertexCount; i++)
        {
            var p = mitre.Positions[i];
            var d = Vector3.Dot(p - planePoint, planeNormal);
            const float HalfWidth = 0.2f;
            if (MathF.Abs(d) >= HalfWidth || p.Z > 0.15f)
            {
                continue;
            }
            var radial = new Vector2(p.X, p.Z);
            var r = radial.Length();
            if (r < 1e-4f)
            {
                continue;
            }
            // A rounded slot whose walls ease into the surface, so the cut's edge stays smooth between rings.
            var across = MathF.Abs(d) / HalfWidth;
            var ease = 1 - across * across;
            var depth = 0.42f * ease * ease * Math.Clamp((0.15f - p.Z) / 0.5f, 0, 1);
            var scaled = radial * MathF.Max(0.15f, r - depth) / r;
            mitre.Positions[i] = new Vector3(scaled.X, p.Y, scaled.Y);
            var shade = 1f - 0.45f * depth / 0.42f;
            mitre.Colors[i] = new Vector4(shade, shade, shade, 1);
        }
        Normals.Smooth(mitre);
    }

    static Piece Queen()
    {
        const float R = 1.95f;
        var profile = Foot(R, 0.62f, 1.0f, 1.75f)
            .Curve(0.78f, 3.3f, 0.62f, 4.55f)
            .To(0.72f, 4.7f)
            .Bead(1.3f, 4.85f, 0.13f)
            .To(0.8f, 5.02f)
            .Bead(1.05f, 5.14f, 0.09f)
            .To(0.66f, 5.28f)
            // The crown flares as a cup up to the coronet's rim.
            .Curve(0.7f, 6.6f, 1.32f, 7.35f, 10)
            .Arc(1.24f, 7.42f, 0.08f, -40, 90, 3)
            // Inside the coronet: a low dome under the ball.
            .To(0.95f, 7.5f)
            .Curve(0.8f, 7.9f, 0.28f, 8.0f, 6)
            .To(0, 8.02f);
        var wood = Turn(profile);
        // The coronet's eight points, rounded cones leaning out a little with the rim.
        for (var i = 0; i < 8; i++)
        {
            var point = Lathe.Turn(Profile.Start(0, 0).To(0.2f, 0).Curve(0.2f, 0.2f, 0.02f, 0.42f, 5).To(0, 0.43f).Points, 12, 60f)
                .Transformed(Matrix4x4.CreateRotationX(0.22f))
                .Moved(0, 7.4f, 1.18f)
                .Transformed(Matrix4x4.CreateRotationY(MathF.PI * 2f * i / 8f));
            wood.Append(point);
        }
        wood.Append(Shapes.Sphere(new Vector3(0, 8.2f, 0), 0.3f, 40));
        return new Piece(wood, Felt(R), null);
    }

    static Piece King()
    {
        const float R = 2.1f;
        var profile = Foot(R, 0.66f, 1.05f, 1.85f)
            .Curve(0.82f, 3.7f, 0.66f, 5.25f)
            .To(0.78f, 5.4f)
            .Bead(1.4f, 5.56f, 0.14f)
            .To(0.85f, 5.74f)
            .Bead(1.12f, 5.86f, 0.1f)
            .To(0.72f, 6.0f)
            // The crown: a bell opening upward, a rim, and a dome.
            .Curve(0.75f, 7.2f, 1.35f, 7.75f, 10)
            .Arc(1.27f, 7.82f, 0.08f, -40, 90, 3)
            .To(1.15f, 7.92f)
            .Curve(0.95f, 8.35f, 0.3f, 8.42f, 6)
            .To(0, 8.44f);
        var wood = Turn(profile);
        wood.Append(Turn(Profile.Start(0, 8.3f).To(0.28f, 8.32f).Arc(0.28f, 8.48f, 0.14f, -90, 90, 4).To(0, 8.64f)));
        wood.Append(Cross());
        return new Piece(wood, Felt(R), null);
    }

    /// <summary>The king's cross pattée, its arms widening outward, extruded and rounded, facing the player.</summary>
    static Mesh Cross()
    {
        var outline = new List<Vector2>
        {
            new(-0.2f, 8.55f), new(0.2f, 8.55f), new(0.17f, 8.95f), new(0.58f, 8.85f), new(0.58f, 9.27f),
            new(0.17f, 9.17f), new(0.26f, 9.5f), new(-0.26f, 9.5f), new(-0.17f, 9.17f), new(-0.58f, 9.27f),
            new(-0.58f, 8.85f), new(-0.17f, 8.95f),
        };
        return Extrusion.Extrude(outline, _ => 0.19f, 0.08f, 2).Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2f));
    }

    /// <summary>
    /// The knight: a turned foot and a horse's head, its side silhouette extruded to the head's thickness (slimmer at the muzzle
    /// and ears) with rounded edges; the mane carved as a row of tufts down the neck, the eyes and nostrils as dark insets.
    /// The head faces +z.
    /// </summary>
    static Piece Knight()
    {
        const float R = 1.75f;
        var foot = Foot(R, 0.6f, 1.25f, 1.55f).To(1.3f, 1.62f).To(0, 1.62f);
        var head = new List<Vector2>
        {
            new(-1.2f, 1.5f), new(0.2f, 1.5f), new(0.9f, 1.5f), new(1.15f, 1.85f), new(1.25f, 2.3f), new(1.1f, 2.75f),
            new(0.88f, 3.15f), new(1.05f, 3.45f), new(1.6f, 3.6f), new(2.1f, 3.7f), new(2.42f, 3.82f), new(2.62f, 4.02f),
            new(2.7f, 4.3f), new(2.62f, 4.56f), new(2.28f, 4.8f), new(1.82f, 5.05f), new(1.45f, 5.3f), new(1.15f, 5.5f),
            new(0.8f, 5.62f), new(0.36f, 5.6f), new(-0.1f, 5.47f), new(-0.6f, 5.08f),
            new(-1.0f, 4.52f), new(-1.3f, 3.82f), new(-1.46f, 3.1f), new(-1.5f, 2.4f), new(-1.42f, 1.8f),
        };
        static float HalfWidth(Vector2 p)
        {
            // The neck is broad and the head narrows toward the muzzle.
            return 0.92f - 0.18f * Math.Clamp((p.X - 0.8f) / 1.9f, 0, 1);
        }
        var wood = new Mesh().Append(Extrusion.Extrude(head, HalfWidth, 0.34f, 3));
        // Two pricked ears on the poll, a little apart and leaning out.
        var ear = new List<Vector2> { new(1.12f, 5.35f), new(0.98f, 6.1f), new(0.55f, 5.4f) };
        foreach (var side in new[] { -1f, 1f })
        {
            wood.Append(Extrusion.Extrude(ear, _ => 0.15f, 0.09f, 2).Transformed(Matrix4x4.CreateRotationZ(-side * 0.12f)).Moved(side * 0.4f, 0, 0));
        }
        // The grain runs up the carving, as it does up the turned pieces.
        wood.Project((p, _) => new Vector2((p.X + p.Z) * 0.16f, p.Y * 0.12f));
        // The mane: overlapping tufts laid along the back of the neck, a little proud of its sides, so the gaps read as carving.
        var mane = new[] { (-0.05f, 5.42f), (-0.42f, 5.18f), (-0.74f, 4.86f), (-0.98f, 4.5f), (-1.16f, 4.12f), (-1.3f, 3.72f), (-1.39f, 3.3f), (-1.45f, 2.88f), (-1.47f, 2.46f), (-1.45f, 2.05f) };
        for (var i = 0; i < mane.Length; i++)
        {
            var (z, y) = mane[i];
            var next = mane[Math.Min(i + 1, mane.Length - 1)];
            var prev = mane[Math.Max(i - 1, 0)];
            var along = MathF.Atan2(prev.Item1 - next.Item1, prev.Item2 - next.Item2);
            var tuft = Shapes.Sphere(Vector3.Zero, 1f, 14)
                .Transformed(Matrix4x4.CreateScale(0.66f, 0.3f, 0.24f) * Matrix4x4.CreateRotationX(along))
                .Moved(0, y, z + 0.02f);
            wood.Append(tuft);
        }
        var accent = new Mesh();
        foreach (var side in new[] { -1f, 1f })
        {
            // Eyes under the brow, nostrils at the muzzle, a mouth line.
            accent.Append(Shapes.Sphere(Vector3.Zero, 0.16f, 12).Transformed(Matrix4x4.CreateScale(0.6f, 1, 1)).Moved(side * 0.82f, 5.0f, 1.55f));
            accent.Append(Shapes.Sphere(new Vector3(side * 0.64f, 4.35f, 2.46f), 0.12f, 10));
            accent.Append(Shapes.Box(new Vector3(0.06f, 0.06f, 0.75f), 0.02f).Transformed(Matrix4x4.CreateRotationX(0.25f)).Moved(side * 0.7f, 4.0f, 2.0f));
        }
        // Turned to face the player's left, so the head shows its profile from the player's seat.
        var turn = Matrix4x4.CreateRotationY(-MathF.PI / 2f);
        var carved = wood.Transformed(turn);
        var shift = CentringShift(carved);
        return new Piece(Turn(foot).Append(carved.Moved(shift, 0, 0)), Felt(R), accent.Transformed(turn).Moved(shift, 0, 0));
    }
}
