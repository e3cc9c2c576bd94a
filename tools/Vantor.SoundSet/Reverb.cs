
/*
 * Pads the dry signal with silence for the tail, runs that through combs that add into one shared
 * buffer, then sends the sum through the all-passes one after another. The caller's array is only
 * read, and the result is a new, longer one.
 */
namespace Vantor.SoundSet;

/// <summary>
/// A small room reverb (parallel damped comb filters into series all-passes, after Schroeder and Moorer), mixed
/// under the dry signal. The tail is appended so nothing is cut off.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombDelays = [1557, 1617, 1491, 1422, 1277, 1356];
    private static readonly int[] AllPassDelays = [225, 556, 441];

    public static float[] Apply(float[] dry, int rate, double wet, double tailSeconds, double roomSize = 0.84)
    {
        // The delay tables count samples at 44,100 Hz. At 32,000 Hz a delay of 1557 becomes 1129,
        // which keeps the echo time; a scaled delay must be at least 1, as it is used as a
        // divisor.
        var scale = rate / 44_100.0;
        var length = dry.Length + (int)(tailSeconds * rate);
        var input = new float[length];
        dry.CopyTo(input, 0);
        var sum = new float[length];
        foreach (var delay in CombDelays)
        {
            Comb(input, sum, (int)(delay * scale), roomSize, 0.3);
        }

        foreach (var delay in AllPassDelays)
        {
            sum = AllPass(sum, (int)(delay * scale), 0.5);
        }

        var result = new float[length];
        for (var i = 0; i < length; i++)
        {
            result[i] = input[i] + (float)(wet * sum[i] / CombDelays.Length);
        }

        return result;
    }

    private static void Comb(float[] input, float[] output, int delay, double feedback, double damping)
    {
        var buffer = new double[delay];
        var filtered = 0.0;
        for (var i = 0; i < input.Length; i++)
        {
            // Read before being overwritten, the slot holds the value stored delay samples ago, or
            // zero on the first pass. Feedback must stay below 1 for the echoes to die away, and
            // the damping makes high frequencies fade sooner.
            var delayed = buffer[i % delay];
            filtered = delayed * (1 - damping) + filtered * damping;
            buffer[i % delay] = input[i] + filtered * feedback;
            output[i] += (float)delayed;
        }
    }

    private static float[] AllPass(float[] input, int delay, double gain)
    {
        var buffer = new double[delay];
        var output = new float[input.Length];
        for (var i = 0; i < input.Length; i++)
        {
            var delayed = buffer[i % delay];
            var value = input[i] + delayed * gain;
            buffer[i % delay] = value;
            output[i] = (float)(delayed - value * gain);
        }

        return output;
    }
}
