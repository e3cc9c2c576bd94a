/*
 * Turns compact note strings into lists of timed piano notes, one public method per piece. Each
 * method moves a time cursor in seconds through its bars, looks up keys with Keys and Key, and
 * adds every note through Played, which varies start and velocity slightly. Each call creates its
 * own seeded random generator, so a piece comes out the same each time. Notes are added voice by
 * voice, so the lists are not strictly in order of start time.
 */
using Vantor.Platform.Overlay;
using Vantor.Platform.UserInput;

namespace Vantor.SoundSet;

/// <summary>
/// The music, written out note by note: J. S. Bach's Prelude in C major (BWV 846) and a setting of Pachelbel's
/// Canon ground in D, both long in the public domain, and "Evening Study", a short piece of our own. Timing and
/// touch are humanised a little with a fixed seed.
/// </summary>
internal static class Scores
{
    /// <summary>
    /// One string per bar, lowest note first. Each needs five notes, because Prelude picks them by
    /// index 0 to 4.
    /// </summary>
    private static readonly string[] PreludeBars =
    [
        "C4 E4 G4 C5 E5", "C4 D4 A4 D5 F5", "B3 D4 G4 D5 F5", "C4 E4 G4 C5 E5",
        "C4 E4 A4 E5 A5", "C4 D4 F#4 A4 D5", "B3 D4 G4 D5 G5", "B3 C4 E4 G4 C5",
        "A3 C4 E4 G4 C5", "D3 A3 D4 F#4 C5", "G3 B3 D4 G4 B4", "G3 Bb3 E4 G4 C#5",
        "F3 A3 D4 A4 D5", "F3 Ab3 D4 F4 B4", "E3 G3 C4 G4 C5", "E3 F3 A3 C4 F4",
        "D3 F3 A3 C4 F4", "G2 D3 G3 B3 F4", "C3 E3 G3 C4 E4", "C3 G3 Bb3 C4 E4",
        "F2 F3 A3 C4 E4", "F#2 C3 A3 C4 Eb4", "Ab2 F3 B3 C4 D4", "G2 F3 G3 B3 D4",
        "G2 E3 G3 C4 E4", "G2 D3 G3 C4 F4", "G2 D3 G3 B3 F4", "G2 Eb3 A3 C4 F#4",
        "G2 E3 G3 C4 G4", "G2 D3 G3 C4 F4", "G2 D3 G3 B3 F4", "C2 C3 G3 Bb3 E4",
    ];

    /// <summary>The two closing bars break the pattern; written out as sixteen sixteenths each.</summary>
    private const string PreludeBar33 = "C2 C3 F3 A3 C4 F4 C4 A3 C4 A3 F3 A3 F3 D3 F3 D3";
    private const string PreludeBar34 = "C2 B2 G4 B4 D5 F5 D5 B4 D5 B4 G4 B4 D4 F4 E4 D4";
    private const string PreludeFinal = "C2 C3 E4 G4 C5";

    public static List<Note> Prelude()
    {
        // Played draws from this generator twice per note, so inserting or moving a note changes
        // the timing and touch of those added after it.
        var random = new Random(846);
        var notes = new List<Note>();
        // A quarter note lasts 60/66 s, so a sixteenth is about 0.227 s and a patterned bar about
        // 3.64 s.
        var sixteenth = 60.0 / 66 / 4;
        var time = 0.0;
        for (var bar = 0; bar < PreludeBars.Length; bar++)
        {
            // The level below climbs from 0.38 to 0.494 over bar indexes 0 to 19, from 0.5 to 0.56
            // over 20 to 30, and drops to 0.44 for index 31.
            var chord = Keys(PreludeBars[bar]);
            // Swell towards the long dominant pedal, then settle.
            var level = bar < 20 ? 0.38 + bar * 0.006 : bar < 31 ? 0.5 + (bar - 20) * 0.006 : 0.44;
            for (var half = 0; half < 2; half++)
            {
                var halfEnd = time + 8 * sixteenth;
                // For "C4 E4 G4 C5 E5" this plays C4 E4 G4 C5 E5 G4 C5 E5. All eight notes are
                // released together at halfEnd, so the chord builds up as if pedalled.
                int[] order = [0, 1, 2, 3, 4, 2, 3, 4];
                for (var i = 0; i < 8; i++)
                {
                    var accent = i == 0 ? 0.06 : i == 2 ? 0.03 : 0;
                    notes.Add(Played(chord[order[i]], time + i * sixteenth, halfEnd, level + accent, random));
                }

                time = halfEnd;
            }
        }

        // The stretch slows the ending: a sixteenth grows to 0.25 s in the first of these bars and
        // about 0.284 s in the second.
        foreach (var (line, stretch) in new[] { (PreludeBar33, 1.1), (PreludeBar34, 1.25) })
        {
            var keys = Keys(line);
            var step = sixteenth * stretch;
            var barEnd = time + 16 * step;
            for (var i = 0; i < keys.Length; i++)
            {
                // The two bass notes are held through the bar; the figure above is pedalled by half bars.
                var release = i < 2 ? barEnd : time + (i < 8 ? 8 : 16) * step;
                notes.Add(Played(keys[i], time + i * step, release, 0.4 - i * 0.004, random));
            }

            time = barEnd;
        }

        var final = Keys(PreludeFinal);
        // The closing chord is rolled upwards, 35 ms between notes, after a pause of 0.15 s; its
        // notes share one release time.
        for (var i = 0; i < final.Length; i++)
        {
            notes.Add(Played(final[i], time + 0.15 + i * 0.035, time + 5.5, 0.4, random));
        }

        return notes;
    }

    /// <summary>
    /// The bass, chord and line tables run in parallel: entry i of each belongs to the same step of
    /// the ground, so all need eight entries.
    /// </summary>
    private static readonly int[] CanonBass = Keys("D3 A2 B2 F#2 G2 D2 G2 A2");
    private static readonly string[] CanonChords = ["D4 F#4 A4", "C#4 E4 A4", "D4 F#4 B4", "C#4 F#4 A4", "D4 G4 B4", "D4 F#4 A4", "D4 G4 B4", "C#4 E4 A4"];
    private static readonly int[] CanonLineOne = Keys("F#5 E5 D5 C#5 B4 A4 B4 C#5");
    private static readonly int[] CanonLineTwo = Keys("D5 C#5 B4 A4 G4 F#4 G4 E4");

    public static List<Note> Canon()
    {
        var random = new Random(1680);
        var notes = new List<Note>();
        var beat = 60.0 / 58;
        var time = 0.0;
        for (var cycle = 0; cycle < 6; cycle++)
        {
            for (var i = 0; i < 8; i++)
            {
                // A step is two beats, about 2.07 s. In the last round it lengthens by 3% per
                // step, reaching 1.21 times that at i = 7.
                var step = 2 * beat * (cycle == 5 ? 1 + i * 0.03 : 1);
                var end = time + step;
                notes.Add(Played(CanonBass[i], time, end + 0.05, 0.42, random));
                notes.Add(Played(CanonBass[i] - 12, time, end + 0.05, 0.3, random));
                var chord = Keys(CanonChords[i]);
                // Broken chord of eight notes per step, with a slight accent on the first and
                // fifth (k = 0 and 4).
                int[] figure = [0, 1, 2, 1, 0, 1, 2, 1];
                for (var k = 0; k < figure.Length; k++)
                {
                    notes.Add(Played(chord[figure[k]], time + k * step / 8, end, 0.26 + (k % 4 == 0 ? 0.04 : 0), random));
                }

                foreach (var (key, velocity) in CanonVoices(cycle, i))
                {
                    notes.Add(Played(key, time, end + 0.08, velocity, random));
                }

                time = end;
            }
        }

        foreach (var key in Keys("D2 A2 D3 F#4 A4 D5"))
        {
            notes.Add(Played(key, time + 0.1, time + 6, 0.38, random));
        }

        return notes;
    }

    /// <summary>Which melodic lines sound over the ground in each of its six rounds.</summary>
    private static IEnumerable<(int Key, double Velocity)> CanonVoices(int cycle, int i)
    {
        // Round 0 matches no case and yields nothing, so the ground and broken chords are heard
        // alone first. Adding or subtracting 12 moves a line by an octave.
        switch (cycle)
        {
            case 1:
                yield return (CanonLineOne[i], 0.46);
                break;
            case 2:
                yield return (CanonLineTwo[i], 0.46);
                yield return (CanonLineOne[i] - 12, 0.32);
                break;
            case 3:
                yield return (CanonLineOne[i], 0.48);
                yield return (CanonLineTwo[i], 0.4);
                break;
            case 4:
                yield return (CanonLineOne[i] + 12, 0.34);
                yield return (CanonLineTwo[i], 0.42);
                break;
            case 5:
                yield return (CanonLineOne[i], 0.4);
                break;
        }
    }

    /// <summary>"Evening Study": chords of one bar each (bass first), in F major.</summary>
    private static readonly string[] StudyPhraseA =
        ["F2 C3 A3 E4", "D2 A2 F3 C4", "Bb1 F2 D3 A3", "C2 G2 F3 Bb3", "F2 C3 A3 E4", "A1 E2 C3 G3", "Bb1 F2 D3 A3", "C2 G2 E3 Bb3"];

    private static readonly string[] StudyPhraseB =
        ["D2 A2 F3 C4", "Bb1 F2 D3 A3", "A1 F2 C3 A3", "G1 D2 Bb2 F3", "D2 A2 F3 C4", "Bb1 F2 D3 A3", "G1 D2 Bb2 F3", "C2 G2 E3 Bb3"];

    /// <summary>The tunes over the two phrases: note and length in beats, four beats a bar.</summary>
    private const string StudyTuneA =
        "A4:2 C5:1 E5:1 D5:3 C5:1 D5:1 C5:1 A4:2 G4:2 F4:1 G4:1 A4:2 C5:1 F5:1 E5:3 D5:1 D5:1 F5:1 E5:1 D5:1 C5:4";

    /// <summary>
    /// A tune's lengths must add up to four beats per chord of its phrase, here 32 for eight bars.
    /// Phrase moves on by the chords alone, so a longer tune would run into the next phrase.
    /// </summary>
    private const string StudyTuneB =
        "F5:2 E5:1 D5:1 D5:2 C5:1 Bb4:1 C5:3 A4:1 Bb4:2 A4:1 G4:1 A4:2 D5:1 F5:1 A5:3 G5:1 F5:1 E5:1 D5:1 Bb4:1 C5:2 G4:2";

    public static List<Note> Study()
    {
        var random = new Random(2026);
        var notes = new List<Note>();
        var beat = 60.0 / 63;
        var time = 0.0;
        // Adds the tune first with its own cursor, leaving time at the phrase start so that the
        // chords begin there too. Only the chord loop advances time, which the next call continues
        // from.
        void Phrase(string[] chords, string? tune, double level)
        {
            if (tune is not null)
            {
                var at = time;
                foreach (var item in tune.Split(' '))
                {
                    var parts = item.Split(':');
                    var length = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * beat;
                    notes.Add(Played(Key(parts[0]), at, at + length + 0.06, level, random));
                    at += length;
                }
            }

            foreach (var chord in chords)
            {
                var keys = Keys(chord);
                var barEnd = time + 4 * beat;
                notes.Add(Played(keys[0], time, barEnd, 0.36, random));
                // The bass takes the first half beat and these seven notes the other half beats, k
                // + 1 leaving room for it. All ring until the bar ends.
                int[] figure = [1, 2, 3, 2, 1, 2, 3];
                for (var k = 0; k < figure.Length; k++)
                {
                    notes.Add(Played(keys[figure[k]], time + (k + 1) * beat / 2, barEnd, 0.24, random));
                }

                time = barEnd;
            }
        }

        // Two bars of accompaniment serve as introduction; with no tune, the level of 0 is never
        // used.
        Phrase(StudyPhraseA[..2], null, 0);
        Phrase(StudyPhraseA, StudyTuneA, 0.44);
        Phrase(StudyPhraseB, StudyTuneB, 0.46);
        Phrase(StudyPhraseA, StudyTuneA, 0.4);
        foreach (var (key, i) in Keys("F1 F2 C3 A3 E4 G4 C5 F5").Select((k, i) => (k, i)))
        {
            notes.Add(Played(key, time + i * 0.09, time + 7, 0.34, random));
        }

        return notes;
    }

    /// <summary>
    /// Moves the start by up to 6 ms either way and the velocity by up to 0.025; the end stays
    /// exact. The lower limit of 0 matters for notes at the very beginning, which jitter could
    /// place before time zero.
    /// </summary>
    private static Note Played(int key, double start, double end, double velocity, Random random)
    {
        var jitter = (random.NextDouble() - 0.5) * 0.012;
        var touch = (random.NextDouble() - 0.5) * 0.05;
        return new Note(key, Math.Max(0, start + jitter), end, Math.Clamp(velocity + touch, 0.05, 1));
    }

    /// <summary>"C4 F#4 Bb3" as MIDI keys (C4 = 60).</summary>
    private static int[] Keys(string names) => names.Split(' ').Select(Key).ToArray();

    private static int Key(string name)
    {
        // The spaces stand for black keys, so a letter's position is its semitone above C: C 0, D
        // 2, E 4, F 5, G 7, A 9, B 11. Letters must be upper case A to G, as IndexOf gives -1 for
        // others.
        var letter = "C D EF G A B".IndexOf(name[0], StringComparison.Ordinal);
        var accidental = name[1] == '#' ? 1 : name[1] == 'b' ? -1 : 0;
        var octave = int.Parse(name[(accidental == 0 ? 1 : 2)..], System.Globalization.CultureInfo.InvariantCulture);
        // Bb3 gives 12 * 4 + 11 - 1 = 58, and F#4 gives 12 * 5 + 5 + 1 = 66.
        return 12 * (octave + 1) + letter + accidental;
    }
}
