namespace Vantor.ArtGen.Textures;

/// <summary>Pictures rather than surfaces: rugs, paintings and the views through the windows.</summary>
public static class Pictures
{
    static Surfaces.Rgb Rgb(int r, int g, int b) => Surfaces.Rgb.Of(r, g, b);

    /// <summary>A knotted rug: a field with a central medallion, two border bands and a worn, woolly noise.</summary>
    public static Texture Rug(string name, Surfaces.Rgb field, Surfaces.Rgb border, Surfaces.Rgb accent, int seed)
    {
        var noise = new Noise(seed);
        return new Texture(name, 256, 256, (u, v) =>
        {
            var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            var dx = (u - 0.5f) * 2;
            var dy = (v - 0.5f) * 2;
            var diamond = MathF.Abs(dx) + MathF.Abs(dy);
            Surfaces.Rgb c;
            if (edge < 0.05f)
            {
                c = border;
            }
            else if (edge < 0.07f)
            {
                c = accent;
            }
            else if (edge < 0.14f)
            {
                c = MathF.Sin((u + v) * 90f) > 0.3f ? accent.Mix(border, 0.5f) : border;
            }
            else if (diamond < 0.42f)
            {
                c = diamond < 0.16f ? border : diamond > 0.36f ? accent : field.Mix(accent, 0.35f);
            }
            else
            {
                var motif = MathF.Sin(u * 40f) * MathF.Sin(v * 40f) > 0.55f;
                c = motif ? field.Mix(accent, 0.5f) : field;
            }
            var wool = 0.85f + 0.1f * noise.At(u, v, 128, 128) + 0.08f * noise.Fbm(u, v, 4, 4, 3);
            return c.Times(wool).Tuple;
        });
    }

    /// <summary>A landscape in oils: sky, far hills, fields, a few brush-stroke clouds; framed on a wall or on the easel.</summary>
    public static Texture Landscape(string name, int seed)
    {
        var noise = new Noise(seed);
        var sky = Rgb(150, 180, 205);
        var hills = Rgb(90, 110, 120);
        var field = Rgb(120, 140, 70);
        var near = Rgb(80, 96, 48);
        return new Texture(name, 128, 128, (u, v) =>
        {
            var stroke = noise.At(u * 3f, v, 24, 64) * 0.12f;
            var horizon = 0.48f + 0.08f * noise.Fbm(u, 0.2f, 4, 1, 3);
            var fieldLine = 0.66f + 0.05f * noise.Fbm(u, 0.7f, 3, 1, 2);
            Surfaces.Rgb c;
            if (v < horizon)
            {
                var cloud = noise.Fbm(u, v, 4, 4, 4);
                c = sky.Mix(Rgb(235, 232, 225), MathF.Max(0, cloud - 0.5f) * 2.5f).Mix(Rgb(205, 200, 190), v);
            }
            else if (v < fieldLine)
            {
                c = hills.Mix(field, (v - horizon) / (fieldLine - horizon));
            }
            else
            {
                c = field.Mix(near, (v - fieldLine) / (1 - fieldLine));
            }
            return c.Times(0.9f + stroke).Tuple;
        });
    }

    /// <summary>An abstract canvas in a few bold fields of colour, for the studio's stacked canvases.</summary>
    public static Texture Abstract(string name, int seed)
    {
        var noise = new Noise(seed);
        var random = new Random(seed);
        var palette = new[] { Rgb(200, 70, 50), Rgb(230, 190, 80), Rgb(40, 70, 120), Rgb(230, 225, 210), Rgb(60, 120, 100) };
        var cuts = Enumerable.Range(0, 4).Select(_ => (float)random.NextDouble()).ToArray();
        return new Texture(name, 128, 128, (u, v) =>
        {
            var index = (u > cuts[0] ? 1 : 0) + (v > cuts[1] ? 2 : 0) + (u + v > cuts[2] * 2 ? 1 : 0);
            var c = palette[(index + seed) % palette.Length];
            return c.Times(0.88f + 0.15f * noise.At(u * 2, v, 32, 64)).Tuple;
        });
    }

    /// <summary>
    /// What a window looks out on, seen from inside: a daylight sky and either a city skyline or a garden's trees and hedge.
    /// It is given off as light, so the windows read as the brightest things in the room.
    /// </summary>
    public static Texture View(string name, bool city, int seed)
    {
        var noise = new Noise(seed);
        var random = new Random(seed);
        var heights = Enumerable.Range(0, 24).Select(_ => 0.25f + 0.45f * (float)random.NextDouble()).ToArray();
        return new Texture(name, 512, 256, (u, v) =>
        {
            var up = 1 - v;
            var sky = Rgb(120, 165, 215).Mix(Rgb(215, 228, 240), MathF.Pow(1 - up, 2f));
            var cloud = MathF.Max(0, noise.Fbm(u, v, 6, 3, 4) - 0.52f) * 3f;
            var colour = sky.Mix(Rgb(248, 248, 250), Math.Clamp(cloud, 0, 1) * MathF.Min(1, up * 2));
            if (city)
            {
                var block = (int)(u * heights.Length);
                var h = heights[block];
                var far = heights[(block * 7 + 3) % heights.Length] * 0.8f + 0.15f;
                if (up < far)
                {
                    colour = Rgb(150, 160, 175).Mix(colour, 0.35f);
                }
                if (up < h)
                {
                    var fx = u * heights.Length * 6 % 1f;
                    var fy = up * 60 % 1f;
                    var window = fx > 0.3f && fx < 0.8f && fy > 0.35f;
                    colour = window ? Rgb(170, 190, 210) : Rgb(112, 104, 98).Mix(Rgb(150, 130, 110), (block % 3) / 3f);
                }
            }
            else
            {
                var tree = 0.35f + 0.3f * noise.Fbm(u, 0.5f, 8, 1, 4);
                if (up < tree)
                {
                    colour = Rgb(60, 95, 50).Mix(Rgb(100, 135, 70), noise.Fbm(u, v, 16, 8, 3));
                }
                if (up < 0.14f + 0.02f * noise.At(u, 0, 32, 1))
                {
                    colour = Rgb(50, 80, 40);
                }
                if (up < 0.06f)
                {
                    colour = Rgb(110, 140, 70);
                }
            }
            return colour.Tuple;
        });
    }
}
