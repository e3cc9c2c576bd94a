using System.Text;

namespace Vantor.Rules.Notation;

/// <summary>
/// Cuts PGN text into tokens as it reads, one character at a time, so a file of any size is read in bounded
/// memory: a string or comment longer than <see cref="MaxTextChars"/> keeps its beginning and the rest is read
/// past. Escape lines (a "%" in the first column) and ";" comments are dropped.
/// </summary>
internal sealed class PgnLexer
{
    public const int MaxTextChars = 4096;

    private readonly TextReader _reader;
    private readonly char[] _buffer = new char[1 << 14];
    private int _buffered;
    private int _next;
    private readonly StringBuilder _text = new();
    private int _line = 1;
    private bool _atLineStart = true;

    // Whether the character just read was the first of its line.
    private bool _atLineStartBefore;

    // The move glued to a move number ("e4" of "1.e4"), read as the next token.
    private string? _pending;

    public PgnLexer(TextReader reader) => _reader = reader;

    /// <summary>Characters read so far, for the caller's size limits.</summary>
    public long CharsRead { get; private set; }

    public PgnToken Next()
    {
        if (_pending is { } glued)
        {
            _pending = null;
            return Classify(glued, _line);
        }

        while (true)
        {
            int c = Read();
            switch (c)
            {
                case -1:
                    return new PgnToken(PgnTokenKind.End, "", _line);
                case '%' when _atLineStartBefore:
                case ';':
                    SkipLine();
                    continue;
                case '[':
                    return Token(PgnTokenKind.TagOpen, "[");
                case ']':
                    return Token(PgnTokenKind.TagClose, "]");
                case '(':
                    return Token(PgnTokenKind.VariationOpen, "(");
                case ')':
                    return Token(PgnTokenKind.VariationClose, ")");
                case '*':
                    return Token(PgnTokenKind.Result, "*");
                case '"':
                    return ReadString();
                case '{':
                    return ReadComment();
                case '$':
                    return Token(PgnTokenKind.Nag, "$" + ReadWhile(char.IsAsciiDigit));
                case '!' or '?':
                    return Token(PgnTokenKind.Nag, (char)c + ReadWhile(ch => ch is '!' or '?'));
                default:
                    if (char.IsAsciiLetterOrDigit((char)c))
                    {
                        return ReadSymbol((char)c);
                    }

                    // Whitespace, stray dots and anything else between tokens.
                    continue;
            }
        }
    }

    private PgnToken Token(PgnTokenKind kind, string text) => new(kind, text, _line);

    private int Read()
    {
        int c = Peek();
        if (c == -1)
        {
            return c;
        }

        _next++;

        CharsRead++;
        _atLineStartBefore = _atLineStart;
        _atLineStart = c == '\n';
        if (c == '\n')
        {
            _line++;
        }

        return c;
    }

    /// <summary>The character <paramref name="ahead"/> places after the next one (0 is the next), or -1 at the end.</summary>
    private int Peek(int ahead = 0)
    {
        if (_next + ahead >= _buffered)
        {
            // Keep the unread tail and fill up behind it; the look-ahead is never more than a few characters.
            int kept = _buffered - _next;
            Array.Copy(_buffer, _next, _buffer, 0, kept);
            _next = 0;
            _buffered = kept + Math.Max(0, _reader.Read(_buffer, kept, _buffer.Length - kept));
        }

        return _next + ahead < _buffered ? _buffer[_next + ahead] : -1;
    }

    private void SkipLine()
    {
        int c;
        do
        {
            c = Read();
        }
        while (c is not (-1 or '\n'));
    }

    private string ReadWhile(Func<char, bool> accepts)
    {
        _text.Clear();
        while (Peek() is var next and not -1 && accepts((char)next) && _text.Length < MaxTextChars)
        {
            _text.Append((char)Read());
        }

        return _text.ToString();
    }

    private PgnToken ReadString()
    {
        int line = _line;
        _text.Clear();
        while (true)
        {
            int c = Read();
            if (c is -1 or '\n')
            {
                return new PgnToken(PgnTokenKind.Broken, $"a tag's text on line {line} has no closing quote", line);
            }

            if (c == '"')
            {
                return new PgnToken(PgnTokenKind.String, _text.ToString(), line);
            }

            if (c == '\\' && Peek() is '"' or '\\')
            {
                c = Read();
            }

            Keep((char)c);
        }
    }

    private PgnToken ReadComment()
    {
        int line = _line;
        _text.Clear();
        while (true)
        {
            int c = Read();
            if (c == -1)
            {
                return new PgnToken(PgnTokenKind.Broken, $"the comment that begins on line {line} never ends", line);
            }

            if (c == '}')
            {
                return new PgnToken(PgnTokenKind.Comment, _text.ToString().Trim(), line);
            }

            // A line of the comment that opens with a tag ("[Event ...") is the next game's header: the brace was
            // never closed, and the games after it still load. Commands such as "[%clk 0:03:00]" are not tags.
            if (c == '\n' && Peek() == '[' && Peek(1) is var letter and not -1 && char.IsAsciiLetter((char)letter))
            {
                return new PgnToken(PgnTokenKind.Broken, $"the comment that begins on line {line} never ends", line);
            }

            Keep(c is '\r' or '\n' ? ' ' : (char)c);
        }
    }

    /// <summary>
    /// A move, a move number or a result. Dots belong to the symbol so that "e.p." stays whole; a leading move
    /// number ("12." or "12...") is split off and the rest read as the next token.
    /// </summary>
    private PgnToken ReadSymbol(char first)
    {
        int line = _line;
        _text.Clear().Append(first);
        while (Peek() is var next and not -1 && IsSymbolChar((char)next))
        {
            Keep((char)Read());
        }

        return Classify(_text.ToString(), line);
    }

    private PgnToken Classify(string symbol, int line)
    {
        int digits = 0;
        while (digits < symbol.Length && char.IsAsciiDigit(symbol[digits]))
        {
            digits++;
        }

        if (digits == symbol.Length)
        {
            return new PgnToken(PgnTokenKind.MoveNumber, symbol, line);
        }

        if (digits > 0 && symbol[digits] == '.')
        {
            var rest = symbol[digits..].TrimStart('.');
            _pending = rest.Length == 0 ? null : rest;
            return new PgnToken(PgnTokenKind.MoveNumber, symbol[..digits], line);
        }

        return new PgnToken(symbol is "1-0" or "0-1" or "1/2-1/2" ? PgnTokenKind.Result : PgnTokenKind.Symbol, symbol, line);
    }

    private void Keep(char c)
    {
        if (_text.Length < MaxTextChars)
        {
            _text.Append(c);
        }
    }

    private static bool IsSymbolChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '+' or '#' or '=' or ':' or '-' or '/' or '.';
}
