namespace Vantor.Platform.Rendering;

/// <summary>Draws prepared camera frames: the window's GPU renderer, or nothing on a headless host.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Draws one camera's frame into the screen, over what earlier cameras drew.</summary>
    void Render(RenderFrame frame);

    /// <summary>Called once after the last camera of a frame (with or without cameras), for the renderer's housekeeping.</summary>
    void EndFrame();

    /// <summary>
    /// Shows again the picture the cameras drew in the last frame that drew them, in place of drawing this frame's
    /// cameras, which would draw the same; false when the renderer keeps no such picture, and the cameras draw.
    /// </summary>
    bool ShowKeptPicture() => false;

    /// <summary>Makes the device copy of a mesh now rather than at its first draw (main thread only).</summary>
    void Upload(Geometry.Mesh mesh)
    {
    }

    /// <summary>Makes the device copy of a texture now rather than at its first draw (main thread only).</summary>
    void Upload(Graphics.Texture texture)
    {
    }
}

/// <summary>The renderer of hosts without a window: the 3D stage prepares nothing for it and it draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render(RenderFrame frame)
    {
    }

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}
