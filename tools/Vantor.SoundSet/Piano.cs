using Vantor.Platform.Overlay;
using Vantor.Platform.UserInput;

namespace Vantor.SoundSet;

/// <summary>A note to play: MIDI key, start and release in seconds, velocity 0 … 1.</summary>
internal readonly record struct Note(int Key, double Start, double End, double Velocity);

/// <summary>
/// A small additive piano: each note is a set of slightly inharmonic string partials (stiff-string stretch), two
/// strings a fraction of a cent apart so the tone beats gently, a two-stage decay that is faster for higher partials
/// and higher notes, a soft hammer knock, brightness that grows with velocity, and dampers on release.
/// </summary>
internal static class Piano
{
    private const double Inharmonicity = 0.00035;
    private const double StrikePoint = 1.0 / 7.5;
    private const double DamperSeconds = 0.09;

    public static float[] Render(IReadOnlyList<Note> notes, int rate, double tailSeconds, Random random)
    {
        var length = notes.Max(n => n.End) + tailSeconds;
        var output = new float[(int)(length * rate)];
        foreach (var note in notes)
        {
            RenderNote(note, output, rate, random);
        }

        return output;
    }

    private static void RenderNote(Note note, float[] output, int rate, Random random)
    {
        var f0 = 440.0 * Math.Pow(2, (note.Key - 69) / 12.0);
        var sustain = Math.Clamp(7.0 * Math.Pow(110.0 / f0, 0.7), 0.5, 9.0);
        var start = (int)(note.Start * rate);
        var release = (int)(note.End * rate);
        var end = Math.Min(output.Length, release + (int)(DamperSeconds * 8 * rate));
        var tilt = 1.6 - 0.8 * note.Velocity;
        var loudness = 0.25 * Math.Pow(note.Velocity, 1.6) * Math.Pow(261.6 / f0, 0.25);
        var lastPartial = Math.Min(24, (int)(rate * 0.42 / f0));
        for (var n = 1; n <= lastPartial; n++)
        {
            var stretch = Math.Sqrt(1 + Inharmonicity * n * n);
            var level = loudness * Math.Abs(Math.Sin(Math.PI * n * StrikePoint)) / Math.Pow(n, tilt);
            var tau = sustain / (1 + 0.45 * (n - 1));
            foreach (var detune in (double[])[-0.35, 0.35])
            {
                var frequency = f0 * n * stretch * Math.Pow(2, detune / 1200);
                AddPartial(output, rate, start, release, end, frequency, level / 2, tau, random.NextDouble() * Math.PI);
            }
        }

        AddHammer(output, rate, start, f0, loudness, random);
    }

    private static void AddPartial(
        float[] output, int rate, int start, int release, int end, double frequency, double level, double tau, double phase)
    {
        var w = 2 * Math.PI * frequency / rate;
        var (c, s) = (Math.Cos(w), Math.Sin(w));
        var (re, im) = (Math.Cos(phase), Math.Sin(phase));
        // Prompt sound dies fast, aftersound lingers: the two-stage decay of a real piano string.
        var prompt = Math.Exp(-1.0 / (tau * 0.25 * rate));
        var after = Math.Exp(-1.0 / (tau * rate));
        var damper = Math.Exp(-1.0 / (DamperSeconds * rate));
        var (a, b) = (0.7 * level, 0.3 * level);
        var attack = (int)(0.002 * rate);
        for (var i = start; i < end; i++)
        {
            var k = i - start;
            var envelope = (a + b) * (k < attack ? (double)k / attack : 1.0);
            output[i] += (float)(im * envelope);
            (re, im) = (re * c - im * s, re * s + im * c);
            a *= prompt;
            b *= after;
            if (i >= release)
            {
                a *= damper;
                b *= damper;
            }

            if (a + b < 1e-6)
            {
                return;
            }
        }
    }

    private static void AddHammer(float[] output, int rate, int start, double f0, double loudness, Random random)
    {
        var knock = Signal.LowPass(Signal.NoiseBurst(0.03, 0.004, rate, random), Math.Min(4000, f0 * 4), rate);
        Signal.Mix(output, knock, (double)start / rate, rate, (float)(loudness * 0.6));
    }
}
