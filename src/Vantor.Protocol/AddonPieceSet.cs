namespace Vantor.Protocol;

/// <summary>A piece set of an add-on pack: each side's models by piece ("pawn", "knight", … "king"), in the record's order.</summary>
public sealed class AddonPieceSet
{
    public string Name { get; set; } = "";
    public Dictionary<string, string?> White { get; set; } = [];
    public Dictionary<string, string?> Black { get; set; } = [];
}
