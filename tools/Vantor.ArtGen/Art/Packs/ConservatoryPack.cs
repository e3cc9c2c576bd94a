/*
 * Builds an add-on pack entirely in code and hands its room, board, piece set and table to one
 * AddonPack. Write is the way in; the private builders each return a fresh model and share no
 * mutable state. They do share figures: BuildTable and BuildRoom both take the table height from
 * Tables.Top, and the spot at x 3.5, z 2.6 ties the lantern, the sunbeam and the table together.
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

/// <summary>"The Conservatory": a glass room among plants, a green and cream marble board, onyx pieces and an iron garden table.</summary>
public static class ConservatoryPack
{
    public static void Write(string folder)
    {
        var pack = new AddonPack(folder, "conservatory", "The Conservatory",
            "A bright glass room full of plants, with an onyx set and an iron garden table.",
            "Conservatory room by the Vantor developers (CC0)\nGarden marble board by the Vantor developers (CC0)\n"
            + "Onyx pieces by the Vantor developers (CC0)\nIron garden table by the Vantor developers (CC0)");
        pack.Room(BuildRoom(), Rooms.Rooms.Ambient(1f, 0.95f));
        // The fitted flag here repeats the "fitted" extra that BuildBoard stores on the node, so
        // change both together.
        pack.Board("Garden marble", "GardenMarbleBoard", BuildBoard(), fitted: false);
        // The closing 128 keeps the piece textures small, as in the built-in marble set; the
        // board's marbles leave that argument out.
        var alabaster = Material.Textured("Alabaster", Surfaces.Marble("Alabaster veins", Surfaces.Rgb.Of(240, 234, 218), Surfaces.Rgb.Of(176, 164, 140), 301, 128), 0.75f);
        var onyx = Material.Textured("Green onyx", Surfaces.Marble("Green onyx veins", Surfaces.Rgb.Of(38, 84, 58), Surfaces.Rgb.Of(150, 186, 150), 302, 128), 0.8f);
        var brass = Material.Srgb("Brass collar", 196, 156, 78, 0.7f, metallic: 1f);
        // Shapes come from the same MarbleSet.Build as the built-in marble set, so only the
        // materials differ. The stone fills the Wood slot and the brass the Accent slot.
        pack.PieceSet(new PieceSets.Set("Onyx", "Onyx", MarbleSet.Build, new PieceSets.SideMaterials(alabaster, brass), new PieceSets.SideMaterials(onyx, brass)));
        // The two 0.8 figures are twice R in BuildTable; resize them together.
        pack.Table("IronGardenTable", "Iron garden table", 0.8f, 0.8f, BuildTable());
        pack.WriteRecord();
    }

    /// <summary>A board to be fitted, centred on its origin with its surface raised, like the built-in tournament board.</summary>
    static SceneNode BuildBoard()
    {
        var cream = Material.Textured("Cream marble", Surfaces.Marble("Cream marble squares", Surfaces.Rgb.Of(232, 224, 204), Surfaces.Rgb.Of(170, 160, 140), 303), 0.7f);
        var green = Material.Textured("Green marble", Surfaces.Marble("Green marble squares", Surfaces.Rgb.Of(46, 96, 66), Surfaces.Rgb.Of(140, 180, 146), 304), 0.7f);
        var frame = Material.Textured("Slate frame", Surfaces.Stone("Slate frame", Surfaces.Rgb.Of(70, 74, 78), 305), 0.5f);
        var (light, dark) = Boards.Squares(-4, -4, 0.4f, 301);
        var board = new SceneNode("Garden marble Board");
        board.Child("White Squares", light, cream);
        board.Child("Black Squares", dark, green);
        board.Child("Frame", Boards.Frame(-4, -4, 0.404f, 0.65f, 0.4f), frame);
        board.Extras = new JsonObject { ["fitted"] = false, ["units"] = "board" };
        return board;
    }

    /// <summary>A round slate top on a turned iron column and a cross of feet.</summary>
    static SceneNode BuildTable()
    {
        var slate = Material.Textured("Slate", Surfaces.Stone("Slate top", Surfaces.Rgb.Of(78, 82, 86), 306), 0.45f);
        var iron = Material.Srgb("Wrought iron", 30, 32, 30, 0.4f, metallic: 0.8f);
        var top = Tables.Top;
        var root = new SceneNode("Iron Garden Table");
        const float R = 0.4f;
        // The profile leaves the axis along the underside, rounds the rim and returns to the axis
        // at Tables.Top, which closes the solid.
        var slab = Lathe.Turn(Profile.Start(0, top - 0.025f).To(R - 0.008f, top - 0.025f).Arc(R - 0.008f, top - 0.012f, 0.012f, -90, 90, 4)
            .To(0, top).Points, 48, 50f, 1f);
        // Maps the slate flat from above at 1.5 repeats a metre, so 0.8 m of top shows 1.2 repeats
        // instead of a pattern wound round the axis.
        slab.Project((p, _) => new Vector2(p.X * 1.5f, p.Z * 1.5f));
        root.Child("Top", slab, slate);
        // Starts at 0.06, the feet's height figure, and ends at top - 0.025, the slab's underside;
        // a change to either part must be matched here.
        var column = Profile.Start(0, 0.06f).To(0.05f, 0.06f).Curve(0.03f, 0.12f, 0.022f, 0.2f, 5).Bead(0.032f, 0.38f, 0.014f)
            .To(0.022f, 0.42f).To(0.022f, top - 0.06f).Curve(0.03f, top - 0.04f, 0.1f, top - 0.026f, 5).To(0, top - 0.025f);
        root.Child("Column", Lathe.Turn(column.Points, 24, 50f, 2f), iron);
        // Two bars crossing at the column make four feet, so a half turn would only repeat them.
        foreach (var yaw in new[] { 0f, 90f })
        {
            var foot = Shapes.BoxAt(0, 0, 0, 0.56f, 0.06f, 0.04f, 0.006f).Transformed(Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f));
            root.Child("Foot", foot, iron);
        }
        return root;
    }

    /// <summary>6 x 5 m with tall windows on three sides, a stone floor, plants all round and a wicker corner.</summary>
    static Room BuildRoom()
    {
        var room = new Room("Conservatory", "Conservatory", 6.0f, 5.0f, 3.4f);
        foreach (var s in new[] { 1.3f, 3.0f, 4.7f })
        {
            // The middle window spans x 2.35 to 3.65 and y 0.5 to 2.9. With 2 by 4 panes, its top
            // right one centres on about 3.33, 2.6, the point SunThrough uses below; moving or
            // resizing the window means working that point out again.
            Window(room, Room.Wall.North, s, 1.3f, 0.5f, 2.4f, M.WhitePaint, M.GardenView, 2, 4, 0.04f);
        }
        foreach (var s in new[] { 1.5f, 3.5f })
        {
            Window(room, Room.Wall.East, s, 1.3f, 0.5f, 2.4f, M.WhitePaint, M.GardenView, 2, 4, 0.04f);
        }
        Window(room, Room.Wall.West, 2.5f, 1.3f, 0.5f, 2.4f, M.WhitePaint, M.GardenView, 2, 4, 0.04f);
        room.Shell(M.Hearth, M.WhitePlaster, M.Ceiling, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.WhitePaint);
        Door(room, Room.Wall.South, 1.0f, M.WhitePaint);
        // Sofa, tea table and rug share z 1.6 and a quarter turn, so move them as a group.
        room.Place(Seat("Wicker Sofa", 1.6f, M.BlueFabric, M.Pine, 2), 0.8f, 1.6f, 90);
        room.Place(LowTable("Tea Table", 0.7f, 0.5f, 0.45f, M.Pine), 1.8f, 1.6f, 90);
        room.Place(Rug("Rug", 2.0f, 1.4f, M.ModernRug), 1.5f, 1.6f, 90);
        // Plants keep within 0.6 m of a wall, clear of the table. The fern, rubber plant and lemon
        // tree stand at the piers between windows: the north glass leaves x 1.95 to 2.35 free, and
        // the fern is at 2.2.
        var plants = new (string Name, float Height, float X, float Z, int Seed)[]
        {
            ("Palm", 2.2f, 0.6f, 4.4f, 301), ("Fig", 1.9f, 5.4f, 4.4f, 302), ("Olive", 1.6f, 5.5f, 0.6f, 303),
            ("Fern", 0.9f, 2.2f, 4.5f, 304), ("Rubber Plant", 1.3f, 3.9f, 4.5f, 305), ("Lemon Tree", 1.5f, 5.5f, 2.5f, 306),
        };
        foreach (var (name, height, x, z, seed) in plants)
        {
            room.Place(Plant(name, height, M.Terracotta, M.Leaves, seed), x, z);
        }
        var lantern = Pendant("Lantern", room.Height, 1.1f, M.Brass, 0.8f);
        // Hung from the ceiling straight above the table spot, so its height is set here rather
        // than through Place, which is given only floor positions.
        lantern.Position = new Vector3(3.5f, room.Height, 2.6f);
        room.Root.Children.Add(lantern);
        // One tint serves both the sunbeam and the window light, so they cannot drift apart in
        // colour.
        var daylight = new Vector3(0.94f, 0.97f, 1.0f);
        // Through the middle of the top right pane of the middle north window.
        room.SunThrough(new Vector3(3.33f, 2.6f, room.Depth), new Vector3(3.5f, Tables.Top, 2.6f), daylight, 1.3f);
        room.WindowLight(new Vector3(-0.3f, -0.4f, -0.85f), daylight, 0.45f);
        // Must match the x and z of the lantern and of the sunbeam's target.
        room.TableSpot(3.5f, 2.6f, 0);
        return room;
    }
}
