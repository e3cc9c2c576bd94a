/*
 * Takes one assets folder, creates its two subfolders where needed, and hands each clip to Save,
 * which writes mono samples and prints the length. Effects come ready made at Effects.Rate, while
 * the three pieces pass through Track at MusicRate. A wrong argument count ends with exit code 2
 * before any folder is created.
 */
using Vantor.SoundSet;
using Vantor.Platform.Sound;

// Writes every clip of the sound set as a WAV file; tools/make-sounds.sh runs this and compresses the music.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vantor.SoundSet <assets folder>");
    return 2;
}

var sounds = Directory.CreateDirectory(Path.Combine(args[0], "Sounds")).FullName;
var music = Directory.CreateDirectory(Path.Combine(args[0], "Music")).FullName;

void Save(string folder, string name, float[] samples, int rate)
{
    WavFile.Write(Path.Combine(folder, name + ".wav"), samples, 1, rate);
    Console.WriteLine($"{name}: {samples.Length / (double)rate:0.00} s");
}

for (var i = 0; i < 4; i++)
{
    Save(sounds, $"place{i + 1}", Effects.Place(i), Effects.Rate);
}

for (var i = 0; i < 3; i++)
{
    Save(sounds, $"capture{i + 1}", Effects.Capture(i), Effects.Rate);
}

Save(sounds, "check", Effects.Check(), Effects.Rate);
Save(sounds, "clock", Effects.Clock(), Effects.Rate);
Save(sounds, "tick", Effects.Tick(), Effects.Rate);
Save(sounds, "invalid", Effects.Invalid(), Effects.Rate);
Save(sounds, "click", Effects.Click(), Effects.Rate);
Save(sounds, "hover", Effects.Hover(), Effects.Rate);
Save(sounds, "matched", Effects.Matched(), Effects.Rate);
Save(sounds, "win", Effects.Win(), Effects.Rate);
Save(sounds, "lose", Effects.Lose(), Effects.Rate);
Save(sounds, "draw", Effects.Draw(), Effects.Rate);

const int MusicRate = 32_000;
// The order matters: reverb changes the peak, so levelling to 0.7 follows it, and the fade comes
// last. The one-second fade-out lies within the 2.5 seconds of tail that the reverb appends.
float[] Track(List<Note> notes, int seed) =>
    Signal.Fade(Signal.Normalise(Reverb.Apply(Piano.Render(notes, MusicRate, 1.0, new Random(seed)), MusicRate, 0.3, 2.5, 0.86), 0.7f), MusicRate, 0.01, 1.0);

Save(music, "bach-prelude-in-c", Track(Scores.Prelude(), 1), MusicRate);
Save(music, "pachelbel-canon-in-d", Track(Scores.Canon(), 2), MusicRate);
Save(music, "evening-study", Track(Scores.Study(), 3), MusicRate);
return 0;
