/*
 * Checks the PGN text that the writer produces, both letter by letter and by reading it back with
 * PgnReader. Games are built by playing moves on a RulesGame and taking the SAN it recorded, so
 * the written moves are legal ones. One test fixes the exact layout, one the numbering from a
 * set-up position, and a property test round-trips random games.
 */
using FsCheck;
using FsCheck.Xunit;
using Vantor.Rules.Notation;

namespace Vantor.Rules.Tests.Notation;

public sealed class PgnWriterTests
{
    [Fact]
    public void A_game_is_written_with_the_roster_first_its_annotations_and_numbered_variations()
    {
        var game = Game(
            [new PgnTag("White", "Anna \"The Rook\" Ng"), new PgnTag("TimeControl", "600+5"), new PgnTag("Event", "Club night")],
            "e2e4", "e7e5", "g1f3", "d7d6", "f1c4", "c8g4", "b1c3", "g7g6", "f3e5");
        var moves = game.Moves.ToList();
        // Index 5 is Black's third move, Bg4. A brace cannot stand inside a brace comment, so the
        // writer has to turn {was} into (was).
        moves[5] = moves[5] with { Nags = [2], Comment = "Better {was} Nc6.", Variations = [["Nc6"]] };
        game = game with { Moves = moves };

        var text = PgnWriter.Write(game);

        // Missing roster tags are filled with question marks, and TimeControl, which is outside
        // the roster, goes last. The first move line has 73 characters, and " 5. Nxe5" would make
        // it 81, so the number moves down with its move. Line endings are normalised because the
        // source file may be checked out with CRLF.
        Assert.Equal(
            """
            [Event "Club night"]
            [Site "?"]
            [Date "????.??.??"]
            [Round "?"]
            [White "Anna \"The Rook\" Ng"]
            [Black "?"]
            [Result "1-0"]
            [TimeControl "600+5"]

            1. e4 e5 2. Nf3 d6 3. Bc4 Bg4 $2 {Better (was) Nc6.} (3... Nc6) 4. Nc3 g6
            5. Nxe5 1-0

            """.ReplaceLineEndings("\n"),
            text);
    }

    [Fact]
    public void A_game_from_a_set_up_position_with_black_to_move_numbers_from_it()
    {
        var game = Game([new PgnTag("SetUp", "1"), new PgnTag("FEN", "4k3/8/8/8/8/8/4p3/K7 b - - 0 30")], "e2e1q", "a1b2");

        Assert.Contains("30... e1=Q+ 31. Kb2 1-0", PgnWriter.Write(game), StringComparison.Ordinal);
    }

    [Property(MaxTest = 60)]
    public bool Export_then_import_gives_the_same_moves_and_tags(PositiveInt seed, PositiveInt length)
    {
        // The seed fixes the game, so a failing case can be replayed. The remainder gives 0 to 149
        // plies, so a game without moves is covered too.
        var random = new Random(seed.Get);
        var rules = new RulesGame();
        for (int i = 0; i < length.Get % 150 && !rules.Outcome.IsOver; i++)
        {
            var legal = rules.LegalMoves();
            var move = legal[random.Next(legal.Count)];
            // LegalMoves lists a promotion without its piece, so one is picked here before the
            // move is applied.
            rules.Apply(rules.PieceAt(move.From) is { IsPawn: true } && move.To.Rank is 0 or 7 ? move with { Promotion = "QRBN"[random.Next(4)] } : move);
        }

        // The backslash must be escaped in a tag value, while braces, which are special in
        // comments, must come back unchanged.
        var tags = new List<PgnTag> { new("White", "A"), new("Black", "B \\ C"), new("Opening", "Random {line}") };
        // Annotations fall on plies 3, 10, 17 and so on, comments on 5, 16, 27. They first meet at
        // ply 38, which covers a move carrying both.
        var game = new PgnGame(
            [new PgnTag("Event", "?"), new PgnTag("Site", "?"), new PgnTag("Date", "????.??.??"), new PgnTag("Round", "?"), .. tags, new PgnTag("Result", "*")],
            rules.PlayedMoves.Select((m, i) => new PgnMove(m.San, m.Move) { Nags = i % 7 == 3 ? [4] : [], Comment = i % 11 == 5 ? "a note" : null }).ToList(),
            "*");

        var read = Assert.Single(PgnReader.ReadAll(PgnWriter.Write(game))).Game!;

        Assert.Equal(rules.UciMoves(), read.UciMoves);
        // The annotation numbers are joined into a string because lists inside a tuple would be
        // compared by reference.
        Assert.Equal(game.Moves.Select(m => (m.San, string.Join(',', m.Nags), m.Comment)), read.Moves.Select(m => (m.San, string.Join(',', m.Nags), m.Comment)));
        Assert.Equal(tags.Select(t => (t.Name, t.Value)), read.Tags.Where(t => t.Name is "White" or "Black" or "Opening").Select(t => (t.Name, t.Value)));
        return true;
    }

    /// <summary>
    /// Starts from the FEN tag when there is one, otherwise from the normal position. The result is
    /// set to "1-0" whatever the moves lead to.
    /// </summary>
    private static PgnGame Game(IReadOnlyList<PgnTag> tags, params string[] uci)
    {
        var start = tags.FirstOrDefault(t => t.Name == "FEN")?.Value;
        var rules = start is null ? new RulesGame() : RulesGame.FromFen(start);
        foreach (var move in uci)
        {
            rules.Apply(Positions.Uci(rules, move));
        }

        return new PgnGame(tags, rules.PlayedMoves.Select(m => new PgnMove(m.San, m.Move)).ToList(), "1-0");
    }
}
