/*
 * Builds the built-in rooms in code and writes each as a binary glTF scene with its ambient light
 * values. WriteAll takes the rooms from All, pairs each with an Ambient object and hands both to
 * Room.Write. The builders share a pattern: create the Room, cut its windows, lay the shell, add
 * fittings and furniture, then aim the lights. Windows must come before Shell, which cuts the
 * walls from the openings recorded so far; furniture may follow, since floor shading is worked out
 * in Write. Positions are metres, given as room x and z or as a distance s along a wall.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Gltf;
using static Vantor.ArtGen.Art.Rooms.Furniture;
using static Vantor.ArtGen.Art.Rooms.RoomKit;
using M = Vantor.ArtGen.Art.Rooms.RoomMaterials;

namespace Vantor.ArtGen.Art.Rooms;

/// <summary>
/// The six built-in rooms, each written as Scenes/&lt;scene&gt;.glb. White's chair is on the south side of the table, so each
/// room shows its character on the north wall and the sides. The studio has no table spot: the board view finds its floor.
/// </summary>
public static class Rooms
{
    /// <summary>
    /// Builds fresh rooms on every call. Room.Write inserts the floor, walls and ceiling into Root,
    /// so writing one instance twice would put them in twice.
    /// </summary>
    public static IReadOnlyList<Room> All() => [Loft(), Office(), LivingRoom(), DrawingRoom(), SmokingRoom(), Studio()];

    /// <summary>Daylight through the windows is cool; the ambient matches it: sky a little blue, ground a little brown.</summary>
    internal static JsonObject Ambient(float sky, float warm) => new()
    {
        ["sky"] = Room.Colour(0.62f, 0.72f, 0.86f),
        ["ambientSky"] = Room.Colour(0.5f * sky, 0.56f * sky, 0.66f * sky),
        ["ambientEquator"] = Room.Colour(0.46f * warm, 0.42f * warm, 0.36f * warm),
        ["ambientGround"] = Room.Colour(0.3f * warm, 0.25f * warm, 0.2f * warm),
    };

    public static void WriteAll(string assets)
    {
        foreach (var room in All())
        {
            // The scene name picks the ambient: sky 0.9 gives an ambientSky of (0.45, 0.504,
            // 0.594), against about (0.36, 0.403, 0.475) at 0.72. These strings must match the
            // ones passed to the Room constructors below; after a rename the room would silently
            // fall back to the default values.
            room.Write(assets, Ambient(room.Scene == "Loft6" || room.Scene == "Interior7" ? 0.9f : 0.72f, room.Scene == "SmokingRoom" ? 0.9f : 1f));
        }
    }

    /// <summary>
    /// Shared by the loft, office, living room and drawing room; the smoking room and the studio
    /// pass their own light colours.
    /// </summary>
    static readonly Vector3 Daylight = new(0.92f, 0.96f, 1.0f);

    /// <summary>
    /// The middle of the board on a table standing at (x, z); the sun is aimed there through the middle of a window pane,
    /// since a bar in the way would put the board in its shadow.
    /// </summary>
    static Vector3 Board(float x, float z) => new(x, 0.76f, z);

    /// <summary>The loft: brick, steel-framed windows the height of a storey, a high ceiling on steel beams, a sofa corner.</summary>
    static Room Loft()
    {
        var room = new Room("Loft6", "Loft", 12f, 9f, 4.6f);
        // On the north wall s equals x, so the centres fall at x = 2.5, 6 and 9.5. With openings
        // 2.6 m wide, 0.9 m of brick is left between neighbours.
        for (var i = 0; i < 3; i++)
        {
            Window(room, Room.Wall.North, 2.5f + 3.5f * i, 2.6f, 0.7f, 3.2f, M.Steel, M.CityView, 4, 6, 0.05f, M.Brick);
        }
        Window(room, Room.Wall.East, 4.5f, 2.6f, 0.7f, 3.2f, M.Steel, M.CityView, 4, 6, 0.05f, M.Brick);
        // Wall UVs are metres times the repeats, so 1 / 0.9 and 1 / 0.6 make one copy of the brick
        // texture cover 0.9 m by 0.6 m.
        room.Shell(M.OakPlanks, M.Brick, M.WhitePlaster, new Vector2(1f, 1f), new Vector2(1f / 0.9f, 1f / 0.6f));
        // On the south wall s runs from the east end, so 9.5 lands at x = 12 - 9.5 = 2.5. A door
        // records no opening: it stands in front of an uncut wall, which is why it may come after
        // Shell.
        Door(room, Room.Wall.South, 9.5f, M.Steel);
        // Gives beams at x = 1.5, 4.5, 7.5 and 10.5, filling the 0.3 m under the 4.6 m ceiling.
        // The pendants below repeat 4.5 and 7.5 so that their cords come down through a beam; move
        // them together.
        for (var x = 1.5f; x < 12f; x += 3f)
        {
            room.Root.Children.Add(new SceneNode("Beam").Add(Geometry.Shapes.BoxAt(x, 4.3f, 4.5f, 0.22f, 0.3f, 9f, 0.01f), M.Steel));
        }
        // A round air duct running the length of the loft just under the beams, on hangers.
        var duct = Geometry.Shapes.Cylinder(0.16f, -4.5f, 4.5f, 0.01f, 32).Transformed(Matrix4x4.CreateRotationX(MathF.PI / 2f)).Moved(9.0f, 4.0f, 4.5f);
        // Hangers at z = 1, 3, 5 and 7. Each starts at 4.12 m, below the duct's top at 4.0 + 0.16
        // = 4.16 m, so the overlap leaves no gap between them.
        for (var z = 1f; z < 9f; z += 2f)
        {
            duct.Append(Geometry.Shapes.BoxAt(9.0f, 4.12f, z, 0.02f, 0.18f, 0.02f, 0.003f));
        }
        room.Root.Children.Add(new SceneNode("Duct").Add(duct, M.Steel));
        AgainstWall(room, Bookcase("Bookcase", 2.0f, 2.2f, M.Walnut, M.BookCloth, 1), Room.Wall.West, 6.8f, 0.34f);
        // The seating group shares z = 3: yaw 90 turns the sofa's front toward +x, and -90 turns
        // the armchair back toward it across the table.
        room.Place(Rug("Rug", 3f, 2f, M.ModernRug), 2.4f, 3.0f, 90);
        room.Place(Seat("Sofa", 2.3f, M.BrownLeather, M.Steel, 3), 0.9f, 3.0f, 90);
        room.Place(LowTable("Coffee Table", 1.1f, 0.6f, 0.42f, M.Walnut), 2.3f, 3.0f, 90);
        room.Place(Seat("Armchair", 0.95f, M.GreyFabric, M.Steel, 1), 3.7f, 3.0f, -90);
        room.Place(Lamp("Floor Lamp", 1.6f, M.Steel, M.LampShade, 0.9f), 0.7f, 1.5f);
        room.Place(Plant("Fig", 1.9f, M.Terracotta, M.Leaves, 3), 11.2f, 8.2f);
        room.Place(Plant("Palm", 1.5f, M.Terracotta, M.Leaves, 4), 0.8f, 8.2f);
        room.Place(Plant("Olive", 1.7f, M.Terracotta, M.Leaves, 14), 4.25f, 8.45f);
        room.Place(Plant("Rubber Plant", 1.3f, M.Terracotta, M.Leaves, 15), 7.75f, 8.45f);
        room.Place(Sideboard("Shelves", 2.4f, 0.8f, M.Walnut, M.Steel), 9.8f, 0.3f);
        foreach (var (x, z) in new[] { (4.5f, 4.5f), (7.5f, 4.5f) })
        {
            var pendant = Pendant("Pendant", room.Height, 1.6f, M.Steel, 0.85f);
            // Replaces the whole position that Pendant set, so the ceiling height has to be given
            // again. The light ends up at 4.6 - 1.6 - 0.15 = 2.85 m.
            pendant.Position = new Vector3(x, room.Height, z);
            room.Root.Children.Add(pendant);
        }
        Hang(room, Picture("Print", 1.2f, 0.9f, M.Steel, M.Abstract1), Room.Wall.South, 5f, 1.4f);
        // Aims through the middle window, x 4.7 to 7.3. Four even columns are 0.65 m wide and six
        // rows about 0.53 m high, so (6.33, 3.1) is the middle of the third column, fifth row up.
        // The window's own centre, x = 6, would fall on a bar. Work the point out again if the
        // window's size or bars change.
        room.SunThrough(new Vector3(6.33f, 3.1f, room.Depth), Board(6f, 4.6f), Daylight, 1.2f);
        room.WindowLight(new Vector3(0.2f, -0.35f, -0.9f), Daylight, 0.35f);
        // Repeats the x and z given to Board above; nothing links the two, so a moved table needs
        // both changed or the sun patch misses it.
        room.TableSpot(6f, 4.6f, 0);
        return room;
    }

    /// <summary>The office: a desk with its lamp and chair, bookcases, a window on the street, parquet and sage walls.</summary>
    static Room Office()
    {
        var room = new Room("Office18", "Office", 5.2f, 4.6f, 2.8f);
        Window(room, Room.Wall.West, 2.3f, 1.4f, 0.9f, 1.5f, M.WhitePaint, M.CityView, 2, 3);
        room.Shell(M.Parquet, M.SagePlaster, M.Ceiling, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.WhitePaint);
        Cornice(room, M.WhitePaint, 0.08f);
        // Rounds to 4 bays each way (5.2 / 1.3 = 4, 4.6 / 1.3 = 3.5), which makes three beams in
        // each direction.
        Coffers(room, 1.3f, 0.08f, M.WhitePaint);
        Door(room, Room.Wall.South, 4.2f, M.Walnut);
        AgainstWall(room, Bookcase("Bookcase Left", 1.0f, 2.2f, M.Walnut, M.BookCloth, 11), Room.Wall.North, 1.2f, 0.34f);
        AgainstWall(room, Bookcase("Bookcase Middle", 1.0f, 2.2f, M.Walnut, M.BookCloth, 12), Room.Wall.North, 2.25f, 0.34f);
        AgainstWall(room, Bookcase("Bookcase Right", 1.0f, 2.2f, M.Walnut, M.BookCloth, 13), Room.Wall.North, 3.3f, 0.34f);
        // On the east wall z = 4.6 - s, so the desk is centred at z = 2.3, in line with its chair
        // and the picture. Its centre stands 0.75 / 2 + 0.02 m off the wall, at x = 4.805, and the
        // lamp's position below is set by hand to suit.
        AgainstWall(room, Desk("Desk", 1.5f, M.Walnut, M.Brass), Room.Wall.East, 2.3f, 0.75f);
        room.Place(Chair("Desk Chair", M.Walnut, M.BrownLeather), 4.0f, 2.3f, 90);
        var lamp = Lamp("Desk Lamp", 0.5f, M.Brass, M.LampShade, 0.6f, 4f);
        lamp.Position = new Vector3(4.8f, 0.755f, 1.8f);
        room.Root.Children.Add(lamp);
        Hang(room, Picture("Landscape", 0.9f, 0.65f, M.Walnut, M.Landscape), Room.Wall.East, 2.3f, 1.35f);
        room.Place(Plant("Plant", 1.2f, M.Terracotta, M.Leaves, 5), 0.45f, 4.1f);
        room.Place(Rug("Rug", 2.4f, 1.7f, M.PersianRug), 2.3f, 2.2f);
        room.Place(Sideboard("Cabinet", 0.9f, 1.1f, M.Walnut, M.Brass), 0.5f, 0.35f, 90);
        // Only a light, with no visible fitting, in the middle of the room and 0.2 m under the
        // ceiling.
        var ceiling = Room.LampLight("Ceiling Light", 1.0f, 6f);
        ceiling.Position = new Vector3(2.6f, 2.6f, 2.3f);
        room.Root.Children.Add(ceiling);
        room.SunThrough(new Vector3(0, 2.1f, 2.0f), Board(2.3f, 2.2f), Daylight, 1.3f);
        room.WindowLight(new Vector3(0.9f, -0.3f, 0.2f), Daylight, 0.3f);
        room.TableSpot(2.3f, 2.2f, 0);
        return room;
    }

    /// <summary>The living room: a sofa on a rug with a coffee table, low shelves with plants, a curtained garden window.</summary>
    static Room LivingRoom()
    {
        var room = new Room("LivingRoom", "Living room", 6.5f, 5.2f, 2.7f);
        Window(room, Room.Wall.East, 2.6f, 2.4f, 0.5f, 1.9f, M.WhitePaint, M.GardenView, 3, 2);
        Window(room, Room.Wall.North, 5.2f, 1.2f, 0.9f, 1.4f, M.WhitePaint, M.GardenView, 2, 2);
        room.Shell(M.PaleFloor, M.WarmPlaster, M.Ceiling, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.WhitePaint);
        Cornice(room, M.WhitePaint, 0.09f);
        CeilingRose(room, 3.25f, 2.6f, 0.35f, M.WhitePaint);
        Door(room, Room.Wall.South, 1.2f, M.WhitePaint);
        // Despite its name, z is passed as the distance along the wall. The pair is symmetric
        // about 2.6, so each curtain hangs 0.35 m beyond an edge of the opening, which runs from
        // 1.4 to 3.8.
        foreach (var z in new[] { 1.05f, 4.15f })
        {
            Hang(room, new SceneNode("Curtain").Add(Curtain(0.55f, 2.45f, 4), M.CurtainLinen), Room.Wall.East, z, 0.02f, 0.1f);
        }
        room.Place(Seat("Sofa", 2.2f, M.GreyFabric, M.Walnut, 3), 0.5f, 2.6f, 90);
        room.Place(Rug("Rug", 3f, 2f, M.ModernRug), 2.0f, 2.6f, 90);
        room.Place(LowTable("Coffee Table", 1.0f, 0.55f, 0.4f, M.Pine), 1.75f, 2.6f, 90);
        AgainstWall(room, Sideboard("Low Shelves", 1.8f, 0.75f, M.Pine, M.Brass), Room.Wall.North, 1.6f, 0.42f);
        AgainstWall(room, Sideboard("Low Shelves Right", 1.6f, 0.75f, M.Pine, M.Brass), Room.Wall.North, 3.5f, 0.42f);
        // These stand on the low shelves, so they carry a height and go straight into Root; Place
        // is left out and the floor gets no footprint for them.
        foreach (var (x, h, seed) in new[] { (1.0f, 0.5f, 6), (2.2f, 0.4f, 7), (3.9f, 0.45f, 8) })
        {
            var plant = Plant("Shelf Plant", h, M.Terracotta, M.Leaves, seed);
            plant.Position = new Vector3(x, 0.78f, room.Depth - 0.25f);
            room.Root.Children.Add(plant);
        }
        room.Place(Plant("Monstera", 1.4f, M.Terracotta, M.Leaves, 9), 6.0f, 4.7f);
        room.Place(Plant("Tall Plant", 1.7f, M.Terracotta, M.Leaves, 10), 0.5f, 4.7f);
        room.Place(Lamp("Floor Lamp", 1.55f, M.Brass, M.LampShade, 1.0f), 0.45f, 1.1f);
        room.Place(Seat("Armchair", 0.9f, M.OchreFabric, M.Walnut, 1), 2.2f, 0.7f, 20);
        Hang(room, Picture("Landscape", 1.1f, 0.75f, M.Pine, M.Landscape2), Room.Wall.North, 2.5f, 1.35f);
        // With three columns the window's centre line is glass, so the sun can share z = 2.6 with
        // the board and shine straight across the room.
        room.SunThrough(new Vector3(room.Width, 1.95f, 2.6f), Board(4.3f, 2.6f), Daylight, 1.4f);
        room.WindowLight(new Vector3(-0.9f, -0.35f, 0.1f), Daylight, 0.4f);
        room.TableSpot(4.3f, 2.6f, 0);
        return room;
    }

    /// <summary>The drawing room: panelled walls, tall curtained windows, bookcases, velvet armchairs and a chandelier.</summary>
    static Room DrawingRoom()
    {
        var room = new Room("DrawingRoom", "Drawing room", 7f, 6f, 3.2f);
        Window(room, Room.Wall.North, 3.5f, 1.3f, 0.7f, 2.2f, M.WhitePaint, M.GardenView, 2, 4);
        Window(room, Room.Wall.West, 2.0f, 1.2f, 0.7f, 2.2f, M.WhitePaint, M.GardenView, 2, 4);
        Window(room, Room.Wall.West, 4.2f, 1.2f, 0.7f, 2.2f, M.WhitePaint, M.GardenView, 2, 4);
        room.Shell(M.Parquet, M.GreenDamask, M.Ceiling, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.WhitePaint, 0.18f);
        Cornice(room, M.WhitePaint, 0.16f);
        Coffers(room, 1.75f, 0.12f, M.WhitePaint);
        CeilingRose(room, 3.5f, 3.0f, 0.45f, M.WhitePaint);
        Panelling(room, Room.Wall.East, 0.95f, M.WhitePaint);
        // The skipped span is widened by half a panel, to 3.1..4.7, so a panel that only partly
        // overlaps the door goes too. Panel centres run 0.35, 1.03 and so on in steps of 0.68:
        // those at 3.75 and 4.43 are dropped, while 3.07 stays and ends at 3.37.
        Panelling(room, Room.Wall.South, 0.95f, M.WhitePaint, (3.4f, 4.4f));
        Door(room, Room.Wall.South, 3.9f, M.Mahogany);
        foreach (var s in new[] { 2.65f, 4.35f })
        {
            Hang(room, new SceneNode("Curtain").Add(Curtain(0.5f, 3.0f, 4), M.CurtainRed), Room.Wall.North, s, 0.02f, 0.1f);
        }
        // One curtain 0.2 m outside each edge of the two west openings, 1.4 to 2.6 and 3.6 to 4.8.
        foreach (var s in new[] { 1.2f, 2.8f, 3.4f, 5.0f })
        {
            Hang(room, new SceneNode("Curtain").Add(Curtain(0.4f, 3.0f, 3), M.CurtainRed), Room.Wall.West, s, 0.02f, 0.1f);
        }
        AgainstWall(room, Bookcase("Bookcase Left", 1.4f, 2.2f, M.Mahogany, M.BookCloth, 21), Room.Wall.North, 1.2f, 0.34f);
        AgainstWall(room, Bookcase("Bookcase Right", 1.4f, 2.2f, M.Mahogany, M.BookCloth, 22), Room.Wall.North, 5.8f, 0.34f);
        // The armchairs mirror each other about x = 3.5 and turn toward the table. A footprint is
        // the axis-aligned box of the turned piece, so the darkened floor is larger than the chair
        // itself.
        room.Place(Seat("Armchair Left", 0.95f, M.BlueFabric, M.Mahogany, 1), 1.6f, 4.4f, 130);
        room.Place(Seat("Armchair Right", 0.95f, M.BlueFabric, M.Mahogany, 1), 5.4f, 4.4f, -130);
        AgainstWall(room, Sideboard("Sideboard", 1.8f, 0.9f, M.Mahogany, M.Brass), Room.Wall.East, 3.0f, 0.42f);
        Hang(room, Picture("Landscape", 1.5f, 1.0f, M.Brass, M.Landscape), Room.Wall.East, 3.0f, 1.45f);
        room.Place(Rug("Rug", 4f, 3f, M.PersianRug), 3.5f, 3.0f);
        var chandelier = Chandelier("Chandelier", 0.9f, M.Brass, M.Bulb, 1.1f);
        chandelier.Position = new Vector3(3.5f, room.Height, 3.0f);
        room.Root.Children.Add(chandelier);
        room.Place(Plant("Palm", 1.6f, M.Terracotta, M.Leaves, 11), 6.5f, 0.5f);
        room.SunThrough(new Vector3(0, 2.6f, 1.7f), Board(3.5f, 3.0f), Daylight, 1.3f);
        // Points toward +x and -z at once, since this room has windows on both the west and the
        // north wall.
        room.WindowLight(new Vector3(0.8f, -0.35f, -0.5f), Daylight, 0.3f);
        room.TableSpot(3.5f, 3.0f, 0);
        return room;
    }

    /// <summary>The smoking room: dark panelling, a fireplace with a fire, leather chesterfields, a bookcase and warm lamps.</summary>
    static Room SmokingRoom()
    {
        var room = new Room("SmokingRoom", "Smoking room", 5.6f, 5.2f, 3.0f);
        Window(room, Room.Wall.West, 2.6f, 1.0f, 0.9f, 1.6f, M.Mahogany, M.GardenView, 2, 3, 0.06f, M.Mahogany);
        room.Shell(M.DarkPlanks, M.OxbloodWall, M.Ceiling, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.Mahogany, 0.2f);
        Cornice(room, M.Mahogany, 0.12f);
        // 5.6 / 0.95 rounds to 6 beams, so the real spacing is about 0.93 m.
        CeilingBeams(room, 0.95f, 0.16f, 0.2f, M.Mahogany);
        Panelling(room, Room.Wall.North, 1.3f, M.Mahogany);
        Panelling(room, Room.Wall.East, 1.3f, M.Mahogany);
        Panelling(room, Room.Wall.South, 1.3f, M.Mahogany, (3.9f, 4.9f));
        Panelling(room, Room.Wall.West, 1.3f, M.Mahogany, (2.0f, 3.2f));
        Door(room, Room.Wall.South, 4.4f, M.Mahogany);
        AgainstWall(room, Fireplace("Fireplace", M.Hearth, M.Mahogany, M.Soot, M.Logs, M.Embers, M.Brass, 1.2f), Room.Wall.North, 2.8f, 0.35f);
        Hang(room, Picture("Portrait", 0.8f, 1.0f, M.Brass, M.Landscape2), Room.Wall.North, 2.8f, 1.45f, 0.02f);
        room.Place(Seat("Chesterfield Left", 1.0f, M.OxbloodLeather, M.Mahogany, 1, chesterfield: true), 1.2f, 3.9f, 120);
        room.Place(Seat("Chesterfield Right", 1.0f, M.OxbloodLeather, M.Mahogany, 1, chesterfield: true), 4.4f, 3.9f, -120);
        AgainstWall(room, Bookcase("Bookcase", 1.6f, 2.2f, M.Mahogany, M.BookCloth, 31), Room.Wall.East, 2.2f, 0.34f);
        room.Place(LowTable("Side Table", 0.5f, 0.5f, 0.6f, M.Mahogany), 0.55f, 4.6f);
        var lamp = Lamp("Table Lamp", 0.55f, M.Brass, M.LampShade, 0.6f, 4f);
        // Stands on the side table: x and z repeat the table's, and y is the 0.6 m height passed
        // to it.
        lamp.Position = new Vector3(0.55f, 0.6f, 4.6f);
        room.Root.Children.Add(lamp);
        room.Place(Rug("Rug", 3f, 2.2f, M.PersianRug), 2.8f, 2.6f);
        room.Place(Lamp("Reading Lamp", 1.5f, M.Brass, M.LampShade, 0.8f, 5f), 5.1f, 4.7f);
        // A card-table lamp over the board: the fire is too low to light a table top.
        var pendant = Pendant("Pendant", room.Height, 1.0f, M.Brass, 0.7f);
        // x = 2.8 lies midway between the beams centred near 2.33 and 3.27, so the cord passes
        // between them. The light hangs at 3.0 - 1.0 - 0.15 = 1.85 m.
        pendant.Position = new Vector3(2.8f, room.Height, 2.4f);
        room.Root.Children.Add(pendant);
        room.SunThrough(new Vector3(0, 2.2f, 2.35f), Board(2.8f, 2.4f), new Vector3(1.0f, 0.9f, 0.78f), 1.1f);
        room.WindowLight(new Vector3(0.9f, -0.3f, 0.2f), new Vector3(1.0f, 0.95f, 0.88f), 0.2f);
        room.TableSpot(2.8f, 2.4f, 0);
        return room;
    }

    /// <summary>The studio: white walls under tall north windows, an easel with a painting, canvases, a daybed. No table spot.</summary>
    static Room Studio()
    {
        var room = new Room("Interior7", "Studio", 7f, 6f, 3.6f);
        Window(room, Room.Wall.North, 2.0f, 2.2f, 0.7f, 2.6f, M.Steel, M.CityView, 3, 4);
        Window(room, Room.Wall.North, 5.0f, 2.2f, 0.7f, 2.6f, M.Steel, M.CityView, 3, 4);
        room.Shell(M.PaleFloor, M.WhitePlaster, M.Ceiling, new Vector2(1f, 1f), new Vector2(2f, 2f));
        Skirting(room, M.WhitePaint);
        CeilingBeams(room, 1.4f, 0.14f, 0.22f, M.Pine);
        Door(room, Room.Wall.South, 6.0f, M.WhitePaint);
        room.Place(Easel("Easel", M.Pine, M.Landscape), 5.6f, 4.4f, 200);
        room.Place(Easel("Second Easel", M.Pine, M.Abstract2), 1.3f, 4.6f, 150);
        foreach (var (s, w, h, lean, material) in new[] { (1.2f, 0.9f, 1.1f, 0.1f, M.Abstract1), (1.9f, 0.7f, 0.9f, 0.12f, M.Abstract2), (4.4f, 1.2f, 0.9f, 0.08f, M.Landscape2) })
        {
            var canvas = new SceneNode("Canvas");
            // The UVs are set while the board is still upright, because they are read from x and
            // y; after the tilt the picture would be slightly squashed. The negative angle moves
            // the top toward -z, the wall side: about 0.11 m for the 1.1 m canvas, whose foot
            // AgainstWall puts 0.2 / 2 + 0.02 = 0.12 m out. More lean needs more depth.
            var board = Geometry.Shapes.BoxAt(0, 0, 0, w, h, 0.025f, 0.003f)
                .Project((p, _) => new Vector2(p.X / w + 0.5f, 1 - p.Y / h))
                .Transformed(Matrix4x4.CreateRotationX(-lean));
            canvas.Add(board, material);
            AgainstWall(room, canvas, Room.Wall.East, s, 0.2f);
        }
        AgainstWall(room, Seat("Daybed", 1.9f, M.OchreFabric, M.Pine, 2), Room.Wall.West, 2.4f, 0.9f);
        AgainstWall(room, LowTable("Paint Table", 1.2f, 0.6f, 0.75f, M.Pine), Room.Wall.South, 2.0f, 0.6f);
        var pots = new SceneNode("Paint Pots") { Position = new Vector3(2.0f, 0.75f, 0.35f) };
        var colours = new[] { M.Terracotta, M.Leaves, M.BlueFabric, M.OchreFabric, M.WhitePaint };
        // The start of -0.4 and step of 0.2 centre exactly five pots on the node, so another
        // colour would need a new start. Heights alternate between 0.1 and 0.13 m.
        for (var i = 0; i < colours.Length; i++)
        {
            pots.Child("Pot", Geometry.Shapes.Cylinder(0.05f, 0, 0.1f + 0.03f * (i % 2), 0.005f, 16).Moved(-0.4f + 0.2f * i, 0, 0), colours[i]);
        }
        room.Root.Children.Add(pots);
        room.Place(Chair("Stool", M.Pine), 4.8f, 3.8f, 200);
        room.Place(Plant("Fig", 1.8f, M.Terracotta, M.Leaves, 12), 6.5f, 0.6f);
        room.Place(Plant("Fern", 0.9f, M.Terracotta, M.Leaves, 13), 0.5f, 0.5f);
        room.Place(Lamp("Floor Lamp", 1.6f, M.Steel, M.LampShade, 0.8f), 0.5f, 3.8f);
        // Without a table, the sun is aimed at board height in the middle of the room. TableSpot
        // is not called, so Write records hasTableSpot as false.
        room.SunThrough(new Vector3(2.75f, 2.95f, room.Depth), Board(3.5f, 3.0f), new Vector3(0.86f, 0.92f, 1.0f), 1.0f);
        room.WindowLight(new Vector3(0.1f, -0.4f, -0.9f), new Vector3(0.86f, 0.92f, 1.0f), 0.45f);
        return room;
    }
}
