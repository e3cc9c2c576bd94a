namespace Vantor.ArtGen.Textures;

/// <summary>Seeded value noise that tiles over a whole number of cells, so textures repeat without seams.</summary>
public sealed class Noise(int seed)
{
    readonly int _seed = seed;

    float Lattice(int x, int y)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + _seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth noise in 0..1 at (u, v) in texture space, with period cells along each axis.</summary>
    public float At(float u, float v, int periodX, int periodY)
    {
        var x = u * periodX;
        var y = v * periodY;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int i, int p) => ((i % p) + p) % p;
        var a = Lattice(Wrap(x0, periodX), Wrap(y0, periodY));
        var b = Lattice(Wrap(x0 + 1, periodX), Wrap(y0, periodY));
        var c = Lattice(Wrap(x0, periodX), Wrap(y0 + 1, periodY));
        var d = Lattice(Wrap(x0 + 1, periodX), Wrap(y0 + 1, periodY));
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of octaves, in about 0..1.</summary>
    public float Fbm(float u, float v, int periodX, int periodY, int octaves = 4)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += amplitude * At(u, v, periodX << o, periodY << o);
            total += amplitude;
            amplitude *= 0.5f;
        }
        return sum / total;
    }
}
