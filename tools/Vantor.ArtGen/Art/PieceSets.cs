using System.Text.Json.Nodes;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art;

/// <summary>Writes the piece sets: one model per side and kind, in board units, named "White King" and so on.</summary>
public static class PieceSets
{
    public sealed record SideMaterials(Material Wood, Material Accent);

    public sealed record Set(string Name, string Folder, Func<PieceKind, TournamentSet.Piece> Build, SideMaterials White, SideMaterials Black);

    public static IReadOnlyList<Set> All()
    {
        // Piece textures are small: a piece covers a few hundred pixels, and its grain runs around it in 128 texels.
        var boxwood = Material.Textured("Boxwood", Surfaces.Wood("Boxwood grain", Surfaces.Rgb.Of(228, 204, 164), Surfaces.Rgb.Of(206, 174, 126), 21, 128, 64, 7f, 0.8f), 0.58f);
        var ebony = Material.Textured("Ebonised boxwood", Surfaces.Wood("Ebony grain", Surfaces.Rgb.Of(40, 32, 28), Surfaces.Rgb.Of(26, 20, 17), 22, 128, 64, 9f, 0.55f), 0.6f);
        var walnut = Material.Textured("Walnut", Surfaces.Wood("Walnut grain", Surfaces.Rgb.Of(86, 52, 34), Surfaces.Rgb.Of(62, 36, 22), 23, 128, 64, 8f, 0.7f), 0.55f);
        var blackAccent = Material.Srgb("Carved detail", 20, 16, 14, 0.4f);
        var whiteAccent = Material.Srgb("Carved detail light", 60, 45, 32, 0.4f);
        var whiteMarble = Material.Textured("White marble", Surfaces.Marble("White marble veins", Surfaces.Rgb.Of(236, 232, 224), Surfaces.Rgb.Of(128, 128, 134), 31, 256, 0.65f), 0.7f);
        // A black stone in the manner of Nero Marquina: near-black with warm and cool clouds and a net of white calcite
        // veins, polished but not wet, so it reads as stone rather than lacquer.
        var blackMarble = Material.Textured("Black marble", Surfaces.Marble("Black marble veins", Surfaces.Rgb.Of(30, 29, 32), Surfaces.Rgb.Of(214, 210, 200), 32, 256, 1.1f), 0.62f);
        var gold = Material.Srgb("Brass inlay", 200, 160, 80, 0.7f, metallic: 1f);
        return
        [
            new Set("Ebony", "Ebony", TournamentSet.Build, new SideMaterials(boxwood, blackAccent), new SideMaterials(ebony, whiteAccent)),
            new Set("Marble", "Marble", MarbleSet.Build, new SideMaterials(whiteMarble, gold), new SideMaterials(blackMarble, gold)),
            new Set("Walnut", "Walnut", TournamentSet.Build, new SideMaterials(boxwood, blackAccent), new SideMaterials(walnut, whiteAccent)),
        ];
    }

    /// <summary>The model names of one side of a set by kind ("pawn" to "king"), as the art catalogue lists them.</summary>
    public static JsonObject SideModels(Set set, string side)
    {
        var pieces = new JsonObject();
        foreach (var kind in Enum.GetValues<PieceKind>())
        {
            pieces[kind.ToString().ToLowerInvariant()] = $"Models/Pieces/{set.Folder}/{side}{kind}";
        }
        return pieces;
    }

    /// <summary>The baize under every foot; only seen when a piece is lifted, so a plain colour is enough.</summary>
    public static Material Felt { get; } = Material.Srgb("Felt", 34, 74, 44, 0.05f);

    /// <summary>
    /// Narrows a piece about its axis when its foot is wider than half its height: tournament pieces stand on a base of
    /// 40-50 % of their height, and a wider foot reads as squat from the player's seat.
    /// </summary>
    public static TournamentSet.Piece Proportioned(TournamentSet.Piece piece)
    {
        var height = piece.Wood.Bounds().Max.Y;
        var footRadius = piece.Wood.Positions.Where(p => p.Y < 0.15f * height).Max(p => MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        const float Ratio = 0.49f;
        if (2f * footRadius <= Ratio * height)
        {
            return piece;
        }
        var f = Ratio * height / (2f * footRadius);
        var narrow = System.Numerics.Matrix4x4.CreateScale(f, 1f, f);
        return new TournamentSet.Piece(piece.Wood.Transformed(narrow), piece.Felt.Transformed(narrow), piece.Accent?.Transformed(narrow));
    }

    public static void Write(string assets, Set set)
    {
        foreach (var side in new[] { "White", "Black" })
        {
            var materials = side == "White" ? set.White : set.Black;
            foreach (var kind in Enum.GetValues<PieceKind>())
            {
                var piece = Proportioned(set.Build(kind));
                var name = $"{side} {kind}";
                var root = new SceneNode(name);
                root.Child(name + " Wood", piece.Wood.Scaled(Units.PerCm), materials.Wood);
                root.Child(name + " Felt", piece.Felt.Scaled(Units.PerCm), Felt);
                if (piece.Accent is { } accent)
                {
                    root.Child(name + " Detail", accent.Scaled(Units.PerCm), materials.Accent);
                }
                root.Extras = new JsonObject { ["pieceSet"] = set.Name, ["units"] = "board" };
                GlbWriter.Write(Path.Combine(assets, "Models", "Pieces", set.Folder, $"{side}{kind}.glb"), root);
            }
        }
    }
}
