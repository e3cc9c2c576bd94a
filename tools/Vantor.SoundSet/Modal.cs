
namespace Vantor.SoundSet;

/// <summary>One resonance of a struck body: frequency, level and how fast it dies away.</summary>
internal readonly record struct Mode(double Frequency, double Level, double Decay);

/// <summary>
/// Modal synthesis: a struck object rings as a sum of damped sinusoids. A short, soft onset (the contact time of
/// the strike) keeps the attack woody rather than electronic.
/// </summary>
internal static class Modal
{
    public static float[] Strike(IEnumerable<Mode> modes, double seconds, int rate, double contactSeconds = 0.0008)
    {
        var result = new float[(int)(seconds * rate)];
        foreach (var mode in modes)
        {
            // A recursive oscillator: one rotation per sample instead of a sine call.
            var w = 2 * Math.PI * mode.Frequency / rate;
            var (c, s) = (Math.Cos(w), Math.Sin(w));
            var (re, im) = (1.0, 0.0);
            var damping = Math.Exp(-1.0 / (mode.Decay * rate));
            var level = mode.Level;
            for (var i = 0; i < result.Length; i++)
            {
                result[i] += (float)(im * level);
                (re, im) = (re * c - im * s, re * s + im * c);
                level *= damping;
            }
        }

        var contact = (int)(contactSeconds * rate);
        for (var i = 0; i < contact && i < result.Length; i++)
        {
            result[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / contact));
        }

        return result;
    }

    /// <summary>A mallet instrument note (marimba-like partial ratios), for the chimes and cues.</summary>
    public static float[] Mallet(double frequency, double seconds, int rate, double brightness = 0.35)
    {
        Mode[] modes =
        [
            new(frequency, 1.0, 0.55),
            new(frequency * 3.93, brightness, 0.12),
            new(frequency * 9.2, brightness * 0.25, 0.04),
            new(frequency * 2.0, 0.12, 0.3),
        ];
        return Modal.Strike(modes.Where(m => m.Frequency < rate * 0.45), seconds, rate, 0.003);
    }
}
