
namespace Vantor.Platform.Hosting;

/// <summary>
/// Extension points of the frame, run in this order around the component calls: input (read devices, dispatch UI
/// events) before everything, then after the deferred destroys the 3D render, the UI canvases and the
/// immediate-mode overlay.
/// </summary>
public sealed class FrameStages
{
    public List<Action> Input { get; } = [];

    public List<Action> Render3D { get; } = [];

    public List<Action> RenderUi { get; } = [];

    public List<Action> RenderOverlay { get; } = [];
}
