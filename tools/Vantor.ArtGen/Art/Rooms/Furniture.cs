using System.Numerics;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art.Rooms;

/// <summary>
/// Furniture at real sizes, in metres: each piece's origin is on the floor under its middle and its front faces +z.
/// Seats are at 0.45 m, shelves up to 2.2 m with books of 20-30 cm.
/// </summary>
public static class Furniture
{
    /// <summary>
    /// Callers pass the box's middle in x and z but its underside in y, so parts stack by adding
    /// heights: a box at y 0.1 that is 0.26 high carries the next one at 0.36.
    /// </summary>
    static Mesh B(float x, float y, float z, float sx, float sy, float sz, float bevel = 0.008f, float repeats = 2f) =>
        Shapes.BoxAt(x, y, z, sx, sy, sz, bevel).BoxUv(repeats);

    /// <summary>A bookcase of open shelves filled with books of varied height, width, colour and lean.</summary>
    public static SceneNode Bookcase(string name, float width, float height, Material wood, Material books, int seed, float depth = 0.34f)
    {
        var node = new SceneNode(name);
        var carcass = new Mesh();
        const float T = 0.025f;
        carcass.Append(B(-width / 2 + T / 2, 0, 0, T, height, depth));
        carcass.Append(B(width / 2 - T / 2, 0, 0, T, height, depth));
        carcass.Append(B(0, height - T, 0, width, T, depth + 0.02f));
        // The plinth's top at 0.08 m serves as the lowest shelf, which is why the shelf loop adds
        // no board when s is 0.
        carcass.Append(B(0, 0, 0, width - 2 * T, 0.08f, depth));
        carcass.Append(B(0, 0, -depth / 2 + 0.006f, width - 2 * T, height, 0.012f));
        // Aims at roughly 0.36 m per shelf and rounds down, so shelves come out a little taller,
        // never fewer than two. A 2.2 m case gives 2.08 / 0.36 = 5.8, so 5 shelves with a pitch of
        // 2.095 / 5 = 0.419 m.
        var shelves = Math.Max(2, (int)((height - 0.12f) / 0.36f));
        var pitch = (height - 0.08f - T) / shelves;
        // The draws below run in a fixed order from this one generator. Adding, removing or
        // reordering a draw changes the books that follow it for existing seeds.
        var random = new Random(seed);
        var bookMesh = new Mesh();
        Vector4[] palette =
        [
            // Cloth bindings in linear colour: oxblood, navy, bottle green, tan, cream, brown, ochre, slate.
            new(0.3f, 0.04f, 0.03f, 1), new(0.03f, 0.06f, 0.16f, 1), new(0.04f, 0.12f, 0.05f, 1), new(0.35f, 0.2f, 0.09f, 1),
            new(0.55f, 0.48f, 0.36f, 1), new(0.09f, 0.045f, 0.025f, 1), new(0.42f, 0.22f, 0.04f, 1), new(0.1f, 0.1f, 0.12f, 1),
        ];
        for (var s = 0; s < shelves; s++)
        {
            // y is the surface the books stand on; the board under it is placed 0.02 m lower so
            // that its top lands exactly here.
            var y = 0.08f + s * pitch;
            if (s > 0)
            {
                carcass.Append(B(0, y - 0.02f, 0, width - 2 * T, 0.02f, depth - 0.02f));
            }
            var x = -width / 2 + T + 0.01f;
            // Stopping 0.06 m short of the right side leaves room for the thickest book, 0.018 +
            // 0.035 = 0.053 m, so a book started here cannot pierce the side panel.
            while (x < width / 2 - T - 0.06f)
            {
                // About one draw in seventeen leaves a gap of 6 to 16 cm instead of a book. The
                // gap moves x forward, so the loop still ends.
                if (random.NextDouble() < 0.06)
                {
                    x += 0.06f + 0.1f * (float)random.NextDouble();
                    continue;
                }
                var w = 0.018f + 0.035f * (float)random.NextDouble();
                // Capping at pitch - 0.04 keeps tall books under the next board: its underside is
                // at pitch - 0.02, which leaves at least 2 cm of air.
                var h = MathF.Min(pitch - 0.04f, 0.2f + 0.1f * (float)random.NextDouble());
                var d = 0.15f + 0.08f * (float)random.NextDouble();
                // The block is raised by half its height so its foot is at 0 and the later move
                // can use the shelf height directly.
                var book = Shapes.Block(new Vector3(w, h, d)).Moved(0, h / 2, 0).BoxUv(6f);
                var colour = palette[random.Next(palette.Length)] * (0.7f + 0.5f * (float)random.NextDouble());
                // The brightness factor of 0.7 to 1.2 also scaled the alpha, so it is set back to
                // 1.
                colour.W = 1;
                for (var i = 0; i < book.VertexCount; i++)
                {
                    // The binding colour is stored per vertex, which lets books of different
                    // colours share one mesh and one material.
                    book.Colors[i] = colour;
                }
                // Subtracting d / 2 lines the spines up 2 cm behind the case's front edge whatever
                // the book's depth; the differences fall at the back.
                bookMesh.Append(book.Moved(x + w / 2, y, depth / 2 - d / 2 - 0.02f));
                x += w + 0.002f;
            }
        }
        node.Child(name + " Carcass", carcass, wood);
        node.Child(name + " Books", bookMesh, books);
        return node;
    }

    /// <summary>A sofa or armchair: plinth, seat cushions at 0.45 m, a back, and arms; soft bevels read as upholstery.</summary>
    public static SceneNode Seat(string name, float width, Material cover, Material legs, int cushions, bool chesterfield = false)
    {
        var node = new SceneNode(name);
        var depth = chesterfield ? 0.85f : 0.9f;
        var body = new Mesh();
        var armHeight = chesterfield ? 0.72f : 0.62f;
        var backHeight = chesterfield ? 0.74f : 0.86f;
        const float Arm = 0.16f;
        // The base spans 0.1 to 0.36 m. The feet fill the 0.1 m below it, and the seat cushions
        // start at its top.
        body.Append(B(0, 0.1f, 0, width, 0.26f, depth, 0.04f));
        body.Append(B(0, 0.1f, -depth / 2 + 0.1f, width, backHeight - 0.1f, 0.2f, 0.06f));
        // The arms start at 0.1 m like the base, so 0.1 is taken off their height to make
        // armHeight the level of their top above the floor.
        body.Append(B(-width / 2 + Arm / 2, 0.1f, 0, Arm, armHeight - 0.1f, depth, 0.06f));
        body.Append(B(width / 2 - Arm / 2, 0.1f, 0, Arm, armHeight - 0.1f, depth, 0.06f));
        // The cushions share the width left between the arms. A 2 m sofa with three has (2 - 0.32)
        // / 3 = 0.56 m for each, centred at -0.56, 0 and 0.56.
        var seatWidth = (width - 2 * Arm) / cushions;
        for (var i = 0; i < cushions; i++)
        {
            var x = -width / 2 + Arm + seatWidth * (i + 0.5f);
            // The cushion's rear runs 5 cm into the back so no slit shows there, while its front
            // stops 7 cm behind the base's edge. Its top is at 0.47 m.
            body.Append(B(x, 0.36f, 0.04f, seatWidth - 0.01f, 0.11f, depth - 0.22f, 0.045f));
            if (!chesterfield)
            {
                // Loose back cushions start 1 cm inside the seat cushion and end at 0.86 m, level
                // with the plain back behind them.
                body.Append(B(x, 0.46f, -depth / 2 + 0.26f, seatWidth - 0.02f, 0.4f, 0.14f, 0.06f));
            }
        }
        if (chesterfield)
        {
            // Buttoned back: a grid of small dimples as dark studs.
            for (var bx = -width / 2 + Arm + 0.1f; bx < width / 2 - Arm - 0.05f; bx += 0.12f)
            {
                // With the back at 0.74 m the limit is 0.69, so this gives two rows, at 0.5 and
                // 0.6 m.
                for (var by = 0.5f; by < backHeight - 0.05f; by += 0.1f)
                {
                    // The centre lies on the back's front face, so half of each stud shows. The
                    // studs join the body mesh and therefore take the cover material.
                    body.Append(Shapes.Sphere(new Vector3(bx, by, -depth / 2 + 0.2f), 0.012f, 8));
                }
            }
        }
        node.Child(name + " Upholstery", body, cover);
        var feet = new Mesh();
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            feet.Append(Shapes.Cylinder(0.025f, 0, 0.1f, 0.005f, 12).Moved(x * (width / 2 - 0.06f), 0, z * (depth / 2 - 0.06f)));
        }
        node.Child(name + " Feet", feet, legs);
        return node;
    }

    /// <summary>A writing desk: a top at 0.75 m on two drawer pedestals, with brass pulls.</summary>
    public static SceneNode Desk(string name, float width, Material wood, Material brass)
    {
        var node = new SceneNode(name);
        const float Depth = 0.75f;
        var m = new Mesh();
        m.Append(B(0, 0.72f, 0, width, 0.035f, Depth, 0.008f));
        var pulls = new Mesh();
        foreach (var side in new[] { -1f, 1f })
        {
            // The pedestals are 0.42 m wide, so this centre puts their outer sides 1 cm inside the
            // edge of the top.
            var x = side * (width / 2 - 0.22f);
            m.Append(B(x, 0, 0, 0.42f, 0.72f, Depth - 0.04f, 0.006f));
            for (var d = 0; d < 3; d++)
            {
                // Drawer fronts start at 0.06, 0.275 and 0.49 m. At 0.19 m high they leave 2.5 cm
                // between them, and the last ends at 0.68, below the top.
                var y = 0.06f + d * 0.215f;
                m.Append(B(x, y, Depth / 2 - 0.015f, 0.38f, 0.19f, 0.02f, 0.004f));
                pulls.Append(B(x, y + 0.085f, Depth / 2 + 0.005f, 0.08f, 0.015f, 0.015f, 0.004f));
            }
        }
        // The back panel closes the knee space. The gap between the pedestals is width - 0.86, so
        // the panel enters each by 1 cm; the desk must be wider than that for any gap to remain.
        m.Append(B(0, 0.2f, -Depth / 2 + 0.04f, width - 0.84f, 0.5f, 0.02f, 0.004f));
        node.Child(name + " Wood", m, wood);
        node.Child(name + " Pulls", pulls, brass);
        return node;
    }

    /// <summary>A plain side chair: seat at 0.45 m, four legs, a slatted back.</summary>
    public static SceneNode Chair(string name, Material wood, Material? seat = null)
    {
        var node = new SceneNode(name);
        var frame = new Mesh();
        foreach (var (x, z) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (0.2f, 0.2f), (-0.2f, 0.2f) })
        {
            // The legs at negative z run on up to 0.92 m as the posts of the back, while the front
            // ones stop at 0.43, 2 cm inside the seat.
            var h = z < 0 ? 0.92f : 0.43f;
            frame.Append(B(x, 0, z, 0.035f, h, 0.035f, 0.006f));
        }
        // The slat runs from post centre to post centre and is thinner than the posts, which hides
        // its ends.
        frame.Append(B(0, 0.8f, -0.2f, 0.4f, 0.1f, 0.025f, 0.006f));
        frame.Append(B(0, 0.62f, -0.2f, 0.4f, 0.06f, 0.02f, 0.006f));
        node.Child(name + " Frame", frame, wood);
        // Without a seat material the seat takes the frame's wood.
        node.Child(name + " Seat", B(0, 0.41f, 0, 0.46f, 0.045f, 0.46f, 0.012f), seat ?? wood);
        return node;
    }

    /// <summary>A floor lamp or table lamp: a turned base, a stem, a drum shade that glows, and its warm point light.</summary>
    public static SceneNode Lamp(string name, float height, Material metal, Material shade, float intensity, float range = 6f)
    {
        var node = new SceneNode(name);
        // Height alone picks the shade size: above 1 m it gets the floor lamp's, while exactly 1 m
        // still gets the table lamp's.
        var shadeRadius = height > 1 ? 0.22f : 0.14f;
        var shadeHeight = height > 1 ? 0.28f : 0.18f;
        // The stem ends inside the shade, 60% of the shade's height below its top, and the last
        // point returns to the axis to close the tip. On a 1.6 m lamp the shade spans 1.32 to 1.6
        // and the stem ends at 1.432.
        var stem = Lathe.Turn(Profile.Start(0, 0).To(shadeRadius * 0.9f, 0).Arc(shadeRadius * 0.9f - 0.01f, 0.01f, 0.01f, -90, 90, 3)
            .Curve(0.03f, 0.03f, 0.012f, 0.06f, 4).To(0.012f, height - shadeHeight * 0.6f).To(0, height - shadeHeight * 0.6f).Points, 20, 50f, 2f);
        node.Child(name + " Stand", stem, metal);
        var drum = Lathe.Turn(Profile.Start(shadeRadius * 0.95f, height - shadeHeight).To(shadeRadius, height - shadeHeight).To(shadeRadius * 0.78f, height).To(shadeRadius * 0.74f, height).Points, 32, 30f, 2f);
        // Inside faces too, so the shade is seen from below.
        var inner = Lathe.Turn(Profile.Start(shadeRadius * 0.72f, height).To(shadeRadius * 0.93f, height - shadeHeight).Points, 32, 30f, 2f);
        node.Child(name + " Shade", drum.Append(inner), shade);
        var light = Room.LampLight(name + " Light", intensity, range);
        // Just above the stem's tip, within the shade. As a child of the lamp the light follows it
        // when the room places it.
        light.Position = new Vector3(0, height - shadeHeight * 0.55f, 0);
        node.Children.Add(light);
        return node;
    }

    /// <summary>A rug lying on the floor, a centimetre thick with a rounded edge.</summary>
    public static SceneNode Rug(string name, float width, float depth, Material material)
    {
        var node = new SceneNode(name);
        // The UVs run once from 0 to 1 over the whole rug, replacing any per-metre tiling: x =
        // -width / 2 gives 0 and x = width / 2 gives 1. A pattern therefore stretches with the
        // rug's size.
        var rug = Shapes.BoxAt(0, 0, 0, width, 0.01f, depth, 0.004f)
            .Project((p, _) => new Vector2(p.X / width + 0.5f, p.Z / depth + 0.5f));
        node.Child(name + " Pile", rug, material);
        return node;
    }

    /// <summary>A pot plant: a turned pot, soil, and leaves as flattened ellipsoids fanning out from the middle.</summary>
    public static SceneNode Plant(string name, float height, Material pot, Material leaves, int seed)
    {
        var node = new SceneNode(name);
        // The pot takes 30% of the height up to 0.35 m, a cap reached by plants of about 1.17 m.
        var potHeight = MathF.Min(0.35f, height * 0.3f);
        var r = potHeight * 0.55f;
        // The profile climbs the outside, crosses the rim, drops 3 cm inside and returns to the
        // axis. That last disc is the soil, so it shares the pot's material.
        var shape = Lathe.Turn(Profile.Start(0, 0).To(r * 0.75f, 0).To(r, potHeight - 0.03f).To(r * 1.06f, potHeight).To(r * 0.98f, potHeight).To(r * 0.9f, potHeight - 0.03f).To(0, potHeight - 0.03f).Points, 24, 40f, 2f);
        node.Child(name + " Pot", shape, pot);
        var random = new Random(seed);
        var foliage = new Mesh();
        // Taller plants get more leaves: 1.5 m gives 14 + 15 = 29.
        var count = 14 + (int)(height * 10);
        for (var i = 0; i < count; i++)
        {
            var angle = (float)(random.NextDouble() * MathF.PI * 2);
            var lean = 0.25f + 0.9f * (float)random.NextDouble();
            var length = (height - potHeight) * (0.45f + 0.55f * (float)random.NextDouble());
            // The leftmost matrix applies first. The unit sphere is flattened, lifted so its lower
            // end is at the origin, tilted by 0.25 to 1.15 radians, then turned to its compass
            // angle. Lifting before tilting makes the leaf swing about its foot instead of its
            // middle. The final move sets that foot on the soil.
            var leaf = Shapes.Sphere(Vector3.Zero, 1f, 8)
                .Transformed(Matrix4x4.CreateScale(0.05f + 0.04f * (float)random.NextDouble(), length * 0.5f, 0.012f)
                    * Matrix4x4.CreateTranslation(0, length * 0.5f, 0)
                    * Matrix4x4.CreateRotationX(lean) * Matrix4x4.CreateRotationY(angle))
                .Moved(0, potHeight - 0.03f, 0);
            // Equal red, green and blue vary only the brightness from leaf to leaf; the hue stays
            // with the leaf material.
            var shade = 0.7f + 0.4f * (float)random.NextDouble();
            for (var k = 0; k < leaf.VertexCount; k++)
            {
                leaf.Colors[k] = new Vector4(shade, shade, shade, 1);
            }
            foliage.Append(leaf);
        }
        node.Child(name + " Leaves", foliage, leaves);
        return node;
    }

    /// <summary>A low table: top and four square legs.</summary>
    public static SceneNode LowTable(string name, float width, float depth, float height, Material wood)
    {
        var node = new SceneNode(name);
        // The top hangs down from height, so the table's surface is at exactly that level and the
        // legs are shortened by the same 0.035 m.
        var m = B(0, height - 0.035f, 0, width, 0.035f, depth, 0.008f);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            m.Append(B(x * (width / 2 - 0.05f), 0, z * (depth / 2 - 0.05f), 0.045f, height - 0.035f, 0.045f, 0.006f));
        }
        node.Child(name + " Wood", m, wood);
        return node;
    }

    /// <summary>A sideboard or low shelf unit: a long cabinet with doors and a top, about 0.8 m high.</summary>
    public static SceneNode Sideboard(string name, float width, float height, Material wood, Material handles)
    {
        var node = new SceneNode(name);
        const float Depth = 0.42f;
        var m = B(0, 0.08f, 0, width, height - 0.08f, Depth, 0.008f);
        // The top board lies on the cabinet, so the finished surface is 2.5 cm above height.
        m.Append(B(0, height, 0, width + 0.03f, 0.025f, Depth + 0.03f, 0.006f));
        var pulls = new Mesh();
        // Doors are at least 0.45 m wide once there are more than two. A width of 1.6 m gives
        // 3.55, cut to 3 doors of 0.533 m.
        var doors = Math.Max(2, (int)(width / 0.45f));
        for (var i = 0; i < doors; i++)
        {
            var x = -width / 2 + width / doors * (i + 0.5f);
            m.Append(B(x, 0.11f, Depth / 2, width / doors - 0.015f, height - 0.14f, 0.015f, 0.004f));
            // Even doors have the handle near their right edge and odd ones near their left, so
            // the handles of doors 0 and 1 meet as a pair. With an odd count the last door stays
            // unpaired.
            pulls.Append(B(x + (i % 2 == 0 ? 1 : -1) * (width / doors / 2 - 0.05f), height * 0.55f, Depth / 2 + 0.015f, 0.012f, 0.1f, 0.012f, 0.004f));
        }
        foreach (var x in new[] { -1f, 1f })
        {
            m.Append(B(x * (width / 2 - 0.05f), 0, 0, 0.04f, 0.08f, Depth - 0.06f, 0.004f));
        }
        node.Child(name + " Wood", m, wood);
        node.Child(name + " Handles", pulls, handles);
        return node;
    }

    /// <summary>
    /// A fireplace against a wall: stone surround and hearth, a mantel shelf, a dark firebox, logs on a bed of embers
    /// with flames, and a fire screen of <paramref name="screen"/> metal on the hearth.
    /// </summary>
    public static SceneNode Fireplace(string name, Material stone, Material mantel, Material soot, Material logs, Material embers, Material screen, float intensity)
    {
        var node = new SceneNode(name);
        var s = new Mesh();
        s.Append(B(-0.6f, 0, 0, 0.3f, 1.1f, 0.35f, 0.01f, 1.5f));
        s.Append(B(0.6f, 0, 0, 0.3f, 1.1f, 0.35f, 0.01f, 1.5f));
        s.Append(B(0, 0.85f, 0, 0.9f, 0.25f, 0.35f, 0.01f, 1.5f));
        s.Append(B(0, 0, 0.35f, 1.7f, 0.05f, 0.5f, 0.01f, 1.5f));
        node.Child(name + " Surround", s, stone);
        node.Child(name + " Mantel", B(0, 1.1f, 0.02f, 1.7f, 0.06f, 0.42f, 0.01f), mantel);
        node.Child(name + " Firebox", B(0, 0.0f, -0.12f, 0.92f, 0.86f, 0.12f, 0.004f).Append(B(0, 0, 0, 0.9f, 0.02f, 0.34f, 0.002f)), soot);
        var wood = new Mesh();
        foreach (var (x, a) in new[] { (-0.12f, 0.25f), (0.1f, -0.3f), (0f, 0.05f) })
        {
            wood.Append(Shapes.Cylinder(0.045f, -0.22f, 0.22f, 0.01f, 12).Transformed(Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationY(a)).Moved(x, 0.07f + (x == 0 ? 0.07f : 0), 0.02f));
        }
        node.Child(name + " Logs", wood, logs);
        var (outer, core) = Flames(new Random(7));
        node.Child(name + " Flames", outer, FlameTongue);
        node.Child(name + " Flame Cores", core, FlameCore);
        node.Child(name + " Ember Bed", EmberBed(new Random(8)), embers);
        AddFireScreen(node, name, screen);
        var light = new SceneNode(name + " Light") { Light = new Light("point", new Vector3(1.0f, 0.55f, 0.25f), intensity, 5f), Position = new Vector3(0, 0.35f, 0.3f) };
        node.Children.Add(light);
        return node;
    }

    /// <summary>The yellow-white heart of a flame, brighter than its tongue and seen through it.</summary>
    static readonly Material FlameCore = Material.Srgb("Flame core", 255, 244, 200, 0.2f) with { Emissive = new Vector3(1.0f, 0.9f, 0.6f), SelfLit = true };

    /// <summary>
    /// A flame's tongue: bright yellow at its root turning orange and then red toward the tip (the lathe runs v up the
    /// profile), a little see-through so its core glows from inside.
    /// </summary>
    static readonly Material FlameTongue = new Material("Flame", new Vector4(1f, 1f, 1f, 0.82f), 0.8f, 0f,
        new Texture("Flame gradient", 8, 64, (_, v) =>
        {
            var t = Math.Clamp(v / 0.55f, 0f, 1f);
            var (r, g, b) = t < 0.5f ? (1f, 0.86f - 0.5f * t, 0.45f - 0.7f * t) : (1f - 0.3f * (t - 0.5f), 0.61f - 0.7f * (t - 0.5f), 0.1f);
            return (r, g, b);
        })) { Emissive = new Vector3(1.0f, 0.5f, 0.12f), EmissiveTexture = true, SelfLit = true };

    /// <summary>
    /// Flames as solid tongues over the logs, not a flat cut-out: each a turned teardrop, flattened a little, leaning
    /// and standing at its own depth, with a smaller bright core inside the tallest ones.
    /// </summary>
    static (Mesh Outer, Mesh Core) Flames(Random random)
    {
        var outer = new Mesh();
        var core = new Mesh();
        for (var i = 0; i < 11; i++)
        {
            var height = 0.12f + 0.2f * (float)random.NextDouble() * (1f - MathF.Abs(i - 5) / 7f);
            var radius = 0.028f + 0.014f * (float)random.NextDouble();
            var lean = Matrix4x4.CreateRotationZ(((float)random.NextDouble() - 0.5f) * 0.5f) * Matrix4x4.CreateRotationX(((float)random.NextDouble() - 0.5f) * 0.3f);
            var place = new Vector3(-0.24f + 0.048f * i + 0.01f * (float)random.NextDouble(), 0.1f, -0.03f + 0.08f * (float)random.NextDouble());
            outer.Append(Tongue(radius, height).Transformed(Matrix4x4.CreateScale(1f, 1f, 0.7f) * lean).Moved(place.X, place.Y, place.Z));
            if (height > 0.18f)
            {
                core.Append(Tongue(radius * 0.55f, height * 0.55f).Transformed(Matrix4x4.CreateScale(1f, 1f, 0.7f) * lean).Moved(place.X, place.Y, place.Z + 0.005f));
            }
        }

        return (outer, core);
    }

    /// <summary>One flame: a round belly that draws up to a point.</summary>
    static Mesh Tongue(float radius, float height) =>
        Lathe.Turn(Profile.Start(0, 0).Arc(0, radius, radius, -90, 0, 4).Curve(radius, radius + height * 0.35f, 0.002f, height, 8).To(0, height).Points, 14, 70f, 2f);

    /// <summary>Glowing coals between and under the logs.</summary>
    static Mesh EmberBed(Random random)
    {
        var bed = new Mesh();
        for (var i = 0; i < 24; i++)
        {
            var size = 0.018f + 0.018f * (float)random.NextDouble();
            bed.Append(Shapes.Sphere(Vector3.Zero, 1f, 8).Transformed(Matrix4x4.CreateScale(size, size * 0.6f, size))
                .Moved(-0.3f + 0.6f * (float)random.NextDouble(), 0.025f, -0.08f + 0.2f * (float)random.NextDouble()));
        }

        return bed;
    }

    /// <summary>
    /// A three-leaf fire screen standing on the hearth in front of the fire: a metal frame with a fine dark mesh (the
    /// fire glows through it) and a row of upright bars; the side leaves fold back toward the wall.
    /// </summary>
    static void AddFireScreen(SceneNode fireplace, string name, Material metal)
    {
        const float Height = 0.62f;
        const float Middle = 0.78f;
        const float Side = 0.34f;
        var frame = new Mesh();
        var mesh = new Mesh();
        foreach (var (centre, width, turn) in new[] { (0f, Middle, 0f), (-1f, Side, 0.6f), (1f, Side, -0.6f) })
        {
            var leaf = new Mesh();
            leaf.Append(Shapes.BoxAt(0, 0, 0, width, 0.02f, 0.02f, 0.004f));
            leaf.Append(Shapes.BoxAt(0, Height - 0.02f, 0, width, 0.02f, 0.02f, 0.004f));
            leaf.Append(Shapes.BoxAt(0, Height * 0.78f, 0, width, 0.012f, 0.014f, 0.003f));
            foreach (var x in new[] { -width / 2 + 0.01f, width / 2 - 0.01f })
            {
                leaf.Append(Shapes.BoxAt(x, -0.02f, 0, 0.02f, Height + 0.04f, 0.02f, 0.004f));
                leaf.Append(Shapes.Sphere(new Vector3(x, Height + 0.035f, 0), 0.016f, 12));
            }

            var bars = (int)(width / 0.06f);
            for (var b = 1; b < bars; b++)
            {
                leaf.Append(Shapes.BoxAt(-width / 2 + width * b / bars, 0.02f, 0, 0.006f, Height * 0.78f - 0.02f, 0.006f, 0.002f));
            }

            var panel = Shapes.BoxAt(0, 0.02f, 0, width - 0.02f, Height - 0.04f, 0.002f, 0f);
            // Side leaves hinge on the middle leaf's edges and fold back toward the fire.
            var hinge = centre * Middle / 2f;
            var place = Matrix4x4.CreateTranslation(centre * width / 2f, 0, 0) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(hinge, 0, 0);
            frame.Append(leaf.Transformed(place));
            mesh.Append(panel.Transformed(place));
        }

        var z = 0.42f;
        fireplace.Child(name + " Fire Screen", frame.Moved(0, 0.05f, z), metal);
        fireplace.Child(name + " Fire Screen Mesh", mesh.Moved(0, 0.05f, z), ScreenMesh);
    }

    /// <summary>The screen's wire mesh seen from a few metres: a dark veil the fire shows through.</summary>
    static readonly Material ScreenMesh = new("Fire screen mesh", new Vector4(0.02f, 0.018f, 0.016f, 0.22f), 0.6f) { SelfLit = true };

    /// <summary>A painter's easel holding a canvas: two front legs, a back leg, a ledge and a top clamp.</summary>
    public static SceneNode Easel(string name, Material wood, Material canvas)
    {
        var node = new SceneNode(name);
        var m = new Mesh();
        foreach (var side in new[] { -1f, 1f })
        {
            // The roll has the opposite effect on each side, so the legs start 0.6 m apart and
            // close in toward the top; the second rotation leans them back, away from +z.
            m.Append(B(0, 0, 0, 0.035f, 1.8f, 0.025f, 0.005f).Transformed(Matrix4x4.CreateRotationZ(side * 0.09f) * Matrix4x4.CreateRotationX(-0.12f)).Moved(side * 0.3f, 0, 0.05f));
        }
        m.Append(B(0, 0, 0, 0.03f, 1.7f, 0.025f, 0.005f).Transformed(Matrix4x4.CreateRotationX(0.35f)).Moved(0, 0, -0.05f));
        m.Append(B(0, 0.72f, 0.16f, 0.7f, 0.03f, 0.08f, 0.005f));
        m.Append(B(0, 1.55f, 0.05f, 0.04f, 0.16f, 0.05f, 0.005f));
        node.Child(name + " Frame", m, wood);
        // The UVs are worked out while the board is still upright at the origin, since the formula
        // relies on x from -0.35 to 0.35 and y from 0 to 0.85. v is flipped so that the image's
        // top row meets the upper edge.
        var board = B(0, 0, 0, 0.7f, 0.85f, 0.025f, 0.003f).Project((p, _) => new Vector2(p.X / 0.7f + 0.5f, 1 - p.Y / 0.85f));
        // Uses the same backward tilt as the front legs, with the lower edge set on the ledge's
        // top at 0.75 m.
        node.Child(name + " Canvas", board.Transformed(Matrix4x4.CreateRotationX(-0.12f)).Moved(0, 0.75f, 0.18f), canvas);
        return node;
    }

    /// <summary>A framed picture to hang on a wall: moulded frame, the picture a few millimetres inside.</summary>
    public static SceneNode Picture(string name, float width, float height, Material frame, Material picture)
    {
        // The origin is at the middle of the lower edge, so the hanging height has to be set on
        // the node; Room.Place leaves it as it is.
        var node = new SceneNode(name);
        var f = new Mesh();
        const float W = 0.05f;
        f.Append(B(0, 0, 0, width, W, 0.04f, 0.01f));
        f.Append(B(0, height - W, 0, width, W, 0.04f, 0.01f));
        f.Append(B(-width / 2 + W / 2, 0, 0, W, height, 0.04f, 0.01f));
        f.Append(B(width / 2 - W / 2, 0, 0, W, height, 0.04f, 0.01f));
        node.Child(name + " Frame", f, frame);
        // The canvas fills the frame's inside at z 0.012, 8 mm behind the front at 0.02. Width and
        // height must exceed 0.1 m to leave any picture. For a width of 0.9, u runs from 0 at x
        // -0.4 to 1 at x 0.4.
        var canvas = Grid.Rectangle(new Vector3(-width / 2 + W, W, 0.012f), Vector3.UnitX * (width - 2 * W), Vector3.UnitY * (height - 2 * W), Vector3.UnitZ, 1f, Vector2.One)
            .Project((p, _) => new Vector2((p.X + width / 2 - W) / (width - 2 * W), 1 - (p.Y - W) / (height - 2 * W)));
        node.Child(name + " Canvas", canvas, picture);
        return node;
    }

    /// <summary>A chandelier: a turned stem from the ceiling, a ring of arms with glowing candle bulbs, and its light.</summary>
    public static SceneNode Chandelier(string name, float drop, Material brass, Material bulbs, float intensity)
    {
        var node = new SceneNode(name);
        // Until the mirroring below, y counts downward from the ceiling, so drop is the lowest
        // point of the stem. The profile needs a drop of more than 0.25 m for its points to keep
        // their order.
        var m = Lathe.Turn(Profile.Start(0, 0).To(0.012f, 0).To(0.012f, drop - 0.25f).Bead(0.05f, drop - 0.2f, 0.04f).To(0.02f, drop - 0.12f).To(0.06f, drop - 0.06f).To(0, -0.0f + drop).Points, 16, 50f, 2f);
        var candles = new Mesh();
        for (var i = 0; i < 8; i++)
        {
            var a = MathF.PI * 2 * i / 8;
            var (sin, cos) = MathF.SinCos(a);
            // The arm is shifted by half its length to start at the axis before it is turned. This
            // rotation sends +x toward -z, whereas the cup and bulb use +sin, so arm 1 ends at cup
            // 7. They still match up because the angles are spread evenly round the circle.
            m.Append(B(0, 0, 0, 0.34f, 0.015f, 0.015f, 0.004f).Moved(0.17f, 0, 0).Transformed(Matrix4x4.CreateRotationY(a)).Moved(0, drop - 0.1f, 0));
            m.Append(Shapes.Cylinder(0.03f, drop - 0.1f, drop - 0.07f, 0.005f, 12).Moved(0.34f * cos, 0, 0.34f * sin));
            candles.Append(Shapes.Sphere(new Vector3(0.34f * cos, drop - 0.02f, 0.34f * sin), 0.025f, 10));
        }
        // Hung from the ceiling: the node sits at the ceiling and the shape hangs below it.
        node.Child(name + " Brass", m.Transformed(Matrix4x4.CreateScale(1, -1, 1)), brass);
        node.Child(name + " Bulbs", candles.Transformed(Matrix4x4.CreateScale(1, -1, 1)), bulbs);
        var light = Room.LampLight(name + " Light", intensity, 8f);
        // The light is not mirrored with the meshes, so its height is given as negative directly,
        // 3 cm above the bulbs' centres.
        light.Position = new Vector3(0, -drop + 0.05f, 0);
        node.Children.Add(light);
        return node;
    }

    /// <summary>A window in a wall opening: frame, mullions and transoms, and a sill; the view outside is the room's.</summary>
    public static Mesh WindowFrame(float width, float height, int columns, int rows, float bar, float depth)
    {
        var m = new Mesh();
        m.Append(B(0, 0, 0, width, bar, depth, 0.004f));
        m.Append(B(0, height - bar, 0, width, bar, depth, 0.004f));
        m.Append(B(-width / 2 + bar / 2, 0, 0, bar, height, depth, 0.004f));
        m.Append(B(width / 2 - bar / 2, 0, 0, bar, height, depth, 0.004f));
        // Starting at 1 gives one bar fewer than there are columns, and none for a single column.
        // A 1.2 m window with 3 columns has bars at -0.2 and 0.2.
        for (var c = 1; c < columns; c++)
        {
            m.Append(B(-width / 2 + width * c / columns, 0, 0, bar * 0.6f, height, depth * 0.7f, 0.003f));
        }
        for (var r = 1; r < rows; r++)
        {
            // A box's y is its underside, so half the bar's height, 0.3 of bar, is taken off to
            // centre it on the division.
            m.Append(B(0, height * r / rows - bar * 0.3f, 0, width, bar * 0.6f, depth * 0.7f, 0.003f));
        }
        return m;
    }

    /// <summary>A curtain hanging in folds: a sheet waved along its width, from the rail to the floor.</summary>
    public static Mesh Curtain(float width, float height, int folds)
    {
        var m = new Mesh();
        const int Steps = 32;
        // The sheet is built twice, with opposite normals and winding, so that it is visible and
        // lit from both sides.
        for (var side = 0; side < 2; side++)
        {
            // The second layer's indices must start after the vertices of the first.
            var first = m.VertexCount;
            for (var i = 0; i <= Steps; i++)
            {
                var t = (float)i / Steps;
                var x = -width / 2 + width * t;
                // The 32 steps are shared by all folds, so folds must stay well below 16: at 16
                // the samples fall where the sine is 0 and the sheet comes out flat.
                var phase = t * folds * MathF.PI * 2;
                var z = 0.04f * MathF.Sin(phase);
                // This is the derivative of z with respect to x, so (-slope, 0, 1) is
                // perpendicular to the wave; width must not be zero.
                var slope = 0.04f * MathF.Cos(phase) * folds * MathF.PI * 2 / width;
                var normal = Vector3.Normalize(new Vector3(-slope, 0, 1)) * (side == 0 ? 1 : -1);
                m.Add(new Vector3(x, 0, z), normal, new Vector2(t * width * 2, 0));
                m.Add(new Vector3(x, height, z), normal, new Vector2(t * width * 2, height * 2));
            }
            for (var i = 0; i < Steps; i++)
            {
                // Each step added a bottom and then a top vertex, so a is the bottom one, a + 1
                // the top, and a + 2 and a + 3 the next pair.
                var a = first + 2 * i;
                if (side == 0)
                {
                    m.Quad(a, a + 2, a + 3, a + 1);
                }
                else
                {
                    m.Quad(a, a + 1, a + 3, a + 2);
                }
            }
        }
        return m;
    }
}
