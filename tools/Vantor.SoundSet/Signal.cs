
namespace Vantor.SoundSet;

/// <summary>Small helpers on mono sample buffers.</summary>
internal static class Signal
{
    public static float[] Silence(double seconds, int rate) => new float[(int)Math.Ceiling(seconds * rate)];

    /// <summary>Adds <paramref name="part"/> into <paramref name="into"/> starting at <paramref name="at"/> seconds.</summary>
    public static void Mix(float[] into, float[] part, double at, int rate, float gain = 1f)
    {
        var offset = (int)Math.Round(at * rate);
        for (var i = 0; i < part.Length && offset + i < into.Length; i++)
        {
            if (offset + i >= 0)
            {
                into[offset + i] += part[i] * gain;
            }
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] samples, float peak)
    {
        var max = samples.Max(MathF.Abs);
        if (max > 0)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= peak / max;
            }
        }

        return samples;
    }

    /// <summary>Short raised-cosine fades at both ends, so no clip starts or stops with a click.</summary>
    public static float[] Fade(float[] samples, int rate, double inSeconds = 0.0005, double outSeconds = 0.01)
    {
        var fadeIn = Math.Max(1, (int)(inSeconds * rate));
        var fadeOut = Math.Max(1, (int)(outSeconds * rate));
        for (var i = 0; i < samples.Length; i++)
        {
            var gain = 1.0;
            if (i < fadeIn)
            {
                gain *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
            }

            var fromEnd = samples.Length - 1 - i;
            if (fromEnd < fadeOut)
            {
                gain *= 0.5 - 0.5 * Math.Cos(Math.PI * fromEnd / fadeOut);
            }

            samples[i] *= (float)gain;
        }

        return samples;
    }

    /// <summary>One-pole low-pass: softens noise into a thud.</summary>
    public static float[] LowPass(float[] samples, double cutoff, int rate)
    {
        var k = 1 - Math.Exp(-2 * Math.PI * cutoff / rate);
        var y = 0.0;
        var result = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            y += (samples[i] - y) * k;
            result[i] = (float)y;
        }

        return result;
    }

    /// <summary>High-pass as the input minus its low-pass.</summary>
    public static float[] HighPass(float[] samples, double cutoff, int rate)
    {
        var low = LowPass(samples, cutoff, rate);
        return samples.Select((s, i) => s - low[i]).ToArray();
    }

    /// <summary>
    /// White noise shaped by an exponential decay of time constant <paramref name="tau"/>, after a 0.3 ms rise so
    /// the burst does not start with a digital click.
    /// </summary>
    public static float[] NoiseBurst(double seconds, double tau, int rate, Random random)
    {
        var result = new float[(int)(seconds * rate)];
        var rise = 0.0003 * rate;
        for (var i = 0; i < result.Length; i++)
        {
            var envelope = Math.Min(1.0, i / rise) * Math.Exp(-i / (tau * rate));
            result[i] = (float)((random.NextDouble() * 2 - 1) * envelope);
        }

        return result;
    }
}
