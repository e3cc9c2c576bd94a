/*
 * Drives the game through the host's input queue and checks both the moves played and the
 * sentences spoken. TwoPlayers builds the fixture and puts a recording voice behind the speech
 * service; Type and Press then queue keys and run frames, since a key has no effect until a frame
 * handles it. Tests read the last entry of Said, so enough frames must pass before each check.
 */
using Vantor.Core;
using Vantor.Keyboard;
using Vantor.Platform.UserInput;
using Vantor.Rules;
using Vantor.Services;

namespace Vantor.Tests.Keyboard;

/// <summary>Keyboard play in the phone build on the headless host, with the speech service recording what it says.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>A voice that is always ready and remembers what it said.</summary>
    private sealed class RecordingVoice : ITextToSpeech
    {
        public List<string> Said { get; } = [];

        public bool Ready => true;

        public void Speak(string text) => Said.Add(text);

        public void Dispose()
        {
        }
    }

    private readonly RecordingVoice _voice = new();

    private GameFixture TwoPlayers(IReadOnlyList<string>? arguments = null)
    {
        var game = new GameFixture(arguments, store =>
        {
            // Written to the store before the host is built, because the fixture runs this
            // callback ahead of creating it.
            store.SetInt(StoredKeys.TwoPlayer.Name, 1);
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
            store.SetInt(StoredKeys.SpeakMoves.Name, 1);
        });
        // Instance is available once the fixture is built. The factory hands out the one recording
        // voice, so what the game says ends up in the Said list that the tests read.
        ChessSpeech.Instance!.CreateService = () => _voice;
        return game;
    }

    [Fact]
    public void A_game_is_played_with_typed_moves_and_the_cursor_and_every_answer_is_spoken()
    {
        using var game = TwoPlayers();
        var keys = KeyboardPlay.Instance!;

        Type(game, "e4\n");
        Assert.Equal(["e2e4"], game.Controller.MoveHistory);

        // The first arrow puts the cursor on the king's pawn of the side to move; then it moves as the board is drawn.
        Press(game, Key.Up);
        Assert.Equal("e7, black pawn", _voice.Said[^1]);
        Press(game, Key.Down);
        Assert.Equal("e6, empty", _voice.Said[^1]);
        // From e6 three presses go to e7, to e8, and then nowhere: the cursor stops at the edge of
        // the board.
        Press(game, Key.Up);
        Press(game, Key.Up);
        Press(game, Key.Up);
        Assert.Equal(Square.Parse("e8"), keys.Cursor);
        Press(game, Key.Down);
        Assert.Equal("e7, black pawn", _voice.Said[^1]);
        Press(game, Key.Space);
        Assert.Equal("e7, black pawn picked up.", _voice.Said[^1]);
        // Two steps carry the pawn from e7 over e6 to e5, where Enter puts it down.
        Press(game, Key.Down);
        Press(game, Key.Down);
        Press(game, Key.Enter);
        Assert.Equal(["e2e4", "e7e5"], game.Controller.MoveHistory);

        Type(game, "Nd4\n");
        Assert.Equal(2, game.Controller.MoveHistory.Count);
        Assert.StartsWith("Nd4 is not a legal move here", _voice.Said[^1]);

        // The refused text stays on the line, so three backspaces remove "Nd4" before the new
        // letter. Ne2 is among the candidates because the pawn has left e2.
        Type(game, "\b\b\bn");
        Assert.Equal(["Na3", "Nc3", "Ne2", "Nf3", "Nh3"], keys.Candidates.Order(StringComparer.Ordinal));
        Type(game, "f3\n");
        Assert.Equal("g1f3", game.Controller.MoveHistory[^1]);
        Assert.Equal("", keys.Line);
    }

    /// <summary>
    /// Each 39 is a queen 9, two rooks 10, two bishops 6, two knights 6 and eight pawns 8.
    /// </summary>
    [Theory]
    [InlineData(Key.L, false, "Last move: Black, pawn to e5.")]
    [InlineData(Key.N, false, "White knights: b1, g1.")]
    [InlineData(Key.Q, true, "Black queen: d8.")]
    [InlineData(Key.M, false, "Material: White 39, Black 39; even.")]
    [InlineData(Key.W, false, "White to move.")]
    [InlineData(Key.T, false, "White 10:00, Black 10:00.")]
    public void Shortcuts_speak_what_cannot_be_seen_at_a_glance(Key key, bool shift, string said)
    {
        using var game = TwoPlayers();
        game.Play("e2e4", "e7e5");

        var queue = game.Host.Runtime.Input.Queue;
        // Held down without a release, so it still counts as pressed when the frames below handle
        // the shortcut key.
        queue.KeyDown(Key.LeftControl);
        if (shift)
        {
            queue.KeyDown(Key.LeftShift);
        }

        queue.PressKey(key);
        game.Host.RunFrames(2);

        Assert.Equal(said, _voice.Said[^1]);
    }

    [Fact]
    public void An_ambiguous_move_names_its_candidates()
    {
        using var game = TwoPlayers(["-chess-moves", "g1f3,a7a6,d2d3,a6a5"]);

        // After these four moves the knights on b1 and f3 both reach d2, so the text fits two
        // moves and neither is played.
        Type(game, "Nd2\n");

        Assert.Equal("Nd2 could be more than one move. Nbd2 or Nfd2?", _voice.Said[^1]);
        Assert.Equal(4, game.Controller.MoveHistory.Count);
    }

    private static void Type(GameFixture game, string text)
    {
        foreach (var c in text)
        {
            switch (c)
            {
                case '\n':
                    game.Host.Runtime.Input.Queue.PressKey(Key.Enter);
                    break;
                case '\b':
                    game.Host.Runtime.Input.Queue.PressKey(Key.Backspace);
                    break;
                default:
                    game.Host.Runtime.Input.Queue.Type(c.ToString());
                    break;
            }

            // One frame for each character, so that a key is handled before the next one is
            // queued.
            game.Host.RunFrames(1);
        }

        // A sentence said in a frame is spoken by the speech service in the next one.
        game.Host.RunFrames(1);
    }

    private static void Press(GameFixture game, Key key)
    {
        game.Host.Runtime.Input.Queue.PressKey(key);
        game.Host.RunFrames(2);
    }
}
