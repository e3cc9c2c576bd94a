using System.Runtime.CompilerServices;

namespace Vantor.Rules.Board;

/// <summary>
/// Where the generator puts the moves it finds. Each sink is a struct, so the JIT compiles the generator
/// once per sink with the calls inlined: one generator serves both the move list and the bare count.
/// </summary>
internal interface IMoveSink
{
    void Add(EncodedMove move);

    /// <summary>One move from <paramref name="from"/> to each target; a target in <paramref name="theirs"/> is a capture.</summary>
    void AddTargets(int from, ulong targets, ulong theirs);

    /// <summary>One pawn move of <paramref name="kind"/> to each destination, from <paramref name="step"/> squares back.</summary>
    void AddPawnMoves(ulong destinations, int step, int kind);

    /// <summary>The four promotions to each destination, from <paramref name="step"/> squares back.</summary>
    void AddPromotions(ulong destinations, int step, bool capture);
}

/// <summary>Writes the moves into a buffer.</summary>
internal ref struct MoveList(Span<EncodedMove> moves) : IMoveSink
{
    private readonly Span<EncodedMove> _moves = moves;

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(EncodedMove move) => _moves[Count++] = move;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTargets(int from, ulong targets, ulong theirs)
    {
        while (targets != 0)
        {
            int to = Bitboard.PopFirst(ref targets);
            _moves[Count++] = new EncodedMove(from, to, (int)((theirs >> to) & 1) << 2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddPawnMoves(ulong destinations, int step, int kind)
    {
        while (destinations != 0)
        {
            int to = Bitboard.PopFirst(ref destinations);
            _moves[Count++] = new EncodedMove(to - step, to, kind);
        }
    }

    public void AddPromotions(ulong destinations, int step, bool capture)
    {
        while (destinations != 0)
        {
            int to = Bitboard.PopFirst(ref destinations);
            _moves[Count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Queen, capture));
            _moves[Count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Rook, capture));
            _moves[Count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Bishop, capture));
            _moves[Count++] = new EncodedMove(to - step, to, EncodedMove.PromotionKind(PieceType.Knight, capture));
        }
    }
}

/// <summary>Only counts the moves: what perft needs at its last ply.</summary>
internal struct MoveCounter : IMoveSink
{
    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(EncodedMove move) => Count++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddTargets(int from, ulong targets, ulong theirs) => Count += Bitboard.Count(targets);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddPawnMoves(ulong destinations, int step, int kind) => Count += Bitboard.Count(destinations);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void AddPromotions(ulong destinations, int step, bool capture) => Count += 4 * Bitboard.Count(destinations);
}
