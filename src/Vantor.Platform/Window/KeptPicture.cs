namespace Vantor.Platform.Window;

/// <summary>
/// A copy of the picture the cameras drew last, at the window's size, so a frame whose scene did not change shows it
/// again with one copy instead of drawing the room anew (the canvases and overlay still draw over it). Unavailable
/// without framebuffer objects; the cameras then draw every frame.
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private uint _framebuffer;
    private uint _color;
    private int _width;
    private int _height;

    /// <summary>Whether a picture of this size is kept.</summary>
    public bool Holds(int width, int height) => _framebuffer != 0 && IsCurrent && _width == width && _height == height;

    /// <summary>The picture in it is the last one the cameras drew; false once they drew somewhere it did not see.</summary>
    public bool IsCurrent { get; private set; }

    /// <summary>The framebuffer to resolve or copy the cameras' picture into, made or remade at this size; 0 when unavailable.</summary>
    public uint Receive(int width, int height)
    {
        if (!Ensure(width, height))
        {
            IsCurrent = false;
            return 0;
        }

        IsCurrent = true;
        return _framebuffer;
    }

    /// <summary>Copies the window's own picture in (cameras that drew straight into the window).</summary>
    public void CopyFromWindow(int width, int height)
    {
        var framebuffer = Receive(width, height);
        if (framebuffer == 0)
        {
            return;
        }

        OpenGl.BindFramebuffer(OpenGl.ReadFramebuffer, 0);
        OpenGl.BindFramebuffer(OpenGl.DrawFramebuffer, framebuffer);
        OpenGl.Blit(width, height);
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
    }

    /// <summary>Copies the kept picture into the window and leaves the window's framebuffer bound.</summary>
    public void ShowInWindow()
    {
        OpenGl.BindFramebuffer(OpenGl.ReadFramebuffer, _framebuffer);
        OpenGl.BindFramebuffer(OpenGl.DrawFramebuffer, 0);
        OpenGl.Blit(_width, _height);
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
    }

    /// <summary>What is kept no longer shows what the window would show (nothing drew, or something else drew).</summary>
    public void Forget() => IsCurrent = false;

    public void Dispose() => Release();

    private bool Ensure(int width, int height)
    {
        if (_framebuffer != 0 && _width == width && _height == height)
        {
            return true;
        }

        Release();
        if (!OpenGl.HasFramebufferObjects)
        {
            return false;
        }

        _framebuffer = OpenGl.GenFramebuffer();
        _color = OpenGl.GenRenderbuffer();
        OpenGl.RenderbufferStorageMultisample(_color, 0, OpenGl.Rgba8, width, height);
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, _framebuffer);
        OpenGl.FramebufferRenderbuffer(OpenGl.ColorAttachment0, _color);
        var complete = OpenGl.IsComplete();
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
        if (!complete)
        {
            Release();
            return false;
        }

        (_width, _height) = (width, height);
        return true;
    }

    private void Release()
    {
        if (_framebuffer == 0)
        {
            return;
        }

        OpenGl.DeleteFramebuffer(_framebuffer);
        OpenGl.DeleteRenderbuffer(_color);
        (_framebuffer, _color, IsCurrent) = (0, 0, false);
    }
}
