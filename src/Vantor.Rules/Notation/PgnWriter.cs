using System.Text;

namespace Vantor.Rules.Notation;

/// <summary>
/// Writes games as PGN export text: the seven-tag roster first in its order, then the other tags, the movetext
/// wrapped before 80 columns with numeric annotations, comments and variations, and the result.
/// </summary>
public static class PgnWriter
{
    private const int LineWidth = 79;

    private static readonly (string Name, string Unknown)[] Roster =
    [
        ("Event", "?"), ("Site", "?"), ("Date", "????.??.??"), ("Round", "?"), ("White", "?"), ("Black", "?"), ("Result", "*"),
    ];

    public static string Write(PgnGame game)
    {
        var text = new StringBuilder();
        Write(game, text);
        return text.ToString();
    }

    /// <summary>Every game, each followed by an empty line, as a PGN file holds them.</summary>
    public static void WriteAll(IEnumerable<PgnGame> games, TextWriter writer)
    {
        var text = new StringBuilder();
        foreach (var game in games)
        {
            text.Clear();
            Write(game, text);
            writer.Write(text);
            writer.Write('\n');
        }
    }

    private static void Write(PgnGame game, StringBuilder text)
    {
        foreach (var (name, unknown) in Roster)
        {
            var value = name == "Result" ? game.Result : game.Tag(name) ?? unknown;
            AppendTag(text, name, value);
        }

        foreach (var tag in game.Tags.Where(tag => !Roster.Any(r => r.Name == tag.Name)))
        {
            AppendTag(text, tag.Name, tag.Value);
        }

        text.Append('\n');
        var line = new MovetextLines(text);
        if (game.Comment is { } opening)
        {
            line.Add(CommentText(opening));
        }

        var position = game.StartFen is { } fen ? RulesGame.FromFen(fen) : new RulesGame();
        bool numberNext = true;
        foreach (var move in game.Moves)
        {
            // A move keeps its number on its line.
            line.Add(position.SideToMove == Side.White ? $"{position.FullmoveNumber}. {move.San}"
                : numberNext ? $"{position.FullmoveNumber}... {move.San}"
                : move.San);
            foreach (var nag in move.Nags)
            {
                line.Add($"${nag}");
            }

            numberNext = move.Comment is not null || move.Variations.Count > 0;
            if (move.Comment is { } comment)
            {
                line.Add(CommentText(comment));
            }

            foreach (var variation in move.Variations)
            {
                line.Add(VariationText(position, variation));
            }

            if (position.Apply(move.Move).HasFlag(MoveOutcome.Invalid))
            {
                throw new ArgumentException($"{move.San} is not a legal move in the game's position.", nameof(game));
            }
        }

        line.Add(game.Result);
        line.End();
    }

    private static void AppendTag(StringBuilder text, string name, string value) =>
        text.Append('[').Append(name).Append(" \"")
            .Append(value.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
                .Replace('\n', ' ').Replace('\r', ' '))
            .Append("\"]\n");

    /// <summary>A comment cannot hold its closing brace, so one in the text becomes a parenthesis.</summary>
    private static string CommentText(string comment) => "{" + comment.Replace('}', ')').Replace('{', '(') + "}";

    /// <summary>A line from the position before the move it replaces, numbered as PGN numbers a variation.</summary>
    private static string VariationText(RulesGame before, IReadOnlyList<string> sans)
    {
        var text = new StringBuilder("(");
        int number = before.FullmoveNumber;
        bool white = before.SideToMove == Side.White;
        for (int i = 0; i < sans.Count; i++)
        {
            if (white)
            {
                text.Append(number).Append(". ");
            }
            else if (i == 0)
            {
                text.Append(number).Append("... ");
            }

            text.Append(sans[i]).Append(i == sans.Count - 1 ? "" : " ");
            if (!white)
            {
                number++;
            }

            white = !white;
        }

        return text.Append(')').ToString();
    }

    /// <summary>Movetext tokens laid out in lines of at most <see cref="LineWidth"/> characters.</summary>
    private sealed class MovetextLines(StringBuilder text)
    {
        private int _column;

        public void Add(string token)
        {
            if (_column > 0 && _column + 1 + token.Length > LineWidth)
            {
                text.Append('\n');
                _column = 0;
            }

            if (_column > 0)
            {
                text.Append(' ');
                _column++;
            }

            text.Append(token);
            _column += token.Length;
        }

        public void End() => text.Append('\n');
    }
}
