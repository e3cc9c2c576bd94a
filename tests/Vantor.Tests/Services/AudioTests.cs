/*
 * Runs the game headless and checks what its audio puts out: which clips start, when, how loud and
 * at what pitch. A test calls Start, which builds a game and hands its audio a capturing device,
 * then plays moves and runs frames. Effects and AssertAt read the captured sounds back. Sound and
 * the capture are usable only after Start, and sounds that are due show up only once frames have
 * run past their time. Dispose cleans up the games and asset folders the tests registered.
 */
using Vantor.Rules;
using Vantor.Core;
using Vantor.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Tests.Support;

namespace Vantor.Tests.Services;

public sealed class AudioTests : IDisposable
{
    /// <summary>
    /// The slack AssertAt allows, since a due sound can start only on a frame.
    /// </summary>
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// Output volume at the level a fresh game starts with. Expected gains are this times the
    /// sound's own share, so a landing at 0.75 is heard at 0.525.
    /// </summary>
    private const float Medium = 0.7f;
    private readonly NoEngine _noEngine = new();
    private readonly List<GameFixture> _games = [];
    private readonly List<string> _folders = [];
    /// <summary>
    /// Set by Start, so it is null before the first call, and a second Start would replace it.
    /// </summary>
    private CaptureAudioDevice _capture = null!;

    public void Dispose()
    {
        // Games go before the folders they may read assets from, and the engine override is lifted
        // last so that no game outlives it.
        _games.ForEach(g => g.Dispose());
        _folders.ForEach(f => Directory.Delete(f, recursive: true));
        _noEngine.Dispose();
    }

    /// <summary>
    /// The two-player choice is stored before the caller's preferences run, so a test can overwrite
    /// it. The capture device goes in after the game is built, so recording begins there.
    /// </summary>
    private GameFixture Start(Action<PreferenceStore>? preferences = null, string? assets = null, bool twoPlayers = true)
    {
        var game = new GameFixture(null, store =>
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, twoPlayers ? 1 : 0);
            preferences?.Invoke(store);
        }, assets);
        _games.Add(game);
        _capture = new CaptureAudioDevice();
        game.Host.Runtime.Audio.UseDevice(_capture);
        return game;
    }

    private static ChessAudio Sound => ChessAudio.Instance!;

    /// <summary>
    /// Returns a snapshot, so call it again after running more frames. The prefix gathers numbered
    /// variants of one sound.
    /// </summary>
    private IReadOnlyList<HeardSound> Effects(string prefix) =>
        _capture.Sounds.Where(s => s.Clip.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A sound may be up to a frame late but not early: one due at 0.36 passes from 0.3599 to about
    /// 0.3768.
    /// </summary>
    private static void AssertAt(double due, HeardSound heard) =>
        Assert.InRange(heard.Time, due - 1e-4, due + Frame + 1e-4);

    /// <summary>
    /// The expected times follow 0.22 + 0.07 per square of straight-line distance. One square gives
    /// 0.29, two give 0.36, and a knight's move of √5 squares about 0.377. Corner to corner is
    /// about 9.9 squares, which would give 0.913, so it shows the cap of 0.7.
    /// </summary>
    [Theory]
    [InlineData("a1", "h8", 0.7)]
    [InlineData("e2", "e3", 0.29)]
    [InlineData("e2", "e4", 0.36)]
    [InlineData("g1", "f3", 0.22 + 0.07 * 2.2360679)]
    public void A_glide_takes_longer_with_distance_up_to_seven_tenths(string from, string to, double seconds)
    {
        Assert.Equal(seconds, ChessAudio.GlideSeconds(Square.Parse(from), Square.Parse(to)), 6);
    }

    [Fact]
    public void Each_of_two_quick_moves_lands_at_its_own_time_and_a_new_game_drops_what_has_not_played()
    {
        var game = Start();
        var first = Time.Now;
        game.Play("e2e4");
        // Shorter than the first glide of 0.36, so the second move starts while the first piece is
        // still in the air. The landings are due at 0.36 and about 0.477 after the first move.
        game.Host.RunFor(0.1);
        var second = Time.Now;
        game.Play("g8f6");
        game.Host.RunFor(1);

        var landings = Effects("place");
        Assert.Equal(2, landings.Count);
        AssertAt(first + 0.36, landings[0]);
        AssertAt(second + ChessAudio.GlideSeconds(Square.Parse("g8"), Square.Parse("f6")), landings[1]);
        Assert.All(landings, l => Assert.Equal(Medium * 0.75f, l.Gain, 4));
        // Pitch may vary by five percent either way, so a range is checked and not a value.
        Assert.All(landings, l => Assert.InRange(l.Pitch, 0.95f, 1.05f));

        // No frame runs between the move and the new game, so this landing is still pending when
        // it is dropped. The count must stay at two.
        game.Play("d2d4");
        game.Controller.NewGame();
        game.Host.RunFor(1);
        Assert.Equal(2, Effects("place").Count);
    }

    [Fact]
    public void A_capture_sounds_heavier_and_castling_lands_the_rook_nine_hundredths_later()
    {
        var game = Start();
        // One capture, e4d5, while the other moves clear f1 and g1 so that White can castle.
        game.Play("e2e4", "d7d5", "e4d5", "g8f6", "g1f3", "a7a6", "f1e2", "a6a5");
        game.Host.RunFor(1);
        var capture = Assert.Single(Effects("capture"));
        Assert.Equal(Medium * 0.9f, capture.Gain, 4);

        // The opening has left landings of its own, which are skipped below so that just
        // castling's two remain.
        var before = Effects("place").Count;
        var castled = Time.Now;
        game.Play("e1g1");
        game.Host.RunFor(1);
        var landings = Effects("place").Skip(before).ToList();
        Assert.Equal(2, landings.Count);
        // The king's two squares take 0.36, so the king lands at 0.36 and the rook at 0.45.
        var glide = ChessAudio.GlideSeconds(Square.Parse("e1"), Square.Parse("g1"));
        AssertAt(castled + glide, landings[0]);
        AssertAt(castled + glide + 0.09, landings[1]);
        Assert.Equal(Medium * 0.6f, landings[1].Gain, 4);
        Assert.InRange(landings[1].Pitch, 1.0f, 1.08f);
    }

    [Fact]
    public void A_check_is_cued_after_the_landing_but_a_mate_gets_the_result_instead()
    {
        var game = Start();
        // Moving the f-pawn opens the diagonal from h5 to e8. The queen then gives check without
        // mating, as the g-pawn can still block.
        game.Play("e2e4", "f7f6");
        var checkAt = Time.Now;
        game.Play("d1h5");
        game.Host.RunFor(1);
        var check = Assert.Single(Effects("check"));
        // Four squares along a diagonal are about 5.66 long, which gives a glide of 0.616 and a
        // check cue at about 0.696.
        AssertAt(checkAt + ChessAudio.GlideSeconds(Square.Parse("d1"), Square.Parse("h5")) + 0.08, check);
        Assert.Equal(Medium * 0.55f, check.Gain, 4);

        game.Controller.NewGame();
        game.Play("f2f3", "e7e5", "g2g4");
        var mateAt = Time.Now;
        game.Play("d8h4");
        game.Host.RunFor(2);

        // Still the one check from the first game: the mating move must not add another.
        Assert.Single(Effects("check"));
        var win = Assert.Single(Effects("win"));
        var landing = mateAt + ChessAudio.GlideSeconds(Square.Parse("d8"), Square.Parse("h4"));
        // The queen's glide is again 0.616, so the win cue is due about 0.966 after the move.
        AssertAt(landing + 0.35, win);
        Assert.Equal(Medium * 0.7f, win.Gain, 4);
    }

    [Fact]
    public void With_the_level_off_nothing_is_heard_though_the_music_keeps_its_turn()
    {
        var game = Start(store => store.SetInt(StoredKeys.Volume.Name, 0));
        game.Play("e2e4", "e7e5");
        game.Controller.Reject("Not your turn.");
        game.Host.RunFor(3);
        // The first track decodes when it is first played; the frames go on meanwhile.
        Assert.True(game.Host.RunUntil(
            () => _capture.Sounds.Any(s => s.Source == ChessSceneBuilder.ChessObjectName), TimeSpan.FromSeconds(30)));

        Assert.Equal(0f, Audio.Volume);
        // Effects come from sources whose names start with "Sound ". With the level off none may
        // be captured, while the music does start, at gain zero.
        Assert.DoesNotContain(_capture.Sounds, s => s.Source.StartsWith("Sound ", StringComparison.Ordinal));
        var music = Assert.Single(_capture.Sounds, s => s.Source == ChessSceneBuilder.ChessObjectName);
        Assert.Equal(0f, music.Gain);
        // The peak is taken from the mixed output, so it also covers the room tone, which the list
        // of sounds does not show.
        Assert.Equal(0f, _capture.Peak(0, Time.Now));
    }

    [Fact]
    public void Cycling_the_level_stores_it_and_sets_the_output_at_once()
    {
        Start();
        Sound.CycleLevel(1);
        // No frame has run since the change, so the volume must be set by the call itself and not
        // by a later update.
        Assert.Equal(("High", 1f, 3), (Sound.LevelName, Audio.Volume, Prefs.GetInt(StoredKeys.Volume.Name)));
        // High is the last level, so another step up wraps round to Off.
        Sound.CycleLevel(1);
        Assert.Equal(("Off", 0f), (Sound.LevelName, Audio.Volume));
        // One step down from the starting music level is off, and the second wraps round to the
        // loudest, stored as 3.
        Sound.CycleMusic(-1);
        Sound.CycleMusic(-1);
        Assert.Equal(("Loud", 3), (Sound.MusicName, Prefs.GetInt(StoredKeys.Music.Name)));
    }

    [Fact]
    public void Refusals_clicks_and_a_new_online_game_play_at_once_and_a_clock_press_waits_for_the_last_landing()
    {
        // A time control is needed for the clock presses at the end.
        var game = Start(store => store.SetInt(StoredKeys.TimeControl.Name, 1));
        game.Controller.Reject("Not your turn.");
        game.Host.RunFrames(2);
        var refusal = Assert.Single(Effects("invalid"));
        Assert.Equal(Medium * 0.35f, refusal.Gain, 4);
        ChessAudio.Click();
        ChessAudio.Hover();
        game.Host.RunFrames(2);
        Assert.Equal(Medium * 0.6f, Assert.Single(Effects("click")).Gain, 4);
        Assert.Equal(Medium * 0.25f, Assert.Single(Effects("hover")).Gain, 4);
        game.Controller.StartOnlineGame(Side.White, []);
        // This second start already has a move played, and it must add no second "matched" cue.
        game.Controller.StartOnlineGame(Side.White, ["e2e4"]);
        game.Host.RunFrames(2);
        Assert.Equal(Medium * 0.7f, Assert.Single(Effects("matched")).Gain, 4);
        game.Controller.NewGame();

        // Lets earlier sounds run out, so that no landing is pending when the first clock press
        // comes.
        game.Host.RunFor(0.5);
        var moved = Time.Now;
        game.Play("e2e4");
        game.Host.RunFor(0.1);
        game.Play("e7e5");
        game.Host.RunFor(1);
        var presses = Effects("clock");
        Assert.Equal(2, presses.Count);
        AssertAt(moved, presses[0]);
        // Black replies at 0.1, while White's pawn lands at 0.36. The press waits for that landing
        // plus 0.12 and so is due at 0.48.
        AssertAt(moved + 0.36 + 0.12, presses[1]);
        Assert.Equal(Medium * 0.8f, presses[1].Gain, 4);
    }

    [Fact]
    public void Ticks_count_down_a_humans_last_ten_seconds_and_never_the_engines()
    {
        var game = Start(store =>
        {
            store.SetInt(StoredKeys.TimeControl.Name, 1);
            // Past the first-run guide, whose cards hold the clock.
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
        }, twoPlayers: false);
        game.Play("e2e4");
        var clock = ChessClock.Instance!;
        // Black, played by the engine, is on move with six seconds left. Three seconds pass within
        // the last ten, yet no tick may sound.
        clock.SyncOnline(100, 6, Side.Black);
        game.Host.RunFor(3);
        Assert.Empty(Effects("tick"));

        // Now the human's clock runs from 10.5. It passes ten whole seconds, from 10 down to 1,
        // before it runs out, hence ten ticks about a second apart.
        clock.SyncOnline(10.5f, 6, Side.White);
        game.Host.RunFor(12);
        var ticks = Effects("tick");
        Assert.Equal(10, ticks.Count);
        Assert.All(ticks.Zip(ticks.Skip(1)), p => Assert.Equal(1.0, p.Second.Time - p.First.Time, 1));
        Assert.Equal(Medium * 0.5f, ticks[0].Gain, 4);
    }

    [Fact]
    public void Picking_never_repeats_the_last_clip_when_there_is_a_choice()
    {
        Start();
        var one = AudioClip.FromSamples("only", new float[10], 1, 22_050);
        // With a single clip there is no other to choose, so repeating it is right.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Same(one, Sound.Pick([one])));

        var clips = Enumerable.Range(0, 3).Select(i => AudioClip.FromSamples($"c{i}", new float[10], 1, 22_050)).ToArray();
        var picks = Enumerable.Range(0, 300).Select(_ => Sound.Pick(clips)!).ToList();
        // Zipping the picks with themselves shifted by one pairs each pick with the next. The
        // distinct count then shows that no clip is left out.
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotSame(p.First, p.Second));
        Assert.Equal(3, picks.Distinct().Count());
        Assert.Null(Sound.Pick([]));
    }

    [Fact]
    public void The_room_tone_is_six_seconds_of_seeded_noise_whose_end_flows_into_its_start()
    {
        var tone = ChessAudio.RoomTone();
        // 132,300 frames at 22,050 a second are six seconds.
        Assert.Equal(("Room Tone", 132_300, 1, 22_050), (tone.Name, tone.Frames, tone.Channels, tone.SampleRate));

        // The walk written out step by step, as the algorithm states it.
        var random = new Random(7);
        // Half a second longer than the tone: 132,300 + 11,025. The surplus is blended into the
        // start to hide the loop's seam.
        var raw = new double[143_325];
        double a = 0, s = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var r = random.NextDouble();
            // A random step of at most 0.02 either way, then a clamp and a slight pull towards
            // zero. The next line smooths the walk. The order matters, since each value feeds the
            // next, and one random number is drawn per sample.
            a += (2 * r - 1) * 0.02;
            a = Math.Max(-1, Math.Min(1, a)) * 0.998;
            s += (a - s) * 0.05;
            raw[i] = 3 * s;
        }

        var samples = tone.Samples.ToArray();
        // Covers both ends, the middle of the blend, its last sample and the first one after it.
        foreach (var i in new[] { 0, 1, 5_000, 11_024, 11_025, 70_000, 132_299 })
        {
            var t = i / 11_025.0;
            // At index 0 the value is entirely raw[132300], which follows the tone's last sample
            // in the walk. The weight then shifts to the start, and from 11,025 on the walk is
            // used unchanged.
            var expected = i < 11_025 ? (1 - t) * raw[132_300 + i] + t * raw[i] : raw[i];
            Assert.Equal(expected, samples[i], 5);
        }

        // The jump from the last sample back to the first may be no larger than the biggest step
        // inside the tone, or the loop would click.
        var steepest = Enumerable.Range(1, samples.Length - 1).Max(i => Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Math.Abs(samples[^1] - samples[0]) <= steepest);
    }

    [Fact]
    public void Music_plays_the_list_in_order_from_a_random_track_with_gaps_and_stops_when_off()
    {
        var assets = SoundSetFolder(tracks: 3);
        var game = Start(assets: assets);
        var created = Time.Now;
        game.Host.RunFor(20);

        var tracks = _capture.Sounds.Where(s => s.Clip.StartsWith('m')).ToList();
        Assert.True(tracks.Count >= 5);
        AssertAt(created + ChessAudio.FirstTrackDelay, tracks[0]);
        // Clips are named m0 to m2, so the digit is the place in the list. The first is random, so
        // only the succession is checked, with 2 followed by 0.
        var numbers = tracks.Select(t => t.Clip[1] - '0').ToList();
        Assert.All(numbers.Zip(numbers.Skip(1)), p => Assert.Equal((p.First + 1) % 3, p.Second));
        // Tracks last half a second, so starts lie that plus the gap apart.
        Assert.All(tracks.Zip(tracks.Skip(1)), p => Assert.Equal(0.5 + ChessAudio.TrackGap, p.Second.Time - p.First.Time, 1));
        Assert.Equal(Medium * 0.18f, tracks[0].Gain, 4);

        Sound.CycleMusic(-1);
        // The player stops on the next frame, not within the call.
        game.Host.RunFrames(1);
        Assert.False(Sound.MusicPlayer.IsPlaying);
        var count = _capture.Sounds.Count;
        game.Host.RunFor(5);
        Assert.Equal(count, _capture.Sounds.Count);
        Sound.CycleMusic(1);
        var on = Time.Now;
        game.Host.RunFor(2);
        // Switching on starts the first-track delay afresh. It is counted from the following
        // frame, hence the extra Frame.
        AssertAt(on + Frame + ChessAudio.FirstTrackDelay, _capture.Sounds[^1]);
    }

    [Fact]
    public void Only_the_playing_music_track_stays_decoded()
    {
        var game = Start(assets: SoundSetFolder(tracks: 3, ogg: true));

        // Each track decodes on a worker when it first plays while the manual clock runs on, so the frames go on
        // until every track has had its turn and the one playing has its samples.
        Assert.True(game.Host.RunUntil(
            () => _capture.Sounds.Count(s => s.Clip.StartsWith('m')) >= 3 && Sound.MusicPlayer.Clip is { IsLoaded: true },
            TimeSpan.FromSeconds(30)), "every track has had its turn");

        var music = Sound.Sounds!.Music;
        // By now three tracks have started in turn, so the two that are not playing must have
        // given up their samples.
        Assert.Equal([Sound.MusicPlayer.Clip], music.Where(c => c.IsLoaded));
    }

    /// <summary>
    /// No manifest at all, JSON that breaks off, and valid JSON of the wrong shape must lead to the
    /// same silence.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"place\": [\"Sounds/place1\"")]
    [InlineData("[\"not\", \"an\", \"object\"]")]
    public void Without_a_readable_sound_set_the_game_is_silent_but_the_room_tone_still_plays(string? manifest)
    {
        var empty = Directory.CreateTempSubdirectory("vantor-nosound-").FullName;
        _folders.Add(empty);
        if (manifest is not null)
        {
            File.WriteAllText(Path.Combine(empty, ChessSoundSet.ResourceName + ".json"), manifest);
        }

        var game = Start(assets: empty);
        game.Play("e2e4", "e7e5");
        ChessAudio.Click();
        game.Host.RunFor(3);

        Assert.Empty(_capture.Sounds);
        // The room tone is computed and needs no asset. It is not among the captured sounds, so
        // the mixed output's peak has to prove it is heard.
        Assert.True(Sound.RoomTonePlayer.IsPlaying);
        Assert.True(_capture.Peak(0, Time.Now) > 0f);
    }

    /// <summary>A sound set of short numbered music tracks (half a second of WAV, or a second of Ogg) and nothing else.</summary>
    private string SoundSetFolder(int tracks, bool ogg = false)
    {
        var root = Directory.CreateTempSubdirectory("vantor-music-").FullName;
        // Registered before anything is written, so the folder is removed even if a later step
        // throws.
        _folders.Add(root);
        var names = Enumerable.Range(0, tracks).Select(i => $"m{i}").ToArray();
        var tone = Path.Combine(RepositoryPaths.Root, "tests", "Vantor.Platform.Tests", "Audio", "Fixtures", "tone.ogg");
        foreach (var name in names)
        {
            if (ogg)
            {
                File.Copy(tone, Path.Combine(root, name + ".ogg"));
            }
            else
            {
                // 11,025 samples at 22,050 a second make the half second that the timing test
                // counts on.
                WavFile.Write(Path.Combine(root, name + ".wav"), Enumerable.Repeat(0.1f, 11_025).ToArray(), 1, 22_050);
            }
        }

        // Names carry no extension, so the same manifest serves WAV and Ogg. Three tracks give
        // {"music": ["m0","m1","m2"]}.
        File.WriteAllText(Path.Combine(root, "ChessSoundSet.json"), $"{{\"music\": [{string.Join(",", names.Select(n => $"\"{n}\""))}]}}");
        return root;
    }
}
