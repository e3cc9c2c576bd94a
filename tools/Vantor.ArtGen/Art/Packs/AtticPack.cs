/*
 * Builds one add-on pack and writes it to a folder through AddonPack: a room, a board, a piece set
 * and a table. Write drives it all; BuildBoard, BuildTable and BuildRoom only return models, and
 * the AddonPack calls save each one and note it for pack.json. WriteRecord has to run last, as it
 * lists just what was added before it. The board is in board units, the room and table in metres.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Art.Rooms;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;
using static Vantor.ArtGen.Art.Rooms.Furniture;
using static Vantor.ArtGen.Art.Rooms.RoomKit;
using M = Vantor.ArtGen.Art.Rooms.RoomMaterials;

namespace Vantor.ArtGen.Art.Packs;

/// <summary>"The Attic": a room under the beams, a maple and cherry board, cherry pieces and a pine trestle table.</summary>
public static class AtticPack
{
    public static void Write(string folder)
    {
        var pack = new AddonPack(folder, "attic", "The Attic", "A quiet room under the roof beams, with a cherry set and a pine table.",
            "Attic room by the Vantor developers (CC0)\nMaple and cherry board by the Vantor developers (CC0)\n"
            + "Cherry pieces by the Vantor developers (CC0)\nPine trestle table by the Vantor developers (CC0)");
        pack.Room(BuildRoom(), Rooms.Rooms.Ambient(0.8f, 1f));
        pack.Board("Maple and cherry", "MapleCherryBoard", BuildBoard(), fitted: true);
        var boxwood = Material.Textured("Pale maple", Surfaces.Wood("Pale maple grain", Surfaces.Rgb.Of(232, 212, 172), Surfaces.Rgb.Of(210, 186, 142), 201, 128, 64, 7f, 0.7f), 0.58f);
        var cherry = Material.Textured("Cherry", Surfaces.Wood("Cherry grain", Surfaces.Rgb.Of(130, 62, 40), Surfaces.Rgb.Of(96, 42, 26), 202, 128, 64, 8f, 0.7f), 0.58f);
        // The shapes come from TournamentSet.Build unchanged; only the materials are new, pale
        // maple for the first side and cherry for the second.
        pack.PieceSet(new PieceSets.Set("Cherry", "Cherry", TournamentSet.Build,
            new PieceSets.SideMaterials(boxwood, Material.Srgb("Cherry detail light", 70, 48, 30, 0.4f)),
            new PieceSets.SideMaterials(cherry, Material.Srgb("Cherry detail", 30, 16, 12, 0.4f))));
        // The 0.8 by 0.8 given here repeats the size of the slab in BuildTable, so change both
        // together.
        pack.Table("PineTrestleTable", "Pine trestle table", 0.8f, 0.8f, BuildTable());
        pack.WriteRecord();
    }

    /// <summary>A fitted board in board units, laid out as the built-in fitted board: a1's corner at the origin.</summary>
    static SceneNode BuildBoard()
    {
        var maple = Material.Textured("Maple", Surfaces.Wood("Maple squares", Surfaces.Rgb.Of(226, 206, 164), Surfaces.Rgb.Of(204, 182, 138), 203, 256, 256, 6f, 0.6f), 0.5f);
        var cherry = Material.Textured("Cherry", Surfaces.Wood("Cherry squares", Surfaces.Rgb.Of(142, 70, 44), Surfaces.Rgb.Of(110, 50, 30), 204, 256, 256, 8f, 0.7f), 0.5f);
        var pine = Material.Textured("Pine frame", Surfaces.Wood("Pine frame grain", Surfaces.Rgb.Of(196, 156, 104), Surfaces.Rgb.Of(160, 118, 72), 205, 256, 256, 7f, 0.7f), 0.5f);
        var (light, dark) = Boards.Squares(0, 0, 0, 201);
        var board = new SceneNode("Maple and cherry Board");
        board.Child("Light Squares", light, maple);
        board.Child("Dark Squares", dark, cherry);
        // A frame 0.5 wide takes the board from -0.5 to 8.5 on both axes. Its top stands 0.004
        // above the squares, while the body under them stops at -0.056.
        board.Child("Frame", Boards.Frame(0, 0, 0.004f, 0.5f, 0.34f), pine);
        board.Extras = new JsonObject { ["fitted"] = true, ["units"] = "board" };
        return board;
    }

    /// <summary>Two trestle ends on wide feet, a stretcher between them and a plank top.</summary>
    static SceneNode BuildTable()
    {
        var pine = Material.Textured("Pine", Surfaces.Wood("Pine table grain", Surfaces.Rgb.Of(210, 172, 120), Surfaces.Rgb.Of(178, 136, 86), 206, 256, 256, 6f, 0.6f), 0.45f);
        var top = Tables.Top;
        var root = new SceneNode("Pine Trestle Table");
        root.Child("Top", Shapes.BoxAt(0, top - 0.035f, 0, 0.8f, 0.035f, 0.8f, 0.006f).BoxUv(1.2f), pine);
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            // Heights stack from the floor: the foot fills 0 to 0.05, then the trestle runs up to
            // the slab's underside at top - 0.035. The bearer takes the last 0.05 of that height
            // and is larger both ways, so it encloses the trestle's head.
            root.Child("Trestle", Shapes.BoxAt(x, 0.05f, 0, 0.05f, top - 0.085f, 0.36f, 0.005f).BoxUv(2f), pine);
            root.Child("Foot", Shapes.BoxAt(x, 0, 0, 0.08f, 0.05f, 0.66f, 0.008f).BoxUv(2f), pine);
            root.Child("Bearer", Shapes.BoxAt(x, top - 0.085f, 0, 0.07f, 0.05f, 0.66f, 0.008f).BoxUv(2f), pine);
        }
        // At 0.56 long it ends at x = -0.28 and 0.28, 0.005 inside the trestles, whose inner faces
        // are at 0.275.
        root.Child("Stretcher", Shapes.BoxAt(0, 0.22f, 0, 0.56f, 0.06f, 0.04f, 0.005f).BoxUv(2f), pine);
        return root;
    }

    /// <summary>5 x 4.4 m under a low ceiling crossed by beams; a dormer window north, a small one west.</summary>
    static Room BuildRoom()
    {
        var room = new Room("Attic", "Attic", 5.0f, 4.4f, 2.5f);
        // This window spans x 1.9 to 3.1 and y 0.8 to 2.0 in 2 x 2 panes, so its bars cross at
        // (2.5, 1.4). The sun is aimed through (2.8, 1.7), the middle of one pane, so that point
        // has to follow any change here.
        Window(room, Room.Wall.North, 2.5f, 1.2f, 0.8f, 1.2f, M.WhitePaint, M.GardenView, 2, 2);
        Window(room, Room.Wall.West, 2.2f, 0.8f, 0.9f, 1.0f, M.WhitePaint, M.GardenView, 1, 2);
        room.Shell(M.OakPlanks, M.WhitePlaster, M.Pine, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.Pine);
        Door(room, Room.Wall.South, 4.1f, M.Pine);
        foreach (var z in new[] { 0.9f, 2.2f, 3.5f })
        {
            // Each beam fills 2.3 to 2.5, right up to the ceiling, across the full 5.0 width. The
            // ceiling light at 2.15 hangs below the middle one, which shares its z of 2.2.
            room.Root.Children.Add(new SceneNode("Beam").Add(Shapes.BoxAt(2.5f, 2.3f, z, 5.0f, 0.2f, 0.18f, 0.01f).BoxUv(1f), M.Walnut));
        }
        AgainstWall(room, Bookcase("Bookcase", 1.2f, 1.8f, M.Pine, M.BookCloth, 201), Room.Wall.East, 1.4f, 0.34f);
        AgainstWall(room, Sideboard("Blanket Chest", 1.0f, 0.5f, M.Pine, M.Brass), Room.Wall.South, 1.6f, 0.45f);
        room.Place(Seat("Armchair", 0.95f, M.OchreFabric, M.Pine, 1), 0.9f, 3.5f, 135);
        room.Place(Rug("Rug", 2.2f, 1.6f, M.PersianRug), 2.5f, 2.2f);
        room.Place(Lamp("Floor Lamp", 1.5f, M.Brass, M.LampShade, 0.7f), 0.45f, 0.5f);
        room.Place(Plant("Fern", 1.0f, M.Terracotta, M.Leaves, 201), 4.5f, 4.0f);
        Hang(room, Picture("Landscape", 0.8f, 0.6f, M.Walnut, M.Landscape2), Room.Wall.East, 3.4f, 1.4f);
        var ceiling = Room.LampLight("Ceiling Light", 0.9f, 5f);
        ceiling.Position = new Vector3(2.5f, 2.15f, 2.2f);
        room.Root.Children.Add(ceiling);
        var daylight = new Vector3(0.92f, 0.96f, 1.0f);
        // Through the middle of the dormer's upper right pane, clear of its bars.
        room.SunThrough(new Vector3(2.8f, 1.7f, room.Depth), new Vector3(2.5f, Tables.Top, 2.2f), daylight, 1.2f);
        // The direction runs down and towards -z, into the room from the north wall at z = Depth.
        room.WindowLight(new Vector3(0.1f, -0.4f, -0.9f), daylight, 0.35f);
        // The table stands at the room's centre. The rug, the ceiling light and the sun's target
        // repeat 2.5 and 2.2 as plain numbers, so move them together.
        room.TableSpot(2.5f, 2.2f, 0);
        return room;
    }
}
