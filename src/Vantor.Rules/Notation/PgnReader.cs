/*
 * Turns PGN text into a lazy sequence of entries, one for each game that holds anything. Read
 * keeps one lexer for the whole text and gives each game a fresh GameBuilder, which consumes
 * tokens until its game ends and hands back the first token it did not use; that token opens the
 * next game. Moves are replayed on a RulesGame through SanReader, so each is read against the
 * position before it. Problems inside a game are recorded, not thrown, and the first one becomes
 * the entry's error in place of the game.
 */
using System.Globalization;

namespace Vantor.Rules.Notation;

/// <summary>
/// Reads the games of a PGN text as people and other programs write it: tags in any order or none, comments,
/// nested variations (read past; the main line is kept), numeric and suffix annotations, move numbers with "...",
/// check and mate signs, "e.p.", castling with zeros or letters, escape lines, a FEN/SetUp start, several games a
/// file. A game that cannot be read becomes an entry naming the game and the move, and reading goes on with the
/// next game. Games are read one at a time, so a file of any size is read in bounded memory.
/// </summary>
public static class PgnReader
{
    /// <summary>A game whose text is longer than this is refused; real games are a few kilobytes.</summary>
    public const long MaxGameChars = 1 << 20;

    /// <summary>
    /// A game may hold exactly this many; the 101st well-formed tag fails it.
    /// </summary>
    public const int MaxTags = 100;

    /// <summary>Far beyond the longest games ever played (under 600 moves each side).</summary>
    public const int MaxPlies = 2000;

    /// <summary>
    /// Runs only while the result is enumerated, so the reader must stay open until then. The text
    /// is consumed on the way: a second enumeration does not start again from the top.
    /// </summary>
    public static IEnumerable<PgnEntry> Read(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var lexer = new PgnLexer(reader);
        var token = lexer.Next();
        int number = 0;
        while (token.Kind != PgnTokenKind.End)
        {
            var builder = new GameBuilder(++number, lexer.CharsRead);
            token = builder.ReadGame(lexer, token);
            if (builder.IsEmpty)
            {
                // A stretch without tags, moves or errors, such as a stray "*", gives its number
                // back, so the entries stay numbered without gaps.
                number--;
                continue;
            }

            yield return builder.Finish();
        }
    }

    public static IReadOnlyList<PgnEntry> ReadAll(string text)
    {
        using var reader = new StringReader(text);
        // The list must be filled here, because the lazy sequence would otherwise read from a
        // disposed reader.
        return Read(reader).ToList();
    }

    /// <summary>The state of the one game being read.</summary>
    private sealed class GameBuilder(int number, long startChars)
    {
        private readonly List<PgnTag> _tags = [];
        private readonly List<PgnMove> _moves = [];
        /// <summary>
        /// Null until the first move outside a variation, so that the FEN tag is found wherever it
        /// stands in the header.
        /// </summary>
        private RulesGame? _game;
        private string? _error;
        private string? _result;
        private string? _gameComment;
        /// <summary>
        /// Zero on the main line. Above zero, moves, results, comments and annotations are read
        /// past.
        /// </summary>
        private int _variationDepth;
        /// <summary>
        /// Once true, an opening bracket belongs to the next game's header and no longer to this
        /// one.
        /// </summary>
        private bool _sawMovetext;

        public bool IsEmpty => _tags.Count == 0 && !_sawMovetext && _error is null;

        /// <summary>Reads from <paramref name="token"/> to the end of the game; returns the first token after it.</summary>
        public PgnToken ReadGame(PgnLexer lexer, PgnToken token)
        {
            while (token.Kind != PgnTokenKind.End)
            {
                // Checked at each token. A game that fails is still read to its end, so that the
                // next one starts at the right token.
                if (lexer.CharsRead - startChars > MaxGameChars)
                {
                    Fail($"the game is longer than {MaxGameChars / 1024} KB");
                }

                switch (token.Kind)
                {
                    case PgnTokenKind.TagOpen when _sawMovetext && _variationDepth == 0:
                        // The next game's header: this one ended without a result.
                        return token;
                    case PgnTokenKind.TagOpen when _sawMovetext:
                        Fail("a variation is never closed");
                        return token;
                    case PgnTokenKind.TagOpen:
                        ReadTag(lexer);
                        break;
                    case PgnTokenKind.Result when _variationDepth == 0:
                        _result = token.Text;
                        // The result token is used up here, so the token after it is the one
                        // handed back.
                        return lexer.Next();
                    case PgnTokenKind.VariationOpen:
                        _sawMovetext = true;
                        _variationDepth++;
                        break;
                    case PgnTokenKind.VariationClose:
                        // Clamped at zero: a stray ")" would otherwise make the depth -1, and the
                        // main line's moves would be skipped from there on.
                        _variationDepth = Math.Max(0, _variationDepth - 1);
                        break;
                    case PgnTokenKind.Symbol:
                        _sawMovetext = true;
                        if (_variationDepth == 0)
                        {
                            ReadMove(token.Text);
                        }

                        break;
                    case PgnTokenKind.Nag when _variationDepth == 0:
                        Annotate(token.Text);
                        break;
                    case PgnTokenKind.Comment when _variationDepth == 0:
                        Comment(token.Text);
                        break;
                    case PgnTokenKind.Broken:
                        Fail(token.Text);
                        break;
                    case PgnTokenKind.MoveNumber:
                        _sawMovetext = true;
                        break;
                }

                token = lexer.Next();
            }

            // Reached only when the text ends; a header that cuts off an open variation was
            // handled in the loop.
            if (_variationDepth > 0)
            {
                Fail("a variation is never closed");
            }

            return token;
        }

        public PgnEntry Finish()
        {
            if (_error is not null)
            {
                var sentence = _error.EndsWith('.') ? _error : _error + ".";
                return new PgnEntry(number, null, $"Game {number}{Players()}: {sentence}");
            }

            // A decisive or drawn result in the movetext wins over the Result tag. The tag counts
            // only when the movetext gave "*" or nothing, and only if it is a known token: "*"
            // with a tag of "1-0" gives "1-0", while "0-1" with that tag stays "0-1".
            var result = _result is null or "*" && Tag("Result") is { } tagged && PgnGame.Results.Contains(tagged)
                ? tagged
                : _result ?? "*";
            return new PgnEntry(number, new PgnGame(_tags, _moves, result) { Comment = _gameComment }, null);
        }

        private string? Tag(string name) => _tags.FirstOrDefault(tag => tag.Name == name)?.Value;

        private string Players() =>
            Tag("White") is { } white && Tag("Black") is { } black ? $" ({white} - {black})" : "";

        private void ReadTag(PgnLexer lexer)
        {
            // Each step takes a new token only if the one before was of the right kind. Otherwise
            // the bad token is carried along into close, which is where a Broken token's own
            // message is picked up.
            var name = lexer.Next();
            var value = name.Kind == PgnTokenKind.Symbol ? lexer.Next() : name;
            var close = value.Kind == PgnTokenKind.String ? lexer.Next() : value;
            if (name.Kind != PgnTokenKind.Symbol || value.Kind != PgnTokenKind.String || close.Kind != PgnTokenKind.TagClose)
            {
                Fail(close.Kind == PgnTokenKind.Broken ? close.Text : $"the tag on line {name.Line} is not of the form [Name \"value\"]");
                return;
            }

            if (_tags.Count >= MaxTags)
            {
                Fail($"the game has more than {MaxTags} tags");
                return;
            }

            _tags.Add(new PgnTag(name.Text, value.Text));
        }

        private void ReadMove(string text)
        {
            // A detached "e.p.", as in "exd6 e.p.", arrives as its own symbol and is no move.
            // After an error the position is no longer reliable, so later moves are not tried.
            if (_error is not null || text.Equals("e.p.", StringComparison.OrdinalIgnoreCase))
            {
                return;
            }

            if (_game is null && !TryStart())
            {
                return;
            }

            var game = _game!;
            if (game.Outcome.IsOver)
            {
                Fail($"{MoveLabel(game, text)} comes after the game has ended");
                return;
            }

            if (_moves.Count >= MaxPlies)
            {
                Fail($"the game has more than {MaxPlies} moves");
                return;
            }

            var reading = SanReader.Read(game, text);
            if (reading.Move is not { } move)
            {
                Fail($"{MoveLabel(game, text)}: {reading.Error}");
                return;
            }

            // The move came from the legal moves of this same position. What is stored is the
            // game's own record of it, so "e2e4" in the text is kept with the SAN the game gives
            // it.
            game.Apply(move);
            _moves.Add(new PgnMove(game.PlayedMoves[^1].San, game.PlayedMoves[^1].Move));
        }

        private bool TryStart()
        {
            var fen = Tag("FEN");
            if (fen is null)
            {
                _game = new RulesGame();
                return true;
            }

            if (!RulesGame.TryFromFen(fen, out var game, out var error))
            {
                Fail($"its start position (FEN \"{fen}\") cannot be read: {error}");
                return false;
            }

            _game = game;
            return true;
        }

        private void Annotate(string text)
        {
            // Glyphs before the first move, and those NagOf does not know, are dropped without
            // failing the game.
            if (_moves.Count == 0 || NagOf(text) is not { } nag)
            {
                return;
            }

            var last = _moves[^1];
            _moves[^1] = last with { Nags = [.. last.Nags, nag] };
        }

        private void Comment(string text)
        {
            if (text.Length == 0)
            {
                return;
            }

            // Before any move the text belongs to the game as a whole, afterwards to the last
            // main-line move. Several comments in one place are joined with a space.
            if (_moves.Count == 0)
            {
                _gameComment = _gameComment is null ? text : _gameComment + " " + text;
                return;
            }

            var last = _moves[^1];
            _moves[^1] = last with { Comment = last.Comment is null ? text : last.Comment + " " + text };
        }

        /// <summary>
        /// Keeps the first error, since later ones may only follow from it. Setting _sawMovetext
        /// matters when a header is followed by an unclosed comment: the next bracket then ends
        /// this game, and its tags do not run into this one.
        /// </summary>
        private void Fail(string error)
        {
            _sawMovetext = true;
            _error ??= error;
        }

        /// <summary>
        /// Must be called before the move is applied, while the side to move is still its player:
        /// "move 12. Nf3" for White, "move 12... Nf6" for Black.
        /// </summary>
        private static string MoveLabel(RulesGame game, string text) =>
            game.SideToMove == Side.White ? $"move {game.FullmoveNumber}. {text}" : $"move {game.FullmoveNumber}... {text}";

        /// <summary>
        /// Null for anything else: "$6" gives 6, but "$256", a bare "$" and "!!!" give null.
        /// </summary>
        private static int? NagOf(string text) => text switch
        {
            "!" => 1,
            "?" => 2,
            "!!" => 3,
            "??" => 4,
            "!?" => 5,
            "?!" => 6,
            _ when text.Length > 1 && text[0] == '$'
                && int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int nag) && nag <= 255 => nag,
            _ => null,
        };
    }
}
