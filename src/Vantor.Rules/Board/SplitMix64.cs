namespace Vantor.Rules.Board;

/// <summary>A small seeded generator, so magic numbers and hash keys are the same on every run.</summary>
internal struct SplitMix64(ulong seed)
{
    private ulong _state = seed;

    public ulong Next()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number with few bits set: good magic multipliers are sparse.</summary>
    public ulong NextSparse() => Next() & Next() & Next();
}
