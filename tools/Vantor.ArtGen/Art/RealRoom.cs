using System.Numerics;
using StbImageWriteSharp;
using Vantor.ArtGen.Textures;

namespace Vantor.ArtGen.Art;

/// <summary>
/// The "real room" the simulated headset's passthrough shows: a ray-traced panorama (equirectangular, 360 x 180
/// degrees, +z at its centre) of a plain dining room seen from where a player stands, with a birch table 0.74 m high
/// right ahead, a window of daylight beyond it, a sideboard, a shelf of books, a rug and a pendant lamp. Soft window
/// light, a warm lamp and short-range occlusion make it read as a photograph, grain and all, as a headset's camera
/// feed would. The viewer stands at the origin of tracking space, eyes 1.4 m up, so the table sits where a player
/// at the simulated headset's start would reach for it.
/// </summary>
public static class RealRoom
{
    public const int Width = 4096;
    public const int Height = 2048;
    const float EyeHeight = 1.4f;
    // Samples are stratified (a jittered grid each), which keeps the soft light smooth with few of them.
    const int WindowColumns = 4;
    const int WindowRows = 3;
    const int LampSamples = 3;
    const int OcclusionTurns = 8;
    const int OcclusionRings = 4;
    const float OcclusionReach = 0.4f;

    // The room: x across (-2.2 .. 2.2), z ahead (-2 .. 3.2), a 2.6 m ceiling; the window in the far wall.
    static readonly Vector3 RoomMin = new(-2.2f, 0f, -2f);
    static readonly Vector3 RoomMax = new(2.2f, 2.6f, 3.2f);
    static readonly Vector3 WindowMin = new(-0.95f, 0.85f, 3.2f);
    static readonly Vector3 WindowMax = new(0.95f, 2.25f, 3.2f);
    static readonly Vector3 Lamp = new(0f, 1.9f, 0.85f);
    static readonly Vector3 Daylight = new(6.6f, 6.8f, 7.3f);
    static readonly Vector3 LampLight = new(0.85f, 0.6f, 0.36f);

    enum Surface { Floor, Wall, Ceiling, Skirting, Birch, Walnut, Rug, Frame, Book, Painting, Shade, Pot, Glaze, Leaves, Door }

    readonly record struct Box(Vector3 Min, Vector3 Max, Surface Surface, Vector3 Tint);

    readonly record struct Ball(Vector3 Centre, float Radius, Surface Surface, Vector3 Tint);

    readonly record struct Hit(float Distance, Vector3 Normal, Surface Surface, Vector3 Tint);

    static readonly Noise Grain = new(1811);
    static readonly Box[] Boxes = Furnish();
    static readonly Ball[] Balls =
    [
        new(new(1.85f, 1.05f, 2.75f), 0.33f, Surface.Leaves, Vector3.One),
        new(new(1.65f, 0.9f, 2.9f), 0.24f, Surface.Leaves, new(0.85f, 1f, 0.8f)),
        new(Lamp + new Vector3(0f, 0.1f, 0f), 0.12f, Surface.Shade, Vector3.One),
        // A glazed vase on the sideboard.
        new(new(-1.98f, 0.91f, 1.75f), 0.09f, Surface.Glaze, Vector3.One),
    ];

    public static void Write(string assets)
    {
        var pixels = new byte[Width * Height * 3];
        Parallel.For(0, Height, row =>
        {
            for (var column = 0; column < Width; column++)
            {
                var colour = Shade(Direction((column + 0.5f) / Width, (row + 0.5f) / Height), column, row);
                var i = 3 * (row * Width + column);
                pixels[i] = ToByte(colour.X);
                pixels[i + 1] = ToByte(colour.Y);
                pixels[i + 2] = ToByte(colour.Z);
            }
        });
        var path = Path.Combine(assets, "Headset", "RealRoom.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        new ImageWriter().WriteJpg(pixels, Width, Height, ColorComponents.RedGreenBlue, file, 88);
    }

    /// <summary>The view direction of a panorama point: u across from behind (-180 degrees) round to behind, v from straight up.</summary>
    static Vector3 Direction(float u, float v)
    {
        var yaw = (u - 0.5f) * MathF.Tau;
        var lat = (0.5f - v) * MathF.PI;
        return new(MathF.Cos(lat) * MathF.Sin(yaw), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(yaw));
    }

    static Vector3 Shade(Vector3 direction, int column, int row)
    {
        var eye = new Vector3(0f, EyeHeight, 0f);
        var random = new Random(column * 7919 + row * 104729);
        if (!Trace(eye, direction, out var hit))
        {
            return Vector3.Zero;
        }

        var point = eye + direction * hit.Distance;
        if (InWindow(point, hit.Normal))
        {
            return Outside(direction);
        }

        if (hit.Surface == Surface.Shade)
        {
            // A paper shade lit from the bulb inside: brightest round its open underside.
            var below = Math.Clamp(0.5f - hit.Normal.Y * 0.5f, 0f, 1f);
            return Tonemap(Vector3.Lerp(new Vector3(0.75f, 0.6f, 0.42f), new Vector3(2.2f, 1.75f, 1.2f), below * below));
        }

        var albedo = Albedo(hit, point) * hit.Tint;
        var lift = point + hit.Normal * 0.002f;
        var light = Ambient(lift, hit.Normal, random) + WindowLight(lift, hit.Normal, random) + LampLit(lift, hit.Normal, random);
        // A camera's grain: a little luminance noise on every pixel.
        var grain = 1f + ((float)random.NextDouble() - 0.5f) * 0.05f;
        return Tonemap(albedo * light * grain);
    }

    static Vector3 Ambient(Vector3 point, Vector3 normal, Random random)
    {
        var open = 0;
        for (var turn = 0; turn < OcclusionTurns; turn++)
        {
            for (var ring = 0; ring < OcclusionRings; ring++)
            {
                var ray = CosineAround(normal, (ring + (float)random.NextDouble()) / OcclusionRings, (turn + (float)random.NextDouble()) / OcclusionTurns);
                if (!Trace(point, ray, out var hit) || hit.Distance > OcclusionReach)
                {
                    open++;
                }
            }
        }

        // Light bounced off the walls: warm from below, cooler from the window side.
        var bounce = new Vector3(0.3f, 0.28f, 0.25f) + new Vector3(0.03f, 0.05f, 0.09f) * MathF.Max(0f, normal.Z);
        var openness = (float)open / (OcclusionTurns * OcclusionRings);
        return bounce * (0.12f + 0.88f * openness * openness);
    }

    static Vector3 WindowLight(Vector3 point, Vector3 normal, Random random)
    {
        var sum = Vector3.Zero;
        var area = (WindowMax.X - WindowMin.X) * (WindowMax.Y - WindowMin.Y);
        for (var i = 0; i < WindowColumns * WindowRows; i++)
        {
            var onWindow = new Vector3(
                WindowMin.X + (WindowMax.X - WindowMin.X) * (i % WindowColumns + (float)random.NextDouble()) / WindowColumns,
                WindowMin.Y + (WindowMax.Y - WindowMin.Y) * (i / WindowColumns + (float)random.NextDouble()) / WindowRows,
                WindowMax.Z - 0.001f);
            var toLight = onWindow - point;
            var distance = toLight.Length();
            var l = toLight / distance;
            var facing = Vector3.Dot(normal, l);
            var leaving = -l.Z;
            if (facing <= 0f || leaving >= 0f || Blocked(point, l, distance - 0.01f))
            {
                continue;
            }

            sum += Daylight * (facing * -leaving * area / (MathF.PI * distance * distance + 0.3f));
        }

        return sum / (WindowColumns * WindowRows);
    }

    static Vector3 LampLit(Vector3 point, Vector3 normal, Random random)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < LampSamples; i++)
        {
            // The bulb hangs just below the shade's rim.
            var bulb = Lamp + new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f) * 0.12f;
            var toLight = bulb - point;
            var distance = toLight.Length();
            var l = toLight / distance;
            var facing = Vector3.Dot(normal, l);
            // The shade sends the light down; it fades out towards the rim rather than stopping at a line.
            var spill = Math.Clamp((l.Y - 0.05f) / 0.5f, 0f, 1f);
            if (facing <= 0f || spill <= 0f || Blocked(point, l, distance - 0.15f))
            {
                continue;
            }

            sum += LampLight * (facing * spill * spill * (3f - 2f * spill) / (distance * distance + 0.1f));
        }

        return sum / LampSamples;
    }

    static Vector3 Albedo(Hit hit, Vector3 p)
    {
        float n(float a, float b, int px, int py) => Grain.At(Fraction(a), Fraction(b), px, py);
        switch (hit.Surface)
        {
            case Surface.Floor:
            {
                // Oak boards 14 cm wide running away from the viewer, their ends staggered.
                var board = MathF.Floor(p.X / 0.14f);
                var along = p.Z + board * 0.73f;
                var seam = Fraction(p.X / 0.14f) < 0.03f || Fraction(along / 1.8f) < 0.006f;
                var shade = 0.85f + 0.3f * Hash(board) + 0.12f * n(p.X * 0.3f, along * 0.05f, 64, 16);
                var figure = 0.06f * MathF.Sin(along * 40f + 6f * n(p.X, along * 0.2f, 32, 32));
                return seam ? new Vector3(0.22f, 0.15f, 0.1f) : new Vector3(0.56f, 0.4f, 0.26f) * (shade + figure);
            }
            case Surface.Wall:
            case Surface.Ceiling:
            {
                var plaster = 0.96f + 0.04f * n(p.X * 0.5f + p.Z * 0.5f, p.Y * 0.5f, 64, 64);
                return (hit.Surface == Surface.Wall ? new Vector3(0.8f, 0.77f, 0.71f) : new Vector3(0.86f, 0.86f, 0.84f)) * plaster;
            }
            case Surface.Birch:
            {
                // Fine grain running along the top, the boards' streaks a little darker.
                var streak = n(p.X * 0.05f, p.Z * 0.6f, 4, 64);
                var grain = 0.94f + 0.06f * MathF.Sin(p.Z * 90f + 14f * streak) - 0.08f * streak;
                return new Vector3(0.74f, 0.58f, 0.4f) * grain;
            }
            case Surface.Walnut:
                return new Vector3(0.3f, 0.19f, 0.12f) * (0.9f + 0.2f * n(p.X * 0.3f + p.Z * 0.3f, p.Y, 32, 64));
            case Surface.Rug:
            {
                var edge = MathF.Min(MathF.Min(p.X + 1f, 1f - p.X), MathF.Min(p.Z - 0.15f, 1.55f - p.Z));
                var border = edge < 0.09f && edge > 0.05f;
                var wool = 0.9f + 0.12f * n(p.X * 2f, p.Z * 2f, 128, 128);
                return (border ? new Vector3(0.62f, 0.55f, 0.42f) : new Vector3(0.3f, 0.35f, 0.42f)) * wool;
            }
            case Surface.Painting:
            {
                var u = (p.Z - 0.6f) / 1.1f;
                var v = (p.Y - 1.25f) / 0.75f;
                var sky = new Vector3(0.6f, 0.68f, 0.75f);
                var hills = new Vector3(0.38f, 0.45f, 0.33f);
                return (v > 0.45f + 0.1f * MathF.Sin(u * 7f) ? sky : hills) * (0.9f + 0.15f * n(u, v, 16, 16));
            }
            case Surface.Leaves:
                return new Vector3(0.18f, 0.32f, 0.14f) * (0.6f + 0.7f * n(p.X * 3f + p.Z, p.Y * 3f, 64, 64));
            case Surface.Pot:
                return new Vector3(0.62f, 0.36f, 0.24f);
            case Surface.Glaze:
                return new Vector3(0.22f, 0.45f, 0.55f);
            case Surface.Door:
                return new Vector3(0.83f, 0.82f, 0.78f);
            default:
                return Vector3.One;
        }
    }

    // Daylight outside: a pale sky over the trees of a garden across the road.
    static Vector3 Outside(Vector3 direction)
    {
        var up = direction.Y / MathF.Max(0.2f, direction.Z);
        var across = direction.X / MathF.Max(0.2f, direction.Z);
        var treeLine = -0.02f + 0.12f * Grain.Fbm(Fraction(across * 0.4f), 0.3f, 8, 1, 4);
        var colour = up > treeLine
            ? Vector3.Lerp(new Vector3(0.93f, 0.95f, 0.97f), new Vector3(0.66f, 0.78f, 0.92f), Math.Clamp(up * 1.5f, 0f, 1f))
            : new Vector3(0.36f, 0.48f, 0.3f) * (0.75f + 0.4f * Grain.Fbm(Fraction(across * 0.5f), Fraction(up), 32, 32, 3));
        return Tonemap(colour * 2.2f);
    }

    static bool InWindow(Vector3 p, Vector3 normal) =>
        normal.Z < -0.5f && p.Z > WindowMax.Z - 0.01f && p.X > WindowMin.X && p.X < WindowMax.X && p.Y > WindowMin.Y
        && p.Y < WindowMax.Y && !OnMullion(p);

    // A cross of white glazing bars splits the window into four panes.
    static bool OnMullion(Vector3 p) =>
        MathF.Abs(p.X - (WindowMin.X + WindowMax.X) / 2f) < 0.025f || MathF.Abs(p.Y - 1.62f) < 0.025f;

    static Box[] Furnish()
    {
        var walnut = Vector3.One;
        var boxes = new List<Box>
        {
            // The birch table straight ahead: top 1.2 x 0.8 m at 0.74 m, four square legs.
            new(new(-0.6f, 0.71f, 0.45f), new(0.6f, 0.74f, 1.25f), Surface.Birch, Vector3.One),
            new(new(-0.57f, 0f, 0.48f), new(-0.52f, 0.71f, 0.53f), Surface.Birch, new(0.92f, 0.92f, 0.92f)),
            new(new(0.52f, 0f, 0.48f), new(0.57f, 0.71f, 0.53f), Surface.Birch, new(0.92f, 0.92f, 0.92f)),
            new(new(-0.57f, 0f, 1.17f), new(-0.52f, 0.71f, 1.22f), Surface.Birch, new(0.92f, 0.92f, 0.92f)),
            new(new(0.52f, 0f, 1.17f), new(0.57f, 0.71f, 1.22f), Surface.Birch, new(0.92f, 0.92f, 0.92f)),
            // A chair across the table.
            new(new(-0.22f, 0.43f, 1.45f), new(0.22f, 0.47f, 1.87f), Surface.Walnut, walnut),
            new(new(-0.22f, 0.47f, 1.83f), new(-0.18f, 0.95f, 1.87f), Surface.Walnut, walnut),
            new(new(0.18f, 0.47f, 1.83f), new(0.22f, 0.95f, 1.87f), Surface.Walnut, walnut),
            new(new(-0.18f, 0.84f, 1.835f), new(0.18f, 0.93f, 1.865f), Surface.Walnut, walnut),
            new(new(-0.18f, 0.62f, 1.84f), new(0.18f, 0.66f, 1.86f), Surface.Walnut, walnut),
            new(new(-0.2f, 0f, 1.47f), new(-0.17f, 0.43f, 1.5f), Surface.Walnut, walnut),
            new(new(0.17f, 0f, 1.47f), new(0.2f, 0.43f, 1.5f), Surface.Walnut, walnut),
            new(new(-0.2f, 0f, 1.82f), new(-0.17f, 0.43f, 1.85f), Surface.Walnut, walnut),
            new(new(0.17f, 0f, 1.82f), new(0.2f, 0.43f, 1.85f), Surface.Walnut, walnut),
            // The rug under the table, a few millimetres thick.
            new(new(-1f, 0f, 0.15f), new(1f, 0.006f, 1.55f), Surface.Rug, Vector3.One),
            // A walnut sideboard against the left wall, and a picture above it.
            new(new(-2.2f, 0.08f, 0.5f), new(-1.75f, 0.82f, 2.1f), Surface.Walnut, walnut),
            new(new(-2.2f, 0f, 0.55f), new(-1.8f, 0.08f, 2.05f), Surface.Walnut, new(0.6f, 0.6f, 0.6f)),
            // Its three doors stand a little proud of the carcass, each with a brass knob.
            new(new(-1.75f, 0.14f, 0.56f), new(-1.738f, 0.78f, 1.065f), Surface.Walnut, new(1.08f, 1.08f, 1.08f)),
            new(new(-1.75f, 0.14f, 1.075f), new(-1.738f, 0.78f, 1.575f), Surface.Walnut, new(1.08f, 1.08f, 1.08f)),
            new(new(-1.75f, 0.14f, 1.585f), new(-1.738f, 0.78f, 2.04f), Surface.Walnut, new(1.08f, 1.08f, 1.08f)),
            new(new(-1.738f, 0.6f, 1.02f), new(-1.725f, 0.63f, 1.04f), Surface.Frame, new(0.75f, 0.6f, 0.3f)),
            new(new(-1.738f, 0.6f, 1.53f), new(-1.725f, 0.63f, 1.55f), Surface.Frame, new(0.75f, 0.6f, 0.3f)),
            new(new(-1.738f, 0.6f, 1.61f), new(-1.725f, 0.63f, 1.63f), Surface.Frame, new(0.75f, 0.6f, 0.3f)),
            new(new(-2.2f, 1.2f, 0.55f), new(-2.17f, 2.05f, 1.75f), Surface.Frame, new(0.25f, 0.2f, 0.16f)),
            new(new(-2.2f, 1.25f, 0.6f), new(-2.165f, 2.0f, 1.7f), Surface.Painting, Vector3.One),
            // Window sill and the glazing bars.
            new(new(-1.05f, 0.8f, 3.05f), new(1.05f, 0.85f, 3.2f), Surface.Frame, new(0.93f, 0.93f, 0.9f)),
            new(new(-0.025f, 0.85f, 3.17f), new(0.025f, 2.25f, 3.2f), Surface.Frame, new(0.93f, 0.93f, 0.9f)),
            new(new(-0.95f, 1.595f, 3.17f), new(0.95f, 1.645f, 3.2f), Surface.Frame, new(0.93f, 0.93f, 0.9f)),
            // The plant's pot in the far right corner.
            new(new(1.62f, 0f, 2.55f), new(2.02f, 0.55f, 2.95f), Surface.Pot, Vector3.One),
            // A wall shelf on the right with books, and the door behind the viewer.
            new(new(1.95f, 1.3f, -0.4f), new(2.2f, 1.33f, 1.0f), Surface.Walnut, walnut),
            // The lamp's cord from the ceiling.
            new(new(-0.004f, 2.2f, 0.846f), new(0.004f, 2.6f, 0.854f), Surface.Frame, new(0.1f, 0.1f, 0.1f)),
            new(new(-0.5f, 0f, -2f), new(0.45f, 2.1f, -1.97f), Surface.Door, Vector3.One),
        };
        var random = new Random(77);
        for (var z = -0.35f; z < 0.9f;)
        {
            var thick = 0.025f + 0.03f * (float)random.NextDouble();
            var tall = 0.19f + 0.09f * (float)random.NextDouble();
            var tint = new Vector3(0.25f + 0.5f * (float)random.NextDouble(), 0.2f + 0.3f * (float)random.NextDouble(), 0.15f + 0.35f * (float)random.NextDouble());
            boxes.Add(new(new(2.2f - 0.22f, 1.33f, z), new(2.18f, 1.33f + tall, z + thick), Surface.Book, tint));
            z += thick + 0.004f;
        }

        // Skirting boards round the walls.
        boxes.Add(new(new(-2.2f, 0f, -2f), new(-2.18f, 0.1f, 3.2f), Surface.Skirting, new(0.9f, 0.9f, 0.88f)));
        boxes.Add(new(new(2.18f, 0f, -2f), new(2.2f, 0.1f, 3.2f), Surface.Skirting, new(0.9f, 0.9f, 0.88f)));
        boxes.Add(new(new(-2.2f, 0f, 3.18f), new(2.2f, 0.1f, 3.2f), Surface.Skirting, new(0.9f, 0.9f, 0.88f)));
        boxes.Add(new(new(-2.2f, 0f, -2f), new(2.2f, 0.1f, -1.98f), Surface.Skirting, new(0.9f, 0.9f, 0.88f)));
        return [.. boxes];
    }

    static bool Trace(Vector3 origin, Vector3 direction, out Hit hit)
    {
        hit = RoomShell(origin, direction);
        foreach (var box in Boxes)
        {
            if (HitBox(box, origin, direction, hit.Distance) is { } found)
            {
                hit = found;
            }
        }

        foreach (var ball in Balls)
        {
            if (HitBall(ball, origin, direction, hit.Distance) is { } found)
            {
                hit = found;
            }
        }

        return hit.Distance < float.MaxValue;
    }

    static bool Blocked(Vector3 origin, Vector3 direction, float distance)
    {
        if (!Trace(origin, direction, out var hit))
        {
            return false;
        }

        return hit.Distance < distance;
    }

    // The inside of the room's box: floor, ceiling and walls seen from within.
    static Hit RoomShell(Vector3 o, Vector3 d)
    {
        var best = new Hit(float.MaxValue, Vector3.Zero, Surface.Wall, Vector3.One);
        void Try(float t, Vector3 normal, Surface surface)
        {
            if (t > 1e-4f && t < best.Distance)
            {
                best = new Hit(t, normal, surface, Vector3.One);
            }
        }

        if (d.Y < 0f) Try((RoomMin.Y - o.Y) / d.Y, Vector3.UnitY, Surface.Floor);
        if (d.Y > 0f) Try((RoomMax.Y - o.Y) / d.Y, -Vector3.UnitY, Surface.Ceiling);
        if (d.X < 0f) Try((RoomMin.X - o.X) / d.X, Vector3.UnitX, Surface.Wall);
        if (d.X > 0f) Try((RoomMax.X - o.X) / d.X, -Vector3.UnitX, Surface.Wall);
        if (d.Z < 0f) Try((RoomMin.Z - o.Z) / d.Z, Vector3.UnitZ, Surface.Wall);
        if (d.Z > 0f) Try((RoomMax.Z - o.Z) / d.Z, -Vector3.UnitZ, Surface.Wall);
        return best;
    }

    static Hit? HitBox(Box box, Vector3 o, Vector3 d, float limit)
    {
        var inverse = Vector3.One / d;
        var t1 = (box.Min - o) * inverse;
        var t2 = (box.Max - o) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
        var exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        if (enter > exit || exit < 1e-4f || enter < 1e-4f || enter >= limit)
        {
            return null;
        }

        var normal = enter == near.X ? new Vector3(-MathF.Sign(d.X), 0f, 0f)
            : enter == near.Y ? new Vector3(0f, -MathF.Sign(d.Y), 0f)
            : new Vector3(0f, 0f, -MathF.Sign(d.Z));
        return new Hit(enter, normal, box.Surface, box.Tint);
    }

    static Hit? HitBall(Ball ball, Vector3 o, Vector3 d, float limit)
    {
        var offset = o - ball.Centre;
        var b = Vector3.Dot(offset, d);
        var c = offset.LengthSquared() - ball.Radius * ball.Radius;
        var disc = b * b - c;
        if (disc < 0f)
        {
            return null;
        }

        var t = -b - MathF.Sqrt(disc);
        if (t < 1e-4f || t >= limit)
        {
            return null;
        }

        return new Hit(t, Vector3.Normalize(offset + d * t), ball.Surface, ball.Tint);
    }

    /// <summary>A direction about a normal, cosine-weighted: <paramref name="radial"/> and <paramref name="turn"/> in 0..1.</summary>
    static Vector3 CosineAround(Vector3 normal, float radial, float turn)
    {
        var r = MathF.Sqrt(radial);
        var angle = MathF.Tau * turn;
        var tangent = Vector3.Normalize(Vector3.Cross(MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, normal));
        var bitangent = Vector3.Cross(normal, tangent);
        var up = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
        return Vector3.Normalize(tangent * (r * MathF.Cos(angle)) + bitangent * (r * MathF.Sin(angle)) + normal * up);
    }

    // A soft film curve, then sRGB, so the window can be bright without everything else going dark.
    static Vector3 Tonemap(Vector3 linear)
    {
        var mapped = linear * 1.15f / (Vector3.One + linear * 0.45f);
        return new Vector3(Srgb(mapped.X), Srgb(mapped.Y), Srgb(mapped.Z));
    }

    static float Srgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    static float Fraction(float x) => x - MathF.Floor(x);

    static float Hash(float x) => Fraction(MathF.Sin(x * 127.1f) * 43758.547f);

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
