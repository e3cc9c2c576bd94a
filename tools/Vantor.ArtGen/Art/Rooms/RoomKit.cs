using System.Numerics;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;

namespace Vantor.ArtGen.Art.Rooms;

/// <summary>The parts every room is made of: windows with their view, doors, skirting, panelling, hung pictures.</summary>
public static class RoomKit
{
    const float WallThickness = 0.22f;

    /// <summary>
    /// Cuts a window into a wall at s (its centre along the wall), sill height and size; adds the reveal, the frame with its
    /// bars, the sill, and the view outside: a bright picture set back beyond the wall that gives off its own light.
    /// </summary>
    public static void Window(Room room, Room.Wall wall, float s, float width, float sill, float height, Material frame, Material view,
        int columns, int rows, float bar = 0.05f, Material? reveal = null)
    {
        room.Open(wall, new Room.Opening(s - width / 2, s + width / 2, sill, sill + height));
        var (_, along, inward, _) = room.Frame(wall);
        var yaw = Room.FacingFrom(wall);
        var node = new SceneNode($"Window {wall} {s:0.0}") { Position = room.OnWall(wall, s, sill, -WallThickness * 0.6f), Yaw = yaw };
        node.Add(Furniture.WindowFrame(width, height, columns, rows, bar, 0.06f), frame);
        // The reveal: the wall's thickness around the opening.
        var r = new Mesh();
        r.Append(Shapes.BoxAt(0, -0.001f, 0, width + 0.02f, 0.02f, WallThickness, 0.002f));
        r.Append(Shapes.BoxAt(0, height - 0.019f, 0, width + 0.02f, 0.02f, WallThickness, 0.002f));
        r.Append(Shapes.BoxAt(-width / 2 - 0.01f, 0, 0, 0.02f, height, WallThickness, 0.002f));
        r.Append(Shapes.BoxAt(width / 2 + 0.01f, 0, 0, 0.02f, height, WallThickness, 0.002f));
        node.Child("Reveal", r.Moved(0, 0, WallThickness * 0.1f).BoxUv(2f), reveal ?? RoomMaterials.WhitePaint);
        node.Child("Sill", Shapes.BoxAt(0, -0.03f, WallThickness * 0.5f, width + 0.12f, 0.03f, 0.16f, 0.006f).BoxUv(2f), reveal ?? RoomMaterials.WhitePaint);
        room.Root.Children.Add(node);
        // The view: 2.5 m outside, wide enough to fill the opening from anywhere in the room.
        var viewWidth = width * 3.2f + 3f;
        var viewHeight = height * 2.5f + 2f;
        var centre = room.OnWall(wall, s, sill + height / 2, -2.5f);
        var o = centre - along * (viewWidth / 2) - Vector3.UnitY * (viewHeight / 2);
        var plane = Grid.Rectangle(o, along * viewWidth, Vector3.UnitY * viewHeight, inward, 100f, Vector2.One)
            .Project((p, _) => new Vector2(Vector3.Dot(p - o, along) / viewWidth, 1 - (p.Y - o.Y) / viewHeight));
        room.Root.Children.Add(new SceneNode($"View {wall} {s:0.0}").Add(plane, view));
    }

    /// <summary>A panelled door (2.1 m) on a wall, with its architrave and a brass handle.</summary>
    public static void Door(Room room, Room.Wall wall, float s, Material wood)
    {
        var node = new SceneNode($"Door {wall}") { Position = room.OnWall(wall, s, 0, 0.0f), Yaw = Room.FacingFrom(wall) };
        var m = Shapes.BoxAt(0, 0, 0.02f, 0.86f, 2.06f, 0.04f, 0.004f);
        foreach (var y in new[] { 0.15f, 1.1f })
        {
            m.Append(Shapes.BoxAt(0, y, 0.045f, 0.62f, 0.8f, 0.015f, 0.006f));
        }
        var architrave = new Mesh();
        architrave.Append(Shapes.BoxAt(-0.48f, 0, 0.015f, 0.08f, 2.14f, 0.03f, 0.006f));
        architrave.Append(Shapes.BoxAt(0.48f, 0, 0.015f, 0.08f, 2.14f, 0.03f, 0.006f));
        architrave.Append(Shapes.BoxAt(0, 2.1f, 0.015f, 1.04f, 0.08f, 0.03f, 0.006f));
        node.Child("Door Leaf", m.BoxUv(2f), wood);
        node.Child("Architrave", architrave.BoxUv(2f), RoomMaterials.WhitePaint);
        node.Child("Handle", Shapes.Sphere(new Vector3(0.34f, 1.0f, 0.08f), 0.028f, 12), RoomMaterials.Brass);
        room.Root.Children.Add(node);
    }

    /// <summary>Skirting boards along every wall, 12 cm high.</summary>
    public static void Skirting(Room room, Material material, float height = 0.12f)
    {
        var m = new Mesh();
        m.Append(Shapes.BoxAt(room.Width / 2, 0, 0.01f, room.Width, height, 0.02f, 0.004f));
        m.Append(Shapes.BoxAt(room.Width / 2, 0, room.Depth - 0.01f, room.Width, height, 0.02f, 0.004f));
        m.Append(Shapes.BoxAt(0.01f, 0, room.Depth / 2, 0.02f, height, room.Depth, 0.004f));
        m.Append(Shapes.BoxAt(room.Width - 0.01f, 0, room.Depth / 2, 0.02f, height, room.Depth, 0.004f));
        room.Root.Children.Add(new SceneNode("Skirting").Add(m.BoxUv(2f), material));
    }

    /// <summary>
    /// Wainscot panelling on a wall up to a height: a rail on top and raised panels between stiles, skipping the given spans
    /// (windows and doors).
    /// </summary>
    public static void Panelling(Room room, Room.Wall wall, float height, Material wood, params (float S0, float S1)[] skip)
    {
        var (_, _, _, length) = room.Frame(wall);
        var m = new Mesh();
        const float Panel = 0.6f;
        for (var s = 0.05f; s + Panel <= length - 0.05f; s += Panel + 0.08f)
        {
            var mid = s + Panel / 2;
            if (skip.Any(k => mid > k.S0 - Panel / 2 && mid < k.S1 + Panel / 2))
            {
                continue;
            }
            // Seen from the room the node's +x runs against the wall's direction.
            m.Append(Shapes.BoxAt(length / 2 - mid, 0.18f, 0.012f, Panel, height - 0.32f, 0.02f, 0.008f));
        }
        m.Append(Shapes.BoxAt(0, height - 0.06f, 0.02f, length, 0.06f, 0.04f, 0.008f));
        m.Append(Shapes.BoxAt(0, 0, 0.008f, length, height, 0.016f, 0.002f));
        var node = new SceneNode($"Panelling {wall}") { Position = room.OnWall(wall, length / 2, 0), Yaw = Room.FacingFrom(wall) };
        node.Add(m.BoxUv(2f), wood);
        room.Root.Children.Add(node);
    }

    /// <summary>Hangs a piece (front toward +z) on a wall at s along it, its bottom at y.</summary>
    public static SceneNode Hang(Room room, SceneNode piece, Room.Wall wall, float s, float y, float @out = 0.01f)
    {
        piece.Position = room.OnWall(wall, s, y, @out);
        piece.Yaw = Room.FacingFrom(wall);
        room.Root.Children.Add(piece);
        return piece;
    }

    /// <summary>Stands furniture (front toward +z) against a wall at s along it, its back touching the wall.</summary>
    public static SceneNode AgainstWall(Room room, SceneNode piece, Room.Wall wall, float s, float depth)
    {
        var p = room.OnWall(wall, s, 0, depth / 2 + 0.02f);
        return room.Place(piece, p.X, p.Z, Room.FacingFrom(wall));
    }

    /// <summary>
    /// A cornice where the walls meet the ceiling: three stepped mouldings, each deeper than the one under it, so the
    /// corner catches light and shadow as a plaster crown does.
    /// </summary>
    public static void Cornice(Room room, Material material, float depth = 0.1f)
    {
        var m = new Mesh();
        var top = room.Height;
        foreach (var (drop, reach, tall) in new[] { (0.02f, 1f, 0.02f), (0.06f, 0.7f, 0.04f), (0.1f, 0.4f, 0.04f) })
        {
            var d = depth * reach;
            var y = top - drop * depth / 0.1f;
            var h = tall * depth / 0.1f;
            m.Append(Shapes.BoxAt(room.Width / 2, y, d / 2, room.Width, h, d, 0.004f));
            m.Append(Shapes.BoxAt(room.Width / 2, y, room.Depth - d / 2, room.Width, h, d, 0.004f));
            m.Append(Shapes.BoxAt(d / 2, y, room.Depth / 2, d, h, room.Depth - 2 * d, 0.004f));
            m.Append(Shapes.BoxAt(room.Width - d / 2, y, room.Depth / 2, d, h, room.Depth - 2 * d, 0.004f));
        }

        room.Root.Children.Add(new SceneNode("Cornice").Add(m.BoxUv(2f), material));
    }

    /// <summary>A round plaster medallion on the ceiling at (x, z): rings of beads around a boss, for a light to hang from.</summary>
    public static void CeilingRose(Room room, float x, float z, float radius, Material material)
    {
        // From the boss in the middle out to the rim, rising to the ceiling: a turned profile faces down and out.
        var profile = Profile.Start(0, -0.08f).Curve(radius * 0.2f, -0.08f, radius * 0.25f, -0.045f).To(radius * 0.55f, -0.04f)
            .Curve(radius * 0.62f, -0.04f, radius * 0.65f, -0.025f).To(radius * 0.9f, -0.02f).Curve(radius, -0.02f, radius, 0);
        var rose = Lathe.Turn(profile.Points, 48, 50f, 2f).Moved(x, room.Height - 0.002f, z);
        room.Root.Children.Add(new SceneNode("Ceiling Rose").Add(rose, material));
    }

    /// <summary>A coffered ceiling: a grid of shallow beams about <paramref name="bay"/> apart, leaving sunk panels between them.</summary>
    public static void Coffers(Room room, float bay, float depth, Material material)
    {
        var m = new Mesh();
        var across = Math.Max(1, (int)MathF.Round(room.Width / bay));
        var along = Math.Max(1, (int)MathF.Round(room.Depth / bay));
        for (var i = 1; i < across; i++)
        {
            m.Append(Shapes.BoxAt(room.Width * i / across, room.Height - depth, room.Depth / 2, 0.09f, depth, room.Depth, 0.01f));
        }

        for (var j = 1; j < along; j++)
        {
            m.Append(Shapes.BoxAt(room.Width / 2, room.Height - depth, room.Depth * j / along, room.Width, depth, 0.09f, 0.01f));
        }

        room.Root.Children.Add(new SceneNode("Coffers").Add(m.BoxUv(2f), material));
    }

    /// <summary>Exposed beams across the room (along z) about <paramref name="spacing"/> apart, under the ceiling.</summary>
    public static void CeilingBeams(Room room, float spacing, float width, float depth, Material material)
    {
        var m = new Mesh();
        var count = Math.Max(1, (int)MathF.Round(room.Width / spacing));
        for (var i = 0; i < count; i++)
        {
            m.Append(Shapes.BoxAt(room.Width * (i + 0.5f) / count, room.Height - depth, room.Depth / 2, width, depth, room.Depth, 0.012f));
        }

        room.Root.Children.Add(new SceneNode("Ceiling Beams").Add(m.BoxUv(1f), material));
    }

    /// <summary>A pendant light from the ceiling: a cord and a shade, with its lamp.</summary>
    public static SceneNode Pendant(string name, float ceiling, float drop, Material shade, float intensity)
    {
        var node = new SceneNode(name) { Position = new Vector3(0, ceiling, 0) };
        var cord = Shapes.Cylinder(0.004f, -drop, 0, 0.001f, 8);
        node.Child(name + " Cord", cord, RoomMaterials.Steel);
        var dome = Lathe.Turn(Profile.Start(0.22f, -drop - 0.2f).To(0.2f, -drop - 0.2f).Curve(0.18f, -drop - 0.02f, 0.03f, -drop).To(0, -drop).Points, 32, 60f, 2f);
        var inside = Lathe.Turn(Profile.Start(0, -drop - 0.01f).To(0.17f, -drop - 0.04f).To(0.19f, -drop - 0.19f).Points, 32, 60f, 2f);
        node.Child(name + " Shade", dome, shade);
        node.Child(name + " Glow", inside, RoomMaterials.LampShade);
        var light = Room.LampLight(name + " Light", intensity, 7f);
        light.Position = new Vector3(0, -drop - 0.15f, 0);
        node.Children.Add(light);
        return node;
    }
}
