namespace Vantor.Platform.Window;

/// <summary>
/// An offscreen framebuffer with four samples per pixel that the cameras draw into; at the end of the 3D stage it is
/// resolved into the window, so edges come out smooth whatever visual the window system gave the window (a virtual
/// display offers none with multisampling). Unavailable when the driver has no multisampled framebuffers; then the
/// cameras draw straight into the window.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private const int WantedSamples = 4;

    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;
    private uint _format;
    private bool _unavailable;

    /// <summary>Samples per pixel of the target, or 0 before it is made or when it cannot be.</summary>
    public int Samples { get; private set; }

    /// <summary>Something was drawn into the target since the last resolve.</summary>
    public bool Drawn { get; private set; }

    /// <summary>Binds the target at the window's size (made or remade as needed); false when cameras must draw to the window.</summary>
    public bool Bind(int width, int height, uint format = OpenGl.Rgba8)
    {
        if (_unavailable || !Ensure(width, height, format))
        {
            return false;
        }

        OpenGl.BindFramebuffer(OpenGl.Framebuffer, _framebuffer);
        Drawn = true;
        return true;
    }

    /// <summary>Copies the resolved picture into the window and leaves the window's framebuffer bound.</summary>
    public void Resolve() => ResolveInto(0);

    /// <summary>Copies the resolved picture into a framebuffer of the same size and leaves the window's bound.</summary>
    public void ResolveInto(uint framebuffer)
    {
        if (!Drawn)
        {
            return;
        }

        OpenGl.BindFramebuffer(OpenGl.ReadFramebuffer, _framebuffer);
        OpenGl.BindFramebuffer(OpenGl.DrawFramebuffer, framebuffer);
        OpenGl.Blit(_width, _height);
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
        Drawn = false;
    }

    public void Dispose() => Release();

    private bool Ensure(int width, int height, uint format)
    {
        if (_framebuffer != 0 && _width == width && _height == height && _format == format)
        {
            return true;
        }

        Release();
        var samples = OpenGl.HasFramebufferObjects ? Math.Min(WantedSamples, OpenGl.GetInteger(OpenGl.MaxSamples)) : 0;
        if (samples < 2)
        {
            _unavailable = true;
            Services.Log.Warning("Renderer: the driver offers no multisampled framebuffers; edges stay hard.");
            return false;
        }

        _framebuffer = OpenGl.GenFramebuffer();
        _color = OpenGl.GenRenderbuffer();
        _depth = OpenGl.GenRenderbuffer();
        OpenGl.RenderbufferStorageMultisample(_color, samples, format, width, height);
        OpenGl.RenderbufferStorageMultisample(_depth, samples, OpenGl.DepthComponent24, width, height);
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, _framebuffer);
        OpenGl.FramebufferRenderbuffer(OpenGl.ColorAttachment0, _color);
        OpenGl.FramebufferRenderbuffer(OpenGl.DepthAttachment, _depth);
        var complete = OpenGl.IsComplete();
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
        if (!complete)
        {
            Release();
            _unavailable = true;
            Services.Log.Warning("Renderer: the multisampled framebuffer is not supported here; edges stay hard.");
            return false;
        }

        (_width, _height, _format, Samples) = (width, height, format, samples);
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
        OpenGl.DeleteRenderbuffer(_depth);
        (_framebuffer, _color, _depth, Samples) = (0, 0, 0, 0);
    }
}
