using System.Numerics;

namespace Vantor.Platform.Sound;

/// <summary>How loud a positioned sound is in each ear of the listener.</summary>
public static class SpatialGain
{
    /// <summary>
    /// Logarithmic roll-off: full level up to <paramref name="min"/>, then falling 6 dB per doubling of distance
    /// (min / distance) until <paramref name="max"/>, and holding that level beyond it.
    /// </summary>
    public static float RollOff(float distance, float min, float max)
    {
        min = Math.Max(min, 1e-3f);
        max = Math.Max(max, min);
        return min / Math.Clamp(distance, min, max);
    }

    /// <summary>
    /// Left and right gains for a source at <paramref name="source"/> heard by a listener at
    /// <paramref name="listener"/> whose right-hand direction is <paramref name="right"/>; <paramref name="blend"/>
    /// goes from 0 (plain stereo at full level) to 1 (fully positioned).
    /// </summary>
    public static (float Left, float Right) For(
        Vector3 source, Vector3 listener, Vector3 right, float blend, float min, float max)
    {
        blend = Math.Clamp(blend, 0f, 1f);
        if (blend == 0f)
        {
            return (1f, 1f);
        }

        var offset = source - listener;
        var distance = offset.Length();
        var level = RollOff(distance, min, max);
        var pan = distance > 1e-5f ? Math.Clamp(Vector3.Dot(offset / distance, Vector3.Normalize(right)), -1f, 1f) : 0f;

        // Balance keeps the near ear at full level and lowers the far one, so a centred sound loses nothing.
        var left = level * Math.Min(1f, 1f - pan);
        var rightGain = level * Math.Min(1f, 1f + pan);
        return (1f - blend + blend * left, 1f - blend + blend * rightGain);
    }
}
