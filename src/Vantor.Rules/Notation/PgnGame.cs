namespace Vantor.Rules.Notation;

/// <summary>One tag pair of a game's header, such as <c>[White "Carlsen, Magnus"]</c>.</summary>
public sealed record PgnTag(string Name, string Value);

/// <summary>
/// One move of a game's main line: its SAN as this game writes it, the move, the numeric annotation glyphs
/// ($1 good move … $6 dubious move), the comment after it, and alternative lines to it written in SAN from the
/// position before it.
/// </summary>
public sealed record PgnMove(string San, Move Move)
{
    public IReadOnlyList<int> Nags { get; init; } = [];

    public string? Comment { get; init; }

    public IReadOnlyList<IReadOnlyList<string>> Variations { get; init; } = [];
}

/// <summary>A game as PGN holds it: the header's tags in order, the start position when not the standard one, the main line and the result.</summary>
public sealed record PgnGame(IReadOnlyList<PgnTag> Tags, IReadOnlyList<PgnMove> Moves, string Result)
{
    /// <summary>The result tokens PGN allows: a win for either side, a draw, or a game without a result.</summary>
    public static readonly IReadOnlyList<string> Results = ["1-0", "0-1", "1/2-1/2", "*"];

    /// <summary>The comment before the first move, where programs put a game's summary.</summary>
    public string? Comment { get; init; }

    /// <summary>The value of the first tag of that name, or null.</summary>
    public string? Tag(string name) => Tags.FirstOrDefault(tag => tag.Name == name)?.Value;

    /// <summary>The FEN of the start position when the game sets one up, else null.</summary>
    public string? StartFen => Tag("FEN");

    /// <summary>The game's moves as UCI text, as the rest of the game speaks them.</summary>
    public IReadOnlyList<string> UciMoves => Moves.Select(move => move.Move.ToUci()).ToList();
}

/// <summary>One game read from a PGN text: the game, or why it could not be read; <see cref="Number"/> counts from 1.</summary>
public sealed record PgnEntry(int Number, PgnGame? Game, string? Error);
