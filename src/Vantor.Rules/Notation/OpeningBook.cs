namespace Vantor.Rules.Notation;

/// <summary>An opening's ECO code and name, such as B90 "Sicilian Defense: Najdorf Variation".</summary>
public sealed record Opening(string Eco, string Name);

/// <summary>
/// Names the opening of a game from a table of named positions. The game's positions are looked up from its
/// last move back to its first, so the deepest named position wins and a transposition gets the name of the
/// position it reached, not of the move order that reached it.
/// </summary>
public sealed class OpeningBook
{
    private readonly Dictionary<string, Opening> _byPosition;

    private OpeningBook(Dictionary<string, Opening> byPosition) => _byPosition = byPosition;

    public int Count => _byPosition.Count;

    /// <summary>
    /// Reads the table: one position a line, as FEN without its move counters, a tab, the ECO code, a tab and the
    /// name; lines starting with "#" are comments. A line of another form is skipped and counted in <paramref name="skipped"/>.
    /// </summary>
    public static OpeningBook Read(TextReader reader, out int skipped)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var byPosition = new Dictionary<string, Opening>(StringComparer.Ordinal);
        skipped = 0;
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var fields = line.Split('\t');
            if (fields.Length != 3 || fields[1].Length != 3 || fields[2].Length == 0 || fields[0].Split(' ').Length != 4)
            {
                skipped++;
                continue;
            }

            byPosition[fields[0]] = new Opening(fields[1], fields[2]);
        }

        return new OpeningBook(byPosition);
    }

    /// <summary>The opening of the game after its moves (UCI text from the standard start), or null when none is named.</summary>
    public Opening? Name(IReadOnlyList<string> uciMoves, string? startFen = null)
    {
        var game = startFen is null ? new RulesGame() : RulesGame.FromFen(startFen);
        var keys = new List<string> { PositionKey(game) };
        foreach (var uci in uciMoves)
        {
            if (!Move.TryParseUci(uci, game.SideToMove, out var move) || game.Apply(move).HasFlag(MoveOutcome.Invalid))
            {
                break;
            }

            keys.Add(PositionKey(game));
        }

        for (int i = keys.Count - 1; i >= 0; i--)
        {
            if (_byPosition.TryGetValue(keys[i], out var opening))
            {
                return opening;
            }
        }

        return null;
    }

    /// <summary>
    /// The position as the table keys it: FEN without the move counters, with an en passant square only when a
    /// pawn can really take there.
    /// </summary>
    public static string PositionKey(RulesGame game)
    {
        var fields = game.Fen.Split(' ');
        if (fields[3] != "-" && Square.TryParse(fields[3], out var target)
            && !game.LegalMoves().Any(move => move.To == target && game.PieceAt(move.From) is { IsPawn: true } && move.From.File != target.File))
        {
            fields[3] = "-";
        }

        return string.Join(' ', fields, 0, 4);
    }
}
