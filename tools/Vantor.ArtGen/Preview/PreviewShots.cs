/*
 * Lists the pictures that Previewer renders, each a set of placed model files with a camera. All
 * covers pieces, boards, clock, hand and tables, and Rooms covers furnished rooms, with
 * TableWithBoard and StartPosition laying out the game for them. The methods are lazy iterators,
 * so files are looked for while the shots are being rendered, and subjects whose checked file is
 * absent are skipped. A shot's name becomes its PNG file name and so has to be unique.
 */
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
        foreach (var set in new[] { "Ebony", "Marble", "Walnut" })
        {
            // The white king stands for its whole set: if it exists, the other eleven files are
            // expected beside it.
            if (!File.Exists(Piece(set, "White", PieceKind.King)))
            {
                continue;
            }
            var line = new List<Placement>();
            var kinds = Enum.GetValues<PieceKind>();
            for (var i = 0; i < kinds.Length; i++)
            {
                // Pieces stand 1.1 apart, so six kinds span x from 0 to 5.5, and the cameras below
                // aim at the middle, 2.75. Black stands 1.3 further from the camera.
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
            // The three pieces are centred on x = 1.1, where the camera looks, slightly down on
            // their heads.
            var top = new List<Placement> { new(Piece(set, "White", PieceKind.King), Vector3.Zero), new(Piece(set, "White", PieceKind.Queen), new Vector3(1.1f, 0, 0)), new(Piece(set, "White", PieceKind.Bishop), new Vector3(2.2f, 0, 0)) };
            yield return new Shot(set + "-tops", top, new Vector3(1.1f, 2.2f, -3.2f), new Vector3(1.1f, 1.1f, 0));
        }
        // The offset moves only the board model. The pieces keep to a grid running from 0 to 8 on
        // x and z, so each offset has to bring its model's squares onto that grid.
        foreach (var (board, set, offset) in new[] { ("WalnutBoard", "Ebony", Vector3.Zero), ("RosewoodBoard", "Marble", new Vector3(4, -0.4f, 4)) })
        {
            var path = Path.Combine(assets, "Models", "Boards", board + ".glb");
            if (!File.Exists(path) || !File.Exists(Piece(set, "White", PieceKind.King)))
            {
                continue;
            }
            var scene = new List<Placement> { new(path, offset) };
            foreach (var (kind, file, rank) in StartPosition())
            {
                // One unit is one square here, and the half puts a piece at its square's centre:
                // the white king on file 4, rank 0 stands at (4.5, 0, 0.5).
                scene.Add(new Placement(Piece(set, "White", kind), new Vector3(file + 0.5f, 0, rank + 0.5f)));
                // Black mirrors the rank only, so its king lands at (4.5, 0, 7.5), on White's
                // king's file, and is turned to face White.
                scene.Add(new Placement(Piece(set, "Black", kind), new Vector3(file + 0.5f, 0, 7 - rank + 0.5f), 180));
            }
            var clock = Path.Combine(assets, "Models", "Clock", "ChessClock.glb");
            // The clock is optional. It is modelled in room units, so its scale is 1 / 0.05625,
            // the inverse of Square in TableWithBoard.
            if (File.Exists(clock))
            {
                // The clock beside the board, turned to face the side, at its real size in board units.
                scene.Add(new Placement(clock, new Vector3(10.1f, -0.36f, 4), 90, 17.777779f));
            }
            yield return new Shot(board + "-seat", scene, new Vector3(4, 7.5f, -6.5f), new Vector3(4, 0, 3.6f), 45);
            yield return new Shot(board + "-low", scene, new Vector3(-2.5f, 2.6f, -3.5f), new Vector3(3, 0.6f, 3), 45);
        }
        var clockModel = Path.Combine(assets, "Models", "Clock", "ChessClock.glb");
        if (File.Exists(clockModel))
        {
            // At scale 1 the clock is small, so the camera stands only about a third of a unit
            // away.
            yield return new Shot("Clock", [new Placement(clockModel, Vector3.Zero)], new Vector3(0.07f, 0.16f, -0.3f), new Vector3(0, 0.035f, 0), 40);
        }
        var hand = Path.Combine(assets, "Models", "Hands", "VrHand.glb");
        if (File.Exists(hand))
        {
            // The headset hand at rest, from above, from the thumb's side and from the player's eyes.
            yield return new Shot("Hand-top", [new Placement(hand, Vector3.Zero)], new Vector3(-0.01f, 0.42f, 0.0f), new Vector3(-0.01f, 0, 0.075f), 35);
            yield return new Shot("Hand-thumb", [new Placement(hand, Vector3.Zero)], new Vector3(-0.32f, 0.06f, 0.12f), new Vector3(-0.01f, -0.005f, 0.075f), 35);
            yield return new Shot("Hand-eyes", [new Placement(hand, Vector3.Zero)], new Vector3(0.08f, 0.28f, -0.22f), new Vector3(-0.01f, 0, 0.08f), 40);
        }
        var tables = new List<Placement>();
        var x = 0f;
        foreach (var table in new[] { "MarquetryTable", "VictorianTable", "CafeTable" })
        {
            var path = Path.Combine(assets, "Models", "Tables", table + ".glb");
            if (File.Exists(path))
            {
                tables.Add(new Placement(path, new Vector3(x, 0, 0)));
                // The step is taken only for a table that exists, so a missing one leaves no gap.
                // With all three, at 0, 1 and 2, the camera's x of 1 is the middle.
                x += 1.0f;
            }
        }
        if (tables.Count > 0)
        {
            yield return new Shot("Tables", tables, new Vector3(1f, 1.5f, -2.6f), new Vector3(1f, 0.4f, 0), 45);
        }
    }

    /// <summary>Each room from White's chair and from a corner, with a table, the board and the pieces at the table spot.</summary>
    public static IEnumerable<Shot> Rooms(string assets)
    {
        foreach (var room in Art.Rooms.Rooms.All())
        {
            var path = Path.Combine(assets, "Scenes", room.Scene + ".glb");
            if (!File.Exists(path))
            {
                continue;
            }
            // The studio has no spot: the board goes to the middle of its floor, as the game's fallback does.
            var spot = room.Root.Children.FirstOrDefault(c => c.Name == "Chess Table Spot")?.Position ?? new Vector3(room.Width / 2, 0, room.Depth / 2);
            var scene = new List<Placement> { new(path, Vector3.Zero) };
            scene.AddRange(TableWithBoard(assets, spot));
            // The last argument names the room's own file as the source of lights, replacing the
            // default studio sun.
            yield return new Shot($"Room-{room.Scene}-seat", scene, spot + new Vector3(0, 1.3f, -0.95f), spot + new Vector3(0, 0.7f, 1.2f), 60, path);
            // The aim is a share of the room's width and depth, so the view adapts to rooms of
            // different sizes.
            yield return new Shot($"Room-{room.Scene}-corner", scene, new Vector3(0.5f, 1.7f, 0.5f), new Vector3(room.Width * 0.6f, 1.0f, room.Depth * 0.7f), 65, path);
            // This picture alone asks for a width of 960, so Render scales the 1280 by 720 frame
            // down to 960 by 540.
            if (room.Scene == "DrawingRoom")
            {
                // The picture for the docs: the board, both armies and the clock on their table in a furnished room.
                yield return new Shot("Overview", scene, spot + new Vector3(-0.42f, 1.08f, -0.52f), spot + new Vector3(0.06f, 0.76f, 0.1f), 50, path, 960);
            }
        }
    }

    /// <summary>The marquetry table at a spot with the walnut board and the tournament set on it, at the game's scale.</summary>
    public static IEnumerable<Placement> TableWithBoard(string assets, Vector3 spot)
    {
        // The side of one square in room units. Boards and pieces are modelled with a square as 1,
        // so they are scaled by this, while the table and clock stay at 1.
        const float Square = 0.05625f;
        yield return new Placement(Path.Combine(assets, "Models", "Tables", "MarquetryTable.glb"), spot);
        // The board's zero corner, four squares back from the spot on x and z so that the board is
        // centred on it. The height is 0.76 + 0.36 * 0.05625 = 0.78025: the level the clock stands
        // on, plus the board's thickness below its playing surface.
        var corner = spot + new Vector3(-4 * Square, 0.76f + 0.36f * Square, -4 * Square);
        yield return new Placement(Path.Combine(assets, "Models", "Boards", "WalnutBoard.glb"), corner, 0, Square);
        foreach (var (kind, file, rank) in StartPosition())
        {
            // The offset in squares is scaled before it is added to the corner: file 4, rank 0
            // lies 0.253 along x and 0.028 along z from it.
            yield return new Placement(Path.Combine(assets, "Models", "Pieces", "Ebony", $"White{kind}.glb"), corner + new Vector3(file + 0.5f, 0, rank + 0.5f) * Square, 0, Square);
            yield return new Placement(Path.Combine(assets, "Models", "Pieces", "Ebony", $"Black{kind}.glb"), corner + new Vector3(file + 0.5f, 0, 7 - rank + 0.5f) * Square, 180, Square);
        }
        yield return new Placement(Path.Combine(assets, "Models", "Clock", "ChessClock.glb"), spot + new Vector3(0.31f, 0.76f, 0), 90);
    }

    /// <summary>
    /// Yields the sixteen pieces of one side, with ranks counted from that side's own edge. Callers
    /// place Black at 7 - rank, so its pawns on rank 1 go to rank 6.
    /// </summary>
    static IEnumerable<(PieceKind Kind, int File, int Rank)> StartPosition()
    {
        PieceKind[] back = [PieceKind.Rook, PieceKind.Knight, PieceKind.Bishop, PieceKind.Queen, PieceKind.King, PieceKind.Bishop, PieceKind.Knight, PieceKind.Rook];
        for (var file = 0; file < 8; file++)
        {
            yield return (back[file], file, 0);
            yield return (PieceKind.Pawn, file, 1);
        }
    }
}
