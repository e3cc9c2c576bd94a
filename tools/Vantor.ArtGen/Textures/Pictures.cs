namespace Vantor.ArtGen.Textures;

/// <summary>Pictures rather than surfaces: rugs, paintings and the views through the windows.</summary>
public static class Pictures
{
    static Surfaces.Rgb Rgb(int r, int g, int b) => Surfaces.Rgb.Of(r, g, b);

    /// <summary>A knotted rug: a field with a central medallion, two border bands and a worn, woolly noise.</summary>
    public static Texture Rug(string name, Surfaces.Rgb field, Surfaces.Rgb border, Surfaces.Rgb accent, int seed)
    {
        var noise = new Noise(seed);
        return new Texture(name, 512, 512, (u, v) =>
        {
            var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
            var dx = (u - 0.5f) * 2;
            var dy = (v - 0.5f) * 2;
            var diamond = MathF.Abs(dx) + MathF.Abs(dy);
            // A lattice of small lozenges over the field, each with a dot at its heart.
            var lu = u * 24 % 1f - 0.5f;
            var lv = v * 24 % 1f - 0.5f;
            var lozenge = MathF.Abs(lu) + MathF.Abs(lv);
            Surfaces.Rgb c;
            if (edge < 0.035f)
            {
                c = border;
            }
            else if (edge < 0.045f)
            {
                c = accent;
            }
            else if (edge < 0.11f)
            {
                // The main border: a running vine of alternating blossoms.
                var along = (MathF.Min(u, 1 - u) < MathF.Min(v, 1 - v) ? v : u) * 30 % 1f;
                var across = (edge - 0.045f) / 0.065f - 0.5f;
                var blossom = MathF.Abs(along - 0.5f) + MathF.Abs(across) < 0.32f;
                c = blossom ? accent : border.Mix(field, 0.25f);
            }
            else if (edge < 0.12f)
            {
                c = accent;
            }
            else if (diamond < 0.5f)
            {
                var ring = diamond * 12 % 1f;
                c = diamond < 0.12f ? accent : ring < 0.15f ? accent.Mix(border, 0.4f) : border.Mix(field, 0.35f + 0.3f * MathF.Sin(diamond * 20));
            }
            else
            {
                c = lozenge > 0.45f ? field.Mix(border, 0.35f) : lozenge < 0.12f ? accent.Mix(field, 0.3f) : field;
            }
            var wool = 0.9f + 0.035f * noise.At(u, v, 128, 128) + 0.08f * noise.Fbm(u, v, 4, 4, 3);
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
                    // The far blocks fade into the haze.
                    colour = Rgb(128, 142, 162).Mix(colour, 0.3f);
                }
                if (up < h)
                {
                    // Brick and stone blocks with rows of windows that catch the sky, softly, so they do not flicker.
                    var fx = u * heights.Length * 5 % 1f;
                    var fy = up * 40 % 1f;
                    var window = MathF.Sin(fx * MathF.PI) * MathF.Sin(fy * MathF.PI);
                    var wall = Rgb(92, 70, 60).Mix(Rgb(128, 122, 114), (block * 5 % 3) / 2f);
                    colour = wall.Mix(Rgb(64, 80, 98), Math.Clamp((window - 0.45f) * 2.5f, 0, 0.85f));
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
