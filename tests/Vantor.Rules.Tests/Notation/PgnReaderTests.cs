/*
 * Feeds PGN text to the reader and checks the games, annotations and error messages that come out.
 * Each game becomes an entry holding either a Game or an Error, so a broken game must not stop the
 * ones after it. Inputs are an embedded text, fixture files copied beside the test assembly, short
 * broken games, and a generated stream for the size limit. Moves are compared as SAN or UCI text,
 * which shows that the reader replayed them on a board.
 */
using System.Text;
using Vantor.Rules.Notation;

namespace Vantor.Rules.Tests.Notation;

public sealed class PgnReaderTests
{
    // Written the way annotating programs and databases write their exports: escapes, comments, nested variations,
    // suffix and numeric annotations, "..." numbers, zero castling, "e.p.", glued move numbers, odd tag order.
    private const string Annotated = """
        % exported by a database program
        [Event "Casual game"]
        [Site "Berlin GER"]
        [Date "1852.??.??"]
        [EventDate "?"]
        [Round "?"]
        [Result "1-0"]
        [White "Adolf Anderssen"]
        [Black "Jean Dufresne"]
        [ECO "C52"]
        [Annotator "A \"quoted\" name \\ backslash"]

        {The Evergreen Game.} 1.e4 e5 2.Nf3 Nc6 3.Bc4 Bc5 4.b4 Bxb4 5.c3 Ba5 6.d4 exd4 7.0-0
        d3 8.Qb3 Qf6 9.e5 Qg6 10.Re1 Nge7 11.Ba3 b5 $6 (11...O-O 12.Bxe7 (12.Nbd2) 12...Nxe7)
        12.Qxb5 Rb8 13.Qa4 Bb6 14.Nbd2 Bb7 15.Ne4 Qf5 16.Bxd3 Qh5 17.Nf6+ !! gxf6 18.exf6
        Rg8 19.Rad1 ! Qxf3 20.Rxe7+ Nxe7 21.Qxd7+ Kxd7 22.Bf5+ Ke8 23.Bd7+ Kf8 24.Bxe7# 1-0

        [Event "En passant and a set-up position"]
        [White "Black, B."]
        [Black "White, W."]
        [SetUp "1"]
        [FEN "4k3/8/8/3pP3/8/8/8/4K3 w - d6 0 40"]
        [Result "*"]

        40. exd6 e.p. Kd7 ; a rest-of-line comment
        41. Kd2 Kxd6 *

        [Event "No result token"]
        [Result "1/2-1/2"]
        1. d4 d5 2. c4 c6
        """;

    [Fact]
    public void A_file_of_games_written_by_other_programs_reads_whole()
    {
        // Moves are indexed by ply from zero, so White's move n is at 2(n - 1) and Black's at 2(n
        // - 1) + 1. Index 12 is 7.0-0, normalised to O-O, index 21 is 11...b5 with $6, and index
        // 32 is 17.Nf6+ with "!!" read as annotation 3. The total of 47 is 23 full moves plus
        // White's 24th, so moves inside variations are not counted.
        var entries = PgnReader.ReadAll(Annotated);

        Assert.Equal([1, 2, 3], entries.Select(e => e.Number));
        Assert.All(entries, e => Assert.Null(e.Error));
        var evergreen = entries[0].Game!;
        Assert.Equal(47, evergreen.Moves.Count);
        Assert.Equal("1-0", evergreen.Result);
        Assert.Equal("A \"quoted\" name \\ backslash", evergreen.Tag("Annotator"));
        Assert.Equal("The Evergreen Game.", evergreen.Comment);
        Assert.Equal("O-O", evergreen.Moves[12].San);
        Assert.Equal("Bxe7#", evergreen.Moves[^1].San);
        Assert.Equal([6], evergreen.Moves[21].Nags);
        Assert.Equal([3], evergreen.Moves[32].Nags);
        Assert.Equal("Rxe7+", evergreen.Moves[38].San);

        // This game starts from its FEN tag with an en passant square set, so exd6 is legal as the
        // first move. The "e.p." suffix is dropped, and the semicolon comment after Kd7 is read
        // past without being kept.
        var setUp = entries[1].Game!;
        Assert.Equal(["e5d6", "e8d7", "e1d2", "d7d6"], setUp.UciMoves);
        Assert.Null(setUp.Moves[1].Comment);
        Assert.Equal("*", setUp.Result);

        // The move text ends without a result token, so the result comes from the Result tag.
        Assert.Equal("1/2-1/2", entries[2].Game!.Result);
        Assert.Equal(4, entries[2].Game!.Moves.Count);
    }

    [Fact]
    public void A_database_export_reads_whole_and_writes_back_to_the_same_games()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Notation", "Fixtures", "sample-games.pgn"));

        var entries = PgnReader.ReadAll(text);

        Assert.Equal(9, entries.Count);
        Assert.All(entries, e => Assert.Null(e.Error));
        var first = entries[0].Game!;
        Assert.Equal(("Edvardsen,R", "Carlsen,Magnus", "1/2-1/2", "D12"), (first.Tag("White"), first.Tag("Black"), first.Result, first.Tag("ECO")));
        Assert.Equal(46, first.Moves.Count);
        Assert.Equal("Ke7", first.Moves[^1].San);
        // The extra newline leaves a blank line between one written game and the next tag section.
        // The round trip then compares moves and results game by game, not the raw text, because
        // layout and tag order may change.
        var again = PgnReader.ReadAll(string.Concat(entries.Select(e => PgnWriter.Write(e.Game!) + "\n")));
        Assert.Equal(entries.Select(e => e.Game!.UciMoves), again.Select(e => e.Game!.UciMoves));
        Assert.Equal(entries.Select(e => e.Game!.Result), again.Select(e => e.Game!.Result));
    }

    [Fact]
    public void A_game_in_another_languages_piece_letters_is_named_with_its_move()
    {
        // German notation writes the knight as S, so Sf3 cannot be read as a move. The whole game
        // is refused, and the message gives the move as it stands in the file with its number.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Notation", "Fixtures", "german-letters.pgn"));

        var entry = Assert.Single(PgnReader.ReadAll(text));

        Assert.Null(entry.Game);
        Assert.Equal("Game 1: move 2. Sf3: \"Sf3\" is not a move.", entry.Error);
    }

    [Theory]
    [InlineData("[White \"A\"]\n[Black \"B\"]\n1. e4 e5 2. Nf6 *", "Game 1 (A - B): move 2. Nf6: Nf6 is not a legal move here: no knight can go there.")]
    [InlineData("1. e4 {never closed", "Game 1: the comment that begins on line 1 never ends.")]
    [InlineData("[White \"unterminated]\n1. e4 *", "Game 1: a tag's text on line 1 has no closing quote.")]
    [InlineData("[White]\n1. e4 *", "Game 1: the tag on line 1 is not of the form [Name \"value\"].")]
    [InlineData("1. e4 (1. d4 d5 *", "Game 1: a variation is never closed.")]
    [InlineData("[FEN \"not a position\"]\n1. e4 *", "Game 1: its start position (FEN \"not a position\") cannot be read")]
    [InlineData("1. f3 e5 2. g4 Qh4# 3. a3 *", "Game 1: move 3. a3 comes after the game has ended.")]
    [InlineData("1. e4 e5 2. Nf3 Nc6 3. O-O *", "Game 1: move 3. O-O: O-O is not possible here")]
    public void A_game_that_cannot_be_read_is_named_with_its_move_and_the_next_game_still_loads(string bad, string error)
    {
        // A sound game follows each broken one, so the reader has to find the next game even when
        // a comment, tag or variation was left open. In the "{never closed" row, the Event tag
        // must start game 2 and not be swallowed by the comment.
        var entries = PgnReader.ReadAll(bad + "\n\n[Event \"Next\"]\n1. d4 d5 1-0\n");

        Assert.Equal(2, entries.Count);
        Assert.Null(entries[0].Game);
        // Some expected texts stop before the end of the message, so the closing full stop is
        // checked separately. The ".." check catches a stop added to an inner message that already
        // ends with one.
        Assert.StartsWith(error, entries[0].Error);
        Assert.EndsWith(".", entries[0].Error);
        Assert.DoesNotContain("..", entries[0].Error);
        Assert.Equal(["d2d4", "d7d5"], entries[1].Game!.UciMoves);
    }

    [Fact]
    public void Variations_nested_ten_thousand_deep_are_read_past_without_recursion()
    {
        // Each of the 10,000 levels opens with its own 1. d4 and all close before e5, so just e4
        // and e5 belong to the game. A reader that called itself per level could overflow the
        // stack, which in .NET ends the whole test process and not just this test.
        var text = "1. e4 " + string.Concat(Enumerable.Repeat("(1. d4 ", 10_000)) + string.Concat(Enumerable.Repeat(") ", 10_000)) + "e5 *";

        var game = Assert.Single(PgnReader.ReadAll(text)).Game!;

        Assert.Equal(["e2e4", "e7e5"], game.UciMoves);
    }

    [Fact]
    public void A_hundred_megabyte_file_streams_in_bounded_memory_and_refuses_the_oversized_game()
    {
        // One normal game, then a "game" of one 100 MB comment that never ends, then nothing: read from a
        // generated stream so the test itself holds no such string.
        var stream = new GeneratedText("[Event \"ok\"]\n1. e4 e5 *\n\n[Event \"huge\"]\n1. e4 {", 'x', 100L << 20);
        // This counter covers the current thread and includes memory already collected, so the
        // reading has to happen on this same thread for the difference below to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // ToList reads the stream to its end. The two entries hold one small game and one error,
        // not the 104,857,600 bytes that went by.
        var entries = PgnReader.Read(new StreamReader(stream, Encoding.ASCII, false, 1 << 16)).ToList();

        Assert.Equal(2, entries.Count);
        Assert.NotNull(entries[0].Game);
        Assert.Contains("longer than 1024 KB", entries[1].Error);
        // Two limits are checked. At most 64 MB may be live after a full collection, while a
        // string of the whole comment would take about 200 MB at two bytes a character. Total
        // allocation, garbage included, must stay under 1 GB, which a buffer regrown or copied
        // again and again would pass.
        long retained = GC.GetTotalMemory(forceFullCollection: true);
        Assert.True(retained < 64L << 20, $"{retained} bytes held after reading");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1L << 30, "reading allocated more than the file's size over again");
    }

    [Fact]
    public void Text_without_games_gives_no_entries()
    {
        // Escape lines starting with "%" and blank lines do not begin a game, so the result is an
        // empty list and not an entry with an error.
        Assert.Empty(PgnReader.ReadAll("\n% only an escape line\n   \n"));
    }

    /// <summary>A read-only stream of a prefix followed by one character repeated to a length.</summary>
    private sealed class GeneratedText(string prefix, char filler, long length) : Stream
    {
        /// <summary>
        /// ASCII gives one byte per character, so _position serves both as the stream offset and as
        /// the index into the prefix.
        /// </summary>
        private readonly byte[] _prefix = Encoding.ASCII.GetBytes(prefix);
        private long _position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// The length counts the prefix too: the filler fills only what is left after it.
        /// </summary>
        public override long Length => length;

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Bytes are made on demand from _position, so the stream holds nothing but its prefix. A
        /// call fills the whole request until length is reached, then returns a short count and
        /// after that 0, which StreamReader takes as the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int written = 0;
            while (written < count && _position < length)
            {
                buffer[offset + written++] = _position < _prefix.Length ? _prefix[_position] : (byte)filler;
                _position++;
            }

            return written;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
