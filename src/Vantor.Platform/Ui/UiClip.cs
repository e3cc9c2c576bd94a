
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Ui;

/// <summary>Clips the node's children to its rectangle, for drawing and for the pointer.</summary>
public sealed class UiClip : Component
{
}
