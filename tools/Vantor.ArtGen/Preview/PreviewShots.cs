using System.Numerics;
using Vantor.ArtGen.Art;
using static Vantor.ArtGen.Preview.Previewer;

namespace Vantor.ArtGen.Preview;

/// <summary>The views worth looking at: each set lined up at the player's height and close, the boards, the clock, tables and rooms.</summary>
public static class PreviewShots
{
    public static IEnumerable<Shot> All(string assets)
    {
        string Piece(string folder, string side, PieceKind kind) => Path.Combine(assets, "Models", "Pieces", folder, $"{side}{kind}.glb");
        foreach (var set in new[] { "Tournament", "Marble" })
        {
            if (!File.Exists(Piece(set, "White", PieceKind.King)))
            {
                continue;
            }
            var line = new List<Placement>();
            var kinds = Enum.GetValues<PieceKind>();
            for (var i = 0; i < kinds.Length; i++)
            {
                line.Add(new Placement(Piece(set, "White", kinds[i]), new Vector3(i * 1.1f, 0, 0)));
                line.Add(new Placement(Piece(set, "Black", kinds[i]), new Vector3(i * 1.1f, 0, 1.3f)));
            }
            yield return new Shot(set + "-line", line, new Vector3(2.75f, 2.2f, -6.5f), new Vector3(2.75f, 0.7f, 0.6f));
            yield return new Shot(set + "-line-high", line, new Vector3(2.75f, 6.5f, -5f), new Vector3(2.75f, 0.4f, 0.6f));
            foreach (var yaw in new[] { 0, 90, 150, 230 })
            {
                var knight = new List<Placement> { new(Piece(set, "White", PieceKind.Knight), Vector3.Zero, yaw), new(Piece(set, "Black", PieceKind.Knight), new Vector3(1.4f, 0, 0), yaw) };
                yield return new Shot($"{set}-knight-{yaw}", knight, new Vector3(0.7f, 1.6f, -3.4f), new Vector3(0.7f, 0.55f, 0));
            }
            var top = new List<Placement> { new(Piece(set, "White", PieceKind.King), Vector3.Zero), new(Piece(set, "White", PieceKind.Queen), new Vector3(1.1f, 0, 0)), new(Piece(set, "White", PieceKind.Bishop), new Vector3(2.2f, 0, 0)) };
            yield return new Shot(set + "-tops", top, new Vector3(1.1f, 2.2f, -3.2f), new Vector3(1.1f, 1.1f, 0));
        }
    }
}
