/*
 * Covers spoken moves in three layers: the wording from ChessSpeech.Describe, the handing of
 * sentences to a text-to-speech service, and the desktop voice itself. The middle layer plays
 * moves in a GameFixture and replaces ChessSpeech.CreateService with a ScriptedVoice, whose
 * readiness the test sets and whose Spoken list it reads. That replacement has to happen after the
 * game exists and before the first move, since the first sentence creates the service. The desktop
 * tests render real audio and run host frames until it is done, so they depend on espeak-ng being
 * installed.
 */
using Vantor.Rules;
using Vantor.Services;
using Vantor.Platform.Sound;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Tests.Services;

public sealed class SpeechTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this is created before a test's
    /// game and disposed after it.
    /// </summary>
    private readonly NoEngine _noEngine = new();

    public void Dispose() => _noEngine.Dispose();

    /// <summary>A text-to-speech service whose readiness the test decides and which remembers what it said.</summary>
    private sealed class ScriptedVoice : ITextToSpeech
    {
        public bool Ready { get; set; }

        public List<string> Spoken { get; } = [];

        public bool ShutDown { get; private set; }

        public void Speak(string text) => Spoken.Add(text);

        public void Dispose() => ShutDown = true;
    }

    /// <summary>
    /// Valid once a game has been built; the property looks the instance up on each use, so it
    /// follows the current game.
    /// </summary>
    private static ChessSpeech Speech => ChessSpeech.Instance!;

    /// <summary>
    /// Two-player mode lets a test play both sides' moves, and the finished tutorial keeps the
    /// guide from opening over the game.
    /// </summary>
    private static GameFixture Game(bool speak = true) => new(null, store =>
    {
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        store.SetInt(StoredKeys.SpeakMoves.Name, speak ? 1 : 0);
    });

    /// <summary>
    /// The first two characters are the origin and the next two the target, so "e2e4" goes from e2
    /// to e4. A promotion letter comes in separately and is not read from the text. The side is
    /// White even for Black's moves, as the expected sentences name no side.
    /// </summary>
    private static Move At(string uci, char? promotion = null) =>
        new(Square.Parse(uci[..2]), Square.Parse(uci[2..4]), Side.White, promotion);

    /// <summary>
    /// Rows worth noting: in promotions the piece is already the new one, yet the sentence starts
    /// with "Pawn"; the promotion letter may be upper or lower case; en passant says "takes"
    /// without the Capture flag; castling to the g file is kingside and to the c file queenside;
    /// and a missing piece is called a pawn.
    /// </summary>
    public static TheoryData<string, MoveOutcome, PieceType?, char?, string> Sentences => new()
    {
        { "e2e4", MoveOutcome.Move, PieceType.Pawn, null, "Pawn to e4" },
        { "g8f6", MoveOutcome.Move | MoveOutcome.Capture, PieceType.Knight, null, "Knight takes f6" },
        { "e5d6", MoveOutcome.Move | MoveOutcome.EnPassant, PieceType.Pawn, null, "Pawn takes d6" },
        { "c7d8", MoveOutcome.Move | MoveOutcome.Capture | MoveOutcome.Promotion, PieceType.Queen, 'q', "Pawn takes d8, promotes to queen" },
        { "e7e8", MoveOutcome.Move | MoveOutcome.Promotion, PieceType.Knight, 'n', "Pawn to e8, promotes to knight" },
        { "b7b8", MoveOutcome.Move | MoveOutcome.Promotion, PieceType.Rook, 'R', "Pawn to b8, promotes to rook" },
        { "e1g1", MoveOutcome.Move | MoveOutcome.Castling, PieceType.King, null, "Castles kingside" },
        { "e8c8", MoveOutcome.Move | MoveOutcome.Castling, PieceType.King, null, "Castles queenside" },
        { "f1b5", MoveOutcome.Move, PieceType.Bishop, null, "Bishop to b5" },
        { "a1a8", MoveOutcome.Move, null, null, "Pawn to a8" },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Moves_are_described_in_short_sentences(string uci, MoveOutcome outcome, PieceType? type, char? promotion, string sentence)
    {
        Piece? piece = type is { } t ? new Piece(Side.White, t) : null;
        Assert.Equal(sentence, ChessSpeech.Describe(At(uci, promotion), outcome, piece));
    }

    [Fact]
    public void With_speak_moves_off_no_service_is_ever_made()
    {
        // The option is off from the start, so neither the moves nor the frames after them may
        // create a service.
        using var game = Game(speak: false);
        game.Play("e2e4", "e7e5");
        game.Host.RunFrames(3);
        Assert.False(Speech.HasService);
    }

    [Fact]
    public void A_sentence_waits_for_the_service_and_only_the_newest_one_waits()
    {
        using var game = Game();
        var voice = new ScriptedVoice();
        Speech.CreateService = () => voice;
        game.Play("e2e4");
        // The move has already created the service, but the sentence is held because the voice is
        // not ready.
        Assert.Equal(("Pawn to e4", true), (Speech.Pending, Speech.HasService));
        // This sentence takes the place of "Pawn to e4", which is therefore missing from the
        // spoken list below.
        game.Play("e7e5");
        game.Host.RunFrames(2);
        Assert.Empty(voice.Spoken);

        voice.Ready = true;
        // The waiting sentence is delivered by a frame once the voice is ready, without another
        // move.
        game.Host.RunFrames(1);
        Assert.Equal(["Pawn to e5"], voice.Spoken);
        game.Play("d1h5");
        // With the voice ready and nothing waiting, a move is spoken at once, with no frame in
        // between.
        Assert.Equal(["Pawn to e5", "Queen to h5"], voice.Spoken);
        Assert.Null(Speech.Pending);

        // Disposing the host here, ahead of the using, lets the test see that the voice is shut
        // down along with it.
        game.Host.Dispose();
        Assert.True(voice.ShutDown);
    }

    [Fact]
    public void Checks_mates_and_the_result_are_spoken_after_the_move()
    {
        using var game = Game();
        var voice = new ScriptedVoice { Ready = true };
        Speech.CreateService = () => voice;
        game.Play("e2e4");
        // Gives a sentence still waiting for the new service a frame to go out before the next
        // move could replace it.
        game.Host.RunFrames(1);
        // With the f7 pawn gone, the diagonal from h5 through g6 and f7 to the king on e8 is open,
        // so the queen gives check.
        game.Play("f7f6", "d1h5");
        game.Controller.NewGame();
        game.Play("e2e4", "e7e5", "f1c4", "b8c6", "d1h5", "g8f6", "h5f7");

        Assert.Contains("Queen to h5, check", voice.Spoken);
        Assert.Equal("Queen takes f7. Checkmate! White wins.", voice.Spoken[^1]);
        // This compares whole entries: the result may appear joined to the mating move, as above,
        // but not a second time as a sentence of its own.
        Assert.DoesNotContain("Checkmate! White wins.", voice.Spoken);
    }

    [Fact]
    public void A_result_without_a_move_is_spoken_alone()
    {
        using var game = new GameFixture(null, store =>
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, 1);
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
            store.SetInt(StoredKeys.SpeakMoves.Name, 1);
            store.SetInt(StoredKeys.TimeControl.Name, 1);
        });
        var voice = new ScriptedVoice { Ready = true };
        Speech.CreateService = () => voice;
        game.Play("e2e4");
        game.Host.RunFrames(1);
        // The loss comes from the clock and not from a move, so there is no move sentence for the
        // result to join.
        game.Controller.LoseOnTime(Side.Black);
        Assert.Equal(["Pawn to e4", "Out of time " + ResultDetail(game)], voice.Spoken);
    }

    /// <summary>
    /// Takes the detail from the controller so the expected sentence follows its wording, and fails
    /// if the game has no result.
    /// </summary>
    private static string ResultDetail(GameFixture game)
    {
        Assert.True(game.Controller.TryGetResult(out _, out var detail));
        return detail;
    }

    [Fact]
    public void The_desktop_voice_renders_a_sentence_that_is_not_silent()
    {
        using var game = Game();
        var voice = new DesktopTextToSpeech(new SceneObject("voice").AddComponent<AudioSource>());
        Assert.True(voice.Ready, "espeak-ng must be installed (tools/setup.sh installs it)");

        AudioClip? rendered = null;
        // The local function starts the rendering without blocking, so the host can go on running
        // frames until the task completes.
        async Task Render() => rendered = await voice.RenderAsync("Knight takes f6, check");
        var render = Render();
        Assert.True(game.Host.RunUntil(() => render.IsCompleted, TimeSpan.FromSeconds(30)));
        var path = Path.Combine(Path.GetTempPath(), $"vantor-speech-{Guid.NewGuid():N}.wav");
        try
        {
            // Writing the samples as a one-channel WAV file and reading them back checks the clip
            // through the file format as well.
            WavFile.Write(path, rendered!.Samples.Span, 1, rendered.SampleRate);
            var clip = WavFile.Read("spoken", File.ReadAllBytes(path));
            Assert.InRange(clip.Length, 0.5, 10);
            // The loudest sample in either direction must exceed 0.1, so a clip of the right
            // length full of silence fails.
            Assert.True(clip.Samples.ToArray().Max(MathF.Abs) > 0.1f);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_new_sentence_on_the_desktop_cuts_off_the_one_being_spoken()
    {
        using var game = Game();
        var capture = new CaptureAudioDevice();
        game.Host.Runtime.Audio.UseDevice(capture);
        var player = new SceneObject("voice").AddComponent<AudioSource>();
        var voice = new DesktopTextToSpeech(player);

        voice.Speak("Castles queenside, and the long sentence goes on for a while");
        Assert.True(game.Host.RunUntil(() => capture.SoundsOf("Speech").Count == 1, TimeSpan.FromSeconds(30)));
        // Kept for its length and identity, since the player's clip is replaced by the next
        // sentence.
        var first = player.Clip!;
        voice.Speak("Pawn to e4");
        // The old sentence stops as soon as the new one is asked for, before the new audio has
        // been rendered.
        Assert.False(player.IsPlaying);
        Assert.True(game.Host.RunUntil(() => capture.SoundsOf("Speech").Count == 2, TimeSpan.FromSeconds(30)));

        var spoken = capture.SoundsOf("Speech");
        // The second sound started sooner after the first than the first clip lasts, so the first
        // cannot have played to its end.
        Assert.True(spoken[1].Time - spoken[0].Time < first.Length);
        Assert.NotSame(first, player.Clip);
    }

    [Fact]
    public void Without_espeak_the_desktop_voice_stays_silent_with_one_warning()
    {
        using var game = Game();
        var warnings = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Type == LogType.Warning)
            {
                warnings.Add(e.Message);
            }
        }

        // PATH belongs to the whole process, so it is saved here and restored in the finally block
        // even when a move throws.
        var path = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateTempSubdirectory("vantor-nopath-").FullName;
        Log.EntryLogged += Listen;
        try
        {
            Environment.SetEnvironmentVariable("PATH", empty);
            // The service is created by the first move, which is when PATH already points at the
            // empty folder.
            Speech.CreateService = () => new DesktopTextToSpeech(Speech.AddComponent<AudioSource>());
            game.Play("e2e4", "e7e5", "g1f3");
            game.Host.RunFrames(3);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Log.EntryLogged -= Listen;
            Directory.Delete(empty);
        }

        // Three moves were played, yet the failure is reported once and not per sentence.
        Assert.Single(warnings, w => w.StartsWith("Chess speech: ", StringComparison.Ordinal));
        // The voice does not become ready, so the newest sentence stays waiting.
        Assert.Equal("Knight to f3", Speech.Pending);
    }
}
