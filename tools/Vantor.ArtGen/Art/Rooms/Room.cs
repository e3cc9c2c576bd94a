using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.ArtGen.Geometry;
using Vantor.ArtGen.Gltf;

namespace Vantor.ArtGen.Art.Rooms;

/// <summary>
/// A room scene in metres: the floor spans x 0..Width and z 0..Depth at height 0, walls face inward, the ceiling is at Height.
/// The south wall is at z = 0 (behind White's chair when the table faces +z), the north wall at z = Depth. The shell is
/// split into cells and darkened toward corners, contact lines and the feet of furniture, since that shading is most of
/// what makes a room read as furnished.
/// </summary>
public sealed class Room(string scene, string displayName, float width, float depth, float height)
{
    public enum Wall
    {
        South,
        North,
        West,
        East,
    }

    /// <summary>An opening in a wall: from s0 to s1 along the wall (metres from its left end seen from inside) and y0 to y1.</summary>
    public readonly record struct Opening(float S0, float S1, float Y0, float Y1);

    readonly List<(Vector2 Min, Vector2 Max)> _footprints = [];
    readonly Dictionary<Wall, List<Opening>> _openings = [];
    readonly List<(Mesh Mesh, Material Material, string Name)> _shell = [];

    public string Scene { get; } = scene;
    public string DisplayName { get; } = displayName;
    public float Width { get; } = width;
    public float Depth { get; } = depth;
    public float Height { get; } = height;
    public SceneNode Root { get; } = new(scene);
    public bool HasTableSpot { get; private set; }

    /// <summary>The wall's left end seen from inside, its direction along the wall and its inward normal.</summary>
    public (Vector3 Start, Vector3 Along, Vector3 Inward, float Length) Frame(Wall wall) => wall switch
    {
        Wall.South => (new Vector3(Width, 0, 0), -Vector3.UnitX, Vector3.UnitZ, Width),
        Wall.North => (new Vector3(0, 0, Depth), Vector3.UnitX, -Vector3.UnitZ, Width),
        Wall.West => (new Vector3(0, 0, 0), Vector3.UnitZ, Vector3.UnitX, Depth),
        _ => (new Vector3(Width, 0, Depth), -Vector3.UnitZ, -Vector3.UnitX, Depth),
    };

    /// <summary>A point on a wall's face: s along it from its left end, at height y, pushed into the room by out.</summary>
    public Vector3 OnWall(Wall wall, float s, float y, float @out = 0)
    {
        var (start, along, inward, _) = Frame(wall);
        return start + along * s + Vector3.UnitY * y + inward * @out;
    }

    /// <summary>The yaw that turns furniture whose front faces +z to face into the room from a wall.</summary>
    public static float FacingFrom(Wall wall) => wall switch
    {
        Wall.South => 0,
        Wall.North => 180,
        Wall.West => 90,
        _ => -90,
    };

    public void Open(Wall wall, Opening opening)
    {
        if (!_openings.TryGetValue(wall, out var list))
        {
            _openings[wall] = list = [];
        }
        list.Add(opening);
    }

    /// <summary>Marks floor area under furniture, so the floor darkens around its feet.</summary>
    public void Footprint(float x0, float z0, float x1, float z1) =>
        _footprints.Add((new Vector2(MathF.Min(x0, x1), MathF.Min(z0, z1)), new Vector2(MathF.Max(x0, x1), MathF.Max(z0, z1))));

    /// <summary>Places furniture (front toward +z, origin on the floor) and records its footprint from its bounds.</summary>
    public SceneNode Place(SceneNode furniture, float x, float z, float yaw = 0, bool footprint = true)
    {
        furniture.Position = new Vector3(x, furniture.Position.Y, z);
        furniture.Yaw = yaw;
        Root.Children.Add(furniture);
        if (footprint)
        {
            var (min, max) = NodeBounds(furniture, Matrix4x4.Identity);
            if (min.Y < 0.05f)
            {
                Footprint(min.X, min.Z, max.X, max.Z);
            }
        }
        return furniture;
    }

    public void Shell(Material floor, Material walls, Material ceiling, Vector2 floorRepeats, Vector2 wallRepeats)
    {
        const float Cell = 0.5f;
        _shell.Add((Grid.Rectangle(Vector3.Zero, Vector3.UnitX * Width, Vector3.UnitZ * Depth, Vector3.UnitY, Cell, floorRepeats), floor, "Floor_Lower"));
        _shell.Add((Grid.Rectangle(new Vector3(0, Height, 0), Vector3.UnitX * Width, Vector3.UnitZ * Depth, -Vector3.UnitY, 0.5f, new Vector2(2, 2)), ceiling, "Ceiling"));
        foreach (var wall in Enum.GetValues<Wall>())
        {
            _shell.Add((WallMesh(wall, wallRepeats), walls, "Wall " + wall));
        }
    }

    /// <summary>A wall face with its openings left out: vertical strips at the openings' edges, each cut around them.</summary>
    Mesh WallMesh(Wall wall, Vector2 repeats)
    {
        var (start, along, inward, length) = Frame(wall);
        var openings = _openings.GetValueOrDefault(wall) ?? [];
        var cuts = new SortedSet<float> { 0, length };
        foreach (var o in openings)
        {
            cuts.Add(o.S0);
            cuts.Add(o.S1);
        }
        var xs = cuts.ToArray();
        var mesh = new Mesh();
        for (var i = 0; i < xs.Length - 1; i++)
        {
            var s0 = xs[i];
            var s1 = xs[i + 1];
            var mid = (s0 + s1) / 2;
            var spans = new List<(float, float)> { (0, Height) };
            foreach (var o in openings.Where(o => o.S0 <= mid && mid <= o.S1))
            {
                spans = spans.SelectMany(span => Subtract(span, (o.Y0, o.Y1))).ToList();
            }
            foreach (var (y0, y1) in spans)
            {
                var piece = Grid.Rectangle(start + along * s0 + Vector3.UnitY * y0, along * (s1 - s0), Vector3.UnitY * (y1 - y0), inward, 0.5f, repeats);
                // UVs run on from the wall's start so the texture does not jump between pieces.
                piece.Project((p, _) => new Vector2(Vector3.Dot(p - start, along) * repeats.X, p.Y * repeats.Y));
                mesh.Append(piece);
            }
        }
        return mesh;
    }

    static IEnumerable<(float, float)> Subtract((float A, float B) span, (float A, float B) hole)
    {
        if (hole.B <= span.A || hole.A >= span.B)
        {
            yield return span;
            yield break;
        }
        if (hole.A > span.A)
        {
            yield return (span.A, hole.A);
        }
        if (hole.B < span.B)
        {
            yield return (hole.B, span.B);
        }
    }

    /// <summary>
    /// The daylight through the windows: the room's first directional light, the one that throws shadows, so it only
    /// reaches in where a window lets it. Its intensity multiplies the colour; 1 lights a surface facing it to its own colour.
    /// </summary>
    public void Sun(Vector3 direction, Vector3 colour, float intensity)
    {
        var sun = new SceneNode("Sun") { Rotation = Shine(direction), Light = new Light("directional", colour, intensity) };
        sun.Position = new Vector3(Width / 2, Height - 0.1f, Depth / 2);
        sun.Extras = new JsonObject { ["direction"] = Array(Vector3.Normalize(direction)) };
        Root.Children.Insert(0, sun);
    }

    /// <summary>The sun through a point of a window onto a point in the room (the board, mostly), so its patch falls there.</summary>
    public void SunThrough(Vector3 window, Vector3 onto, Vector3 colour, float intensity) => Sun(onto - window, colour, intensity);

    /// <summary>
    /// The sky's light bounced in through the windows: a weak directional light without shadows from the windows' side,
    /// which gives the room its daylit side without the sun's patches.
    /// </summary>
    public void WindowLight(Vector3 direction, Vector3 colour, float intensity) =>
        Root.Children.Add(new SceneNode("Window Light")
        {
            Rotation = Shine(direction),
            Position = new Vector3(Width / 2, Height - 0.2f, Depth / 2),
            Light = new Light("directional", colour, intensity),
        });

    /// <summary>
    /// A warm lamp of about 2,800 K: a point light whose intensity multiplies its colour at the lamp and fades as
    /// (1 - distance / range) squared, so it lights its surroundings and is gone at its range.
    /// </summary>
    public static SceneNode LampLight(string name, float intensity, float range) =>
        new(name) { Light = new Light("point", new Vector3(1.0f, 0.74f, 0.48f), intensity, range) };

    public void TableSpot(float x, float z, float yaw)
    {
        Root.Children.Add(new SceneNode("Chess Table Spot") { Position = new Vector3(x, 0, z), Yaw = yaw });
        HasTableSpot = true;
    }

    /// <summary>The rotation that turns a node's -z (where glTF lights shine) toward the direction, in the game's space.</summary>
    public static Quaternion Shine(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var from = -Vector3.UnitZ;
        var axis = Vector3.Cross(from, d);
        var dot = Vector3.Dot(from, d);
        if (axis.LengthSquared() < 1e-8f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    public void Write(string assets, JsonObject ambient)
    {
        foreach (var (mesh, material, name) in _shell)
        {
            mesh.Shade((p, n) => Occlusion(p, n));
            var node = new SceneNode(name);
            node.Add(mesh, material);
            Root.Children.Insert(0, node);
        }
        Root.Extras = new JsonObject
        {
            ["displayName"] = DisplayName,
            ["units"] = "metres",
            ["size"] = new JsonArray(Width, Depth, Height),
            ["hasTableSpot"] = HasTableSpot,
        };
        foreach (var (key, value) in ambient)
        {
            Root.Extras[key] = value?.DeepClone();
        }
        GlbWriter.Write(Path.Combine(assets, "Scenes", Scene + ".glb"), Root);
    }

    /// <summary>Baked shading of the shell: darker along the floor line, in corners, under the ceiling and around furniture.</summary>
    float Occlusion(Vector3 p, Vector3 n)
    {
        var toWall = MathF.Min(MathF.Min(p.X, Width - p.X), MathF.Min(p.Z, Depth - p.Z));
        var along = new[] { p.X, Width - p.X, p.Z, Depth - p.Z }.OrderBy(v => v).ElementAt(1);
        var f = 1f;
        if (MathF.Abs(n.Y) > 0.5f)
        {
            f *= 1 - 0.3f * MathF.Exp(-toWall / 0.3f);
            if (n.Y > 0)
            {
                foreach (var (min, max) in _footprints)
                {
                    var dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
                    var dz = MathF.Max(0, MathF.Max(min.Y - p.Z, p.Z - max.Y));
                    var d = MathF.Sqrt(dx * dx + dz * dz);
                    f *= 1 - 0.42f * MathF.Exp(-d / 0.14f);
                }
            }
        }
        else
        {
            f *= 1 - 0.32f * MathF.Exp(-p.Y / 0.25f);
            f *= 1 - 0.2f * MathF.Exp(-(Height - p.Y) / 0.35f);
            f *= 1 - 0.28f * MathF.Exp(-along / 0.35f);
        }
        return f;
    }

    static JsonArray Array(Vector3 v) => new(v.X, v.Y, v.Z);

    public static JsonArray Colour(float r, float g, float b) => new(r, g, b);

    /// <summary>The bounds of a node and its children in its parent's space.</summary>
    public static (Vector3 Min, Vector3 Max) NodeBounds(SceneNode node, Matrix4x4 parent)
    {
        var local = Matrix4x4.CreateScale(node.Scale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.Position) * parent;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, _) in node.Parts)
        {
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, local);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        foreach (var child in node.Children)
        {
            var (cmin, cmax) = NodeBounds(child, local);
            min = Vector3.Min(min, cmin);
            max = Vector3.Max(max, cmax);
        }
        return (min, max);
    }
}
