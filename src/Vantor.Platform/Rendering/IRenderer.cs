namespace Vantor.Platform.Rendering;

/// <summary>Draws prepared camera frames: the window's GPU renderer, or nothing on a headless host.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws one camera's frame into the screen, over what earlier cameras drew.</summary>
    void Render(RenderFrame frame);

    /// <summary>Called once after the last camera of a frame (with or without cameras), for the renderer's housekeeping.</summary>
    void EndFrame();
}

/// <summary>The renderer of hosts without a window: frames are prepared (culling runs) and nothing is drawn.</summary>
public sealed class NullRenderer : IRenderer
{
    /// <summary>Frames handed over so far.</summary>
    public int FramesRendered { get; private set; }

    public void Render(RenderFrame frame) => FramesRendered++;

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}
