using Vantor.Core;
using Vantor.Platform.Graphics;

namespace Vantor.Table3D;

/// <summary>One tab of the desktop overlay's panel: it draws its content into the area under the row of tabs.</summary>
public interface IHudTab
{
    void Draw(Rect area, ChessGameController controller);
}
