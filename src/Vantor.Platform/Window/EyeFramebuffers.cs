using Vantor.Platform.Rendering;

namespace Vantor.Platform.Window;

/// <summary>
/// A framebuffer with a depth buffer for each headset eye image the cameras draw into. The texture is attached again
/// on every use: the headset owns its images, and a texture name it deleted and made anew must not leave a
/// framebuffer drawing into the old one.
/// </summary>
internal sealed class EyeFramebuffers : IDisposable
{
    private readonly Dictionary<uint, Entry> _entries = [];

    /// <summary>Binds the framebuffer of an eye image; false when the driver cannot draw into it.</summary>
    public bool Bind(EyeTarget target, out uint framebuffer)
    {
        framebuffer = 0;
        if (!OpenGl.HasFramebufferObjects)
        {
            return false;
        }

        if (!_entries.TryGetValue(target.Texture, out var entry) || entry.Width != target.Width || entry.Height != target.Height)
        {
            if (_entries.Remove(target.Texture, out var old))
            {
                old.Release();
            }

            entry = new Entry(OpenGl.GenFramebuffer(), OpenGl.GenRenderbuffer(), target.Width, target.Height);
            OpenGl.RenderbufferStorageMultisample(entry.Depth, 0, OpenGl.DepthComponent24, target.Width, target.Height);
            _entries[target.Texture] = entry;
        }

        OpenGl.BindFramebuffer(OpenGl.Framebuffer, entry.Framebuffer);
        OpenGl.FramebufferTexture(OpenGl.ColorAttachment0, target.Texture);
        OpenGl.FramebufferRenderbuffer(OpenGl.DepthAttachment, entry.Depth);
        if (!OpenGl.IsComplete())
        {
            OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
            return false;
        }

        framebuffer = entry.Framebuffer;
        return true;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Release();
        }

        _entries.Clear();
    }

    private readonly record struct Entry(uint Framebuffer, uint Depth, int Width, int Height)
    {
        public void Release()
        {
            OpenGl.DeleteFramebuffer(Framebuffer);
            OpenGl.DeleteRenderbuffer(Depth);
        }
    }
}
