namespace Vantor.Rules.Notation;

internal enum PgnTokenKind
{
    End,
    TagOpen,
    TagClose,
    String,
    Symbol,
    MoveNumber,
    Nag,
    Comment,
    VariationOpen,
    VariationClose,
    Result,
    /// <summary>Text the lexer could not read (an unterminated string or comment); <see cref="PgnToken.Text"/> says why.</summary>
    Broken,
}

/// <summary>One token of PGN text and the line it began on.</summary>
internal readonly record struct PgnToken(PgnTokenKind Kind, string Text, int Line);
