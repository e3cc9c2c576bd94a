using System.Runtime.InteropServices;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The GLX display, drawable and context of the window's OpenGL context, which must be current on this thread, as
/// the OpenGL graphics binding of an OpenXR session hands them to the runtime.
/// </summary>
internal static unsafe partial class GlxContext
{
    private const int FbConfigId = 0x8013;
    private const int Screen = 0x800C;
    private const int VisualId = 0x800B;

    /// <summary>The binding of the current context; false when no context is current (no window is open).</summary>
    public static bool TryCurrent(out XrGraphicsBindingOpenGlXlib binding)
    {
        binding = default;
        nint display, context;
        nuint drawable;
        try
        {
            display = GetCurrentDisplay();
            context = GetCurrentContext();
            drawable = GetCurrentDrawable();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        if (display == 0 || context == 0)
        {
            return false;
        }

        var (config, visual) = FrameBufferConfig(display, context);
        binding = new XrGraphicsBindingOpenGlXlib
        {
            Type = XrType.GraphicsBindingOpenGlXlib,
            XDisplay = display,
            VisualId = visual,
            GlxFbConfig = config,
            GlxDrawable = drawable,
            GlxContext = context,
        };
        return true;
    }

    /// <summary>
    /// Waits until the GPU has done every command given so far on the current context; nothing when none is current.
    /// A runtime frees its eye images with their swapchains, so a draw or a copy still in flight would touch freed
    /// memory.
    /// </summary>
    public static void FinishDrawing()
    {
        try
        {
            if (GetCurrentContext() != 0)
            {
                Finish();
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No OpenGL here, so nothing can be in flight.
        }
    }

    /// <summary>The context's frame-buffer configuration and its visual; zeros when GLX cannot tell (runtimes use the context).</summary>
    private static (nint Config, uint Visual) FrameBufferConfig(nint display, nint context)
    {
        int id = 0, screen = 0;
        if (QueryContext(display, context, FbConfigId, &id) != 0 || QueryContext(display, context, Screen, &screen) != 0)
        {
            return (0, 0);
        }

        var attributes = stackalloc int[] { FbConfigId, id, 0 };
        var count = 0;
        var configs = ChooseFbConfig(display, screen, attributes, &count);
        if (configs == null)
        {
            return (0, 0);
        }

        var config = count > 0 ? configs[0] : 0;
        var visual = 0;
        if (config != 0)
        {
            _ = GetFbConfigAttrib(display, config, VisualId, &visual);
        }

        _ = Free(configs);
        return (config, (uint)visual);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial nint GetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    private static partial nint GetCurrentContext();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial nuint GetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryContext")]
    private static partial int QueryContext(nint display, nint context, int attribute, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXChooseFBConfig")]
    private static partial nint* ChooseFbConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetFBConfigAttrib")]
    private static partial int GetFbConfigAttrib(nint display, nint config, int attribute, int* value);

    [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int Free(void* data);
}
