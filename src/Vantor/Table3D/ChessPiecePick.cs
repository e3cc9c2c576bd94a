using Vantor.Platform.Scenes;
using Vantor.Rules;

namespace Vantor.Table3D;

/// <summary>Tells which square a piece object stands on; it follows the piece when it glides.</summary>
public sealed class ChessPiecePick : Component
{
    public Square Square { get; set; }
}
