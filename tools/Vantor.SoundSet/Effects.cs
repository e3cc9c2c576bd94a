
namespace Vantor.SoundSet;

/// <summary>The recipes of the game's sound effects; every variation draws from its own seeded generator.</summary>
internal static class Effects
{
    public const int Rate = 44_100;

    /// <summary>A boxwood piece set down on a wooden board: a bright knock over a short board resonance.</summary>
    public static float[] Place(int variant)
    {
        var random = new Random(100 + variant);
        var tune = 1 + (random.NextDouble() - 0.5) * 0.12;
        var sound = Knock(tune, 1.0, random);
        if (variant % 2 == 1)
        {
            // The piece rocks once on its base before it settles.
            Signal.Mix(sound, Knock(tune * 1.03, 0.8, random), 0.016 + random.NextDouble() * 0.012, Rate, 0.22f);
        }

        return Finish(sound, 0.8f);
    }

    /// <summary>A capture: a heavier, lower landing and the knock of the piece taken.</summary>
    public static float[] Capture(int variant)
    {
        var random = new Random(200 + variant);
        var tune = 0.82 + (random.NextDouble() - 0.5) * 0.1;
        var sound = Knock(tune, 1.45, random);
        var thud = Signal.LowPass(Signal.LowPass(Signal.NoiseBurst(0.08, 0.012, Rate, random), 260, Rate), 260, Rate);
        Signal.Mix(sound, Signal.Normalise(thud, 1f), 0, Rate, 0.55f);
        Signal.Mix(sound, Knock(tune * 1.3, 0.9, random), 0.035 + random.NextDouble() * 0.02, Rate, 0.45f);
        return Finish(sound, 0.9f);
    }

    /// <summary>A soft two-note mallet cue, rising a fourth: noticeable without alarm.</summary>
    public static float[] Check()
    {
        var sound = Signal.Silence(1.1, Rate);
        Signal.Mix(sound, Modal.Mallet(Hz(74), 1.0, Rate, 0.18), 0, Rate, 0.7f);
        Signal.Mix(sound, Modal.Mallet(Hz(79), 1.0, Rate, 0.18), 0.11, Rate);
        return Finish(Reverb.Apply(sound, Rate, 0.25, 0.4), 0.6f);
    }

    /// <summary>A mechanical chess clock: the button's plastic click, the lever's clunk, the latch.</summary>
    public static float[] Clock()
    {
        var random = new Random(300);
        var sound = Signal.Silence(0.22, Rate);
        Signal.Mix(sound, Modal.Strike([new(2150, 1, 0.004), new(3420, 0.8, 0.003), new(5230, 0.5, 0.002)], 0.05, Rate), 0, Rate);
        Signal.Mix(sound, Signal.HighPass(Signal.NoiseBurst(0.01, 0.0015, Rate, random), 3000, Rate), 0, Rate, 0.6f);
        Signal.Mix(sound, Modal.Strike([new(310, 1, 0.028), new(770, 0.7, 0.016), new(1320, 0.45, 0.01)], 0.15, Rate, 0.002), 0.007, Rate, 0.9f);
        Signal.Mix(sound, Modal.Strike([new(2900, 1, 0.003), new(4400, 0.6, 0.002)], 0.03, Rate), 0.048, Rate, 0.35f);
        return Finish(sound, 0.85f);
    }

    /// <summary>The escapement tick of a clock: short and high, easy to hear under other sounds.</summary>
    public static float[] Tick() =>
        Finish(Modal.Strike([new(2630, 1, 0.006), new(4120, 0.6, 0.004), new(1210, 0.35, 0.01)], 0.07, Rate), 0.6f);

    /// <summary>A refusal: a muted wood block falling a third, soft rather than scolding.</summary>
    public static float[] Invalid()
    {
        var sound = Signal.Silence(0.4, Rate);
        Signal.Mix(sound, Block(330), 0, Rate);
        Signal.Mix(sound, Block(262), 0.12, Rate);
        return Finish(sound, 0.6f);
    }

    public static float[] Click() =>
        Finish(Modal.Strike([new(1850, 1, 0.006), new(3050, 0.5, 0.004), new(620, 0.3, 0.008)], 0.05, Rate), 0.5f);

    public static float[] Hover() => Finish(Modal.Strike([new(1320, 1, 0.008), new(2650, 0.2, 0.004)], 0.05, Rate, 0.002), 0.3f);

    /// <summary>An opponent found: a quick rising arpeggio on a bright mallet.</summary>
    public static float[] Matched() => Chime([72, 76, 79, 84], 0.09, 1.5, 0.5);

    public static float[] Win() => Chime([72, 76, 79, 84, 88], 0.11, 2.2, 0.45);

    public static float[] Lose() => Chime([69, 65, 62], 0.2, 2.2, 0.22);

    /// <summary>An open fifth, neither bright nor dark.</summary>
    public static float[] Draw() => Chime([67, 74, 79], 0.0, 1.8, 0.3, roll: 0.035);

    private static float[] Chime(int[] keys, double step, double seconds, double brightness, double roll = 0)
    {
        var sound = Signal.Silence(seconds, Rate);
        for (var i = 0; i < keys.Length; i++)
        {
            var last = i == keys.Length - 1;
            Signal.Mix(sound, Modal.Mallet(Hz(keys[i]), seconds, Rate, brightness), i * (step + roll), Rate, last ? 1f : 0.8f);
        }

        return Finish(Reverb.Apply(sound, Rate, 0.35, 0.8), 0.7f);
    }

    private static float[] Knock(double tune, double weight, Random random)
    {
        Mode[] modes =
        [
            new(150 * tune, 0.5 * weight, 0.035 * weight),
            new(480 * tune, 0.9, 0.022 * weight),
            new(930 * tune, 0.7, 0.016),
            new(1460 * tune, 0.5 / weight, 0.012),
            new(2280 * tune, 0.35 / weight, 0.008),
            new(3350 * tune, 0.25 / weight, 0.005),
            new(4700 * tune, 0.15 / weight, 0.003),
        ];
        var varied = modes.Select(m => m with { Level = m.Level * (0.8 + 0.4 * random.NextDouble()) });
        var knock = Modal.Strike(varied, 0.3, Rate, 0.0006 * weight);
        // The contact itself: a band of noise, bright but not glassy.
        var contact = Signal.LowPass(Signal.HighPass(Signal.NoiseBurst(0.006, 0.0012, Rate, random), 2000, Rate), 9000, Rate);
        Signal.Mix(knock, contact, 0, Rate, 0.35f / (float)weight);
        return knock;
    }

    private static float[] Block(double frequency) =>
        Modal.Strike([new(frequency, 1, 0.07), new(frequency * 2.9, 0.3, 0.02), new(frequency * 5.1, 0.1, 0.01)], 0.3, Rate, 0.004);

    private static float[] Finish(float[] sound, float peak) => Signal.Fade(Signal.Normalise(sound, peak), Rate);

    private static double Hz(int key) => 440.0 * Math.Pow(2, (key - 69) / 12.0);
}
