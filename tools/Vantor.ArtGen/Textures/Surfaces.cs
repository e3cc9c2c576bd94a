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

    /// <summary>Veined marble: a base stone with soft clouds and thin dark veins along a turbulent sine.</summary>
    public static Texture Marble(string name, Rgb stone, Rgb vein, int seed, int size = 256)
    {
        var noise = new Noise(seed);
        return new Texture(name, size, size, (u, v) =>
        {
            var turbulence = noise.Fbm(u, v, 4, 4, 5);
            var s = MathF.Sin((u * 3f + v * 2f + turbulence * 5f) * MathF.PI);
            var veins = MathF.Pow(1f - MathF.Abs(s), 7f);
            var cloud = noise.Fbm(u, v, 3, 3, 3);
            return stone.Times(0.92f + 0.12f * cloud).Mix(vein, veins * 0.5f).Tuple;
        });
    }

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
