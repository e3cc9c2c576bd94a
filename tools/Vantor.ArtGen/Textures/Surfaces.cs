namespace Vantor.ArtGen.Textures;

/// <summary>The procedural surfaces: woods, stone, cloth, walls. Colours are sRGB in 0-255, as the art notes give them.</summary>
public static class Surfaces
{
    public readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Of(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
        public Rgb Mix(Rgb o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
        public Rgb Times(float f) => new(R * f, G * f, B * f);
        public (float, float, float) Tuple => (R, G, B);
    }

    /// <summary>
    /// Long-grain wood: growth rings stretched along v (the grain runs along the texture's height), wavy, with fine pores.
    /// Contrast stays low, so the base colour reads first and the grain second.
    /// </summary>
    public static Texture Wood(string name, Rgb light, Rgb dark, int seed, int width = 256, int height = 64, float rings = 9f, float contrast = 1f)
    {
        var noise = new Noise(seed);
        return new Texture(name, width, height, (u, v) =>
        {
            // Rings run straight along v with a slow sway; only a faint figure breaks them up.
            var warp = noise.Fbm(u, v, 3, 1, 2);
            var ring = u * rings + warp * 1.4f;
            var band = 0.5f + 0.5f * MathF.Sin(ring * MathF.PI * 2f);
            band = MathF.Pow(band, 4f);
            var pores = noise.At(u, v, 128, 4);
            var t = Math.Clamp((band * 0.75f + pores * 0.25f) * contrast, 0f, 1f);
            var shade = 0.95f + 0.08f * noise.At(u, v, 4, 1);
            return light.Mix(dark, t).Times(shade).Tuple;
        });
    }

    /// <summary>
    /// Veined marble, as a polished slab shows it: a stone with slow clouds of a second tone, one network of crisp veins
    /// that branch and wander (domain-warped bands, each with a soft halo where the mineral bled into the stone), a
    /// second finer network across it, and a sparkle of crystals. <paramref name="strength"/> is how much the veins
    /// stand out (1 for a statuary white, more for a black stone whose veins are its whole character).
    /// </summary>
    public static Texture Marble(string name, Rgb stone, Rgb vein, int seed, int size = 256, float strength = 1f)
    {
        var noise = new Noise(seed);
        var cloudTone = stone.Mix(vein, 0.18f);
        return new Texture(name, size, size, (u, v) =>
        {
            // Whole-number slopes keep the bands continuous across the tile's edges.
            var warp = noise.Fbm(u, v, 3, 3, 5);
            var main = Vein(MathF.Sin((2f * u + v + 1.7f * warp) * MathF.PI * 2f), 40f);
            var halo = Vein(MathF.Sin((2f * u + v + 1.7f * warp) * MathF.PI * 2f), 4f);
            var fineWarp = noise.Fbm(u + 0.37f, v + 0.11f, 5, 5, 4);
            var fine = Vein(MathF.Sin((-u + 3f * v + 2.4f * fineWarp) * MathF.PI * 2f), 90f) * (0.4f + 0.6f * noise.At(u, v, 6, 6));
            var cloud = noise.Fbm(u, v, 4, 4, 4);
            var crystals = MathF.Pow(noise.At(u, v, 192, 192), 12f);
            var body = stone.Mix(cloudTone, MathF.Max(0, cloud - 0.45f) * 1.2f).Times(0.94f + 0.1f * noise.Fbm(u, v, 16, 16, 3));
            var amount = Math.Clamp(strength * (0.85f * main + 0.22f * halo + 0.55f * fine) + 0.35f * crystals, 0f, 1f);
            return body.Mix(vein, amount).Tuple;
        });
    }

    /// <summary>A vein along the zero line of a band: 1 on it, falling off the sharper the larger <paramref name="sharpness"/>.</summary>
    static float Vein(float band, float sharpness) => MathF.Exp(-sharpness * band * band);

    /// <summary>Felt or baize: fine fibres, no pattern.</summary>
    public static Texture Felt(string name, Rgb colour, int seed, int size = 128)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
            colour.Times(0.9f + 0.1f * noise.At(u, v, 64, 64) + 0.05f * noise.At(u, v, 8, 8)).Tuple);
    }

    /// <summary>Plaster or painted wall: a faint mottle.</summary>
    public static Texture Plaster(string name, Rgb colour, int seed, int size = 256)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
            colour.Times(0.93f + 0.07f * noise.Fbm(u, v, 8, 8, 4) + 0.02f * noise.At(u, v, 128, 128)).Tuple);
    }

    /// <summary>Floor planks: boards along v, staggered butt joints, each board its own tone and grain.</summary>
    public static Texture Planks(string name, Rgb light, Rgb dark, int seed, int boards = 4, int size = 512)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
        {
            var board = (int)MathF.Floor(u * boards);
            var across = u * boards - board;
            var offset = (board * 0.37f) % 1f;
            var along = (v + offset) % 1f;
            var tone = noise.At(board / (float)boards + 0.01f, offset, boards, 1);
            var grain = MathF.Pow(0.5f + 0.5f * MathF.Sin((across * 7f + noise.Fbm(u, v, 4, 2, 3) * 4f) * MathF.PI * 2f), 3f);
            var c = light.Mix(dark, 0.25f + 0.45f * tone + 0.25f * grain);
            var seam = MathF.Min(across, 1 - across) < 0.012f || MathF.Min(along, 1 - along) < 0.004f;
            return (seam ? c.Times(0.55f) : c).Tuple;
        });
    }

    /// <summary>Brick in running bond with mortar joints; each brick varies in tone.</summary>
    public static Texture Brick(string name, Rgb brick, Rgb mortar, int seed, int size = 512)
    {
        var noise = new Noise(seed);
        const int Rows = 8;
        const int Columns = 4;
        return new Texture(name, size, size, (u, v) =>
        {
            var row = (int)MathF.Floor(v * Rows);
            var x = u * Columns + (row % 2) * 0.5f;
            var column = (int)MathF.Floor(x);
            var fx = x - column;
            var fy = v * Rows - row;
            var joint = fx < 0.04f || fy < 0.09f;
            if (joint)
            {
                return mortar.Times(0.92f + 0.08f * noise.At(u, v, 32, 32)).Tuple;
            }
            var tone = noise.At((column % Columns) / (float)Columns + 0.01f, row / (float)Rows + 0.01f, Columns, Rows);
            var speck = noise.At(u, v, 64, 64);
            return brick.Times(0.78f + 0.3f * tone).Mix(brick.Times(0.65f), speck * 0.25f).Tuple;
        });
    }

    /// <summary>Leather: a dark hide with a fine pebbled grain and soft wear.</summary>
    public static Texture Leather(string name, Rgb colour, int seed, int size = 256)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
        {
            var pebble = noise.At(u, v, 64, 64);
            var wear = noise.Fbm(u, v, 4, 4, 3);
            return colour.Times(0.8f + 0.15f * pebble + 0.25f * wear).Tuple;
        });
    }

    /// <summary>Woven fabric: a fine two-way weave with a slow mottle.</summary>
    public static Texture Fabric(string name, Rgb colour, int seed, int size = 256)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
        {
            var weave = 0.5f + 0.25f * MathF.Sin(u * MathF.PI * 2f * 64f) + 0.25f * MathF.Sin(v * MathF.PI * 2f * 64f);
            return colour.Times(0.85f + 0.12f * weave + 0.08f * noise.Fbm(u, v, 4, 4, 3)).Tuple;
        });
    }

    /// <summary>Stone slabs or hearth tiles: large squares with thin joints and a cloudy face.</summary>
    public static Texture Stone(string name, Rgb colour, int seed, int size = 256)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
        {
            var fx = u * 2f % 1f;
            var fy = v * 2f % 1f;
            var joint = MathF.Min(fx, 1 - fx) < 0.01f || MathF.Min(fy, 1 - fy) < 0.01f;
            var c = colour.Times(0.82f + 0.22f * noise.Fbm(u, v, 8, 8, 4));
            return (joint ? c.Times(0.6f) : c).Tuple;
        });
    }
}
