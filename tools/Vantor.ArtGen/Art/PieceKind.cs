/*
 * Names the six chess pieces; PieceSets builds model names and catalogue keys from these
 * identifiers, so renaming one changes output paths.
 */
namespace Vantor.ArtGen.Art;

public enum PieceKind
{
    Pawn,
    Rook,
    Knight,
    Bishop,
    Queen,
    King,
}
