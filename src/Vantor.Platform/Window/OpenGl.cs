/*
 * Reaches the graphics driver in two ways: direct imports from libGL.so.1, and function pointers
 * that Proc looks up by name while the static fields are initialised. The framebuffer wrappers
 * call those pointers without checking them, so HasFramebufferObjects has to be read, and be true,
 * before they are used. The calls act on the context current on the calling thread and on whatever
 * object is bound there, so the order of binds matters. Nothing here owns a driver object: a
 * caller that generates an id also deletes it.
 */
using System.Runtime.InteropServices;

namespace Vantor.Platform.Window;

/// <summary>
/// The few OpenGL calls the window library does not wrap, on the context it made current. Entry points beyond
/// OpenGL 1.x are looked up through GLX once, as the driver hands them out.
/// </summary>
internal static unsafe partial class OpenGl
{
    /// <summary>
    /// These numbers go to the driver unchanged, so they have to match OpenGL's own values. The two
    /// buffer bits are masks and may be combined with a bitwise or.
    /// </summary>
    public const uint DepthBufferBit = 0x0100;
    public const uint ColorBufferBit = 0x4000;
    public const uint Clockwise = 0x0900;
    public const uint CounterClockwise = 0x0901;
    public const uint Nearest = 0x2600;
    public const uint Linear = 0x2601;
    public const uint Texture2D = 0x0DE1;
    /// <summary>
    /// Binding to Framebuffer sets both the read and the draw binding, while the next two set one
    /// each. A copy between framebuffers binds the two apart, and binding Framebuffer to 0
    /// afterwards resets both.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058;
    public const uint DepthComponent24 = 0x81A6;
    public const uint MaxSamples = 0x8D57;
    /// <summary>
    /// Swizzle sources are signed because glTexParameteriv takes an array of ints.
    /// </summary>
    private const int One = 1;
    private const int Red = 0x1903;
    private const uint TextureSwizzleRgba = 0x8E46;

    /// <summary>
    /// A lookup that fails leaves a null pointer here, and calling through it would bring the
    /// process down instead of raising an exception that can be handled.
    /// </summary>
    private static readonly delegate* unmanaged<int, uint*, void> GenFramebuffersFn = (delegate* unmanaged<int, uint*, void>)Proc("glGenFramebuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffersFn = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteFramebuffers");
    private static readonly delegate* unmanaged<uint, uint, void> BindFramebufferFn = (delegate* unmanaged<uint, uint, void>)Proc("glBindFramebuffer");
    private static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffersFn = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffersFn = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> BindRenderbufferFn = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisampleFn =
        (delegate* unmanaged<uint, int, uint, int, int, void>)Proc("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbufferFn =
        (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2DFn =
        (delegate* unmanaged<uint, uint, uint, uint, int, void>)Proc("glFramebufferTexture2D");
    private static readonly delegate* unmanaged<uint, uint> CheckFramebufferStatusFn = (delegate* unmanaged<uint, uint>)Proc("glCheckFramebufferStatus");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebufferFn =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Proc("glBlitFramebuffer");

    /// <summary>
    /// The renderer switches to Greater for the hidden parts of see-through items and has to return
    /// to LessOrEqual, or later draws would pass only behind existing surfaces.
    /// </summary>
    public const uint Greater = 0x0204;
    public const uint LessOrEqual = 0x0203;

    /// <summary>Which depths pass the depth test: the window library draws with less-or-equal.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(uint function);

    /// <summary>
    /// Takes a mask, so depth can be cleared while the colour stays. The driver clears depth only
    /// while depth writes are enabled.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    /// <summary>Our front faces wind clockwise on screen (the left-handed convention), OpenGL's counter-clockwise.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glFrontFace")]
    public static partial void FrontFace(uint mode);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(uint target, uint name, int* values);

    /// <summary>A one-channel texture samples as white with its channel for alpha (glyph coverage).</summary>
    public static void SampleRedAsAlphaOfWhite(uint texture)
    {
        // The four entries say where red, green, blue and alpha come from: a texel whose red is
        // 0.5 samples as (1, 1, 1, 0.5). The driver reads the array during the call, so stack
        // memory is enough.
        var swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, texture);
        // The swizzle is stored with the texture object, so one call per texture lasts for its
        // lifetime.
        TexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        BindTexture(Texture2D, 0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    /// <summary>Whether every entry point the offscreen multisampled target needs was found.</summary>
    public static bool HasFramebufferObjects =>
        GenFramebuffersFn != null && BindFramebufferFn != null && GenRenderbuffersFn != null && RenderbufferStorageMultisampleFn != null
        && FramebufferRenderbufferFn != null && CheckFramebufferStatusFn != null && BlitFramebufferFn != null
        && DeleteFramebuffersFn != null && DeleteRenderbuffersFn != null && BindRenderbufferFn != null
        && FramebufferTexture2DFn != null;

    /// <summary>
    /// Only for names that yield a single integer, since there is room for one. The value starts at
    /// 0 and the driver leaves it alone when it rejects the name, so an unknown limit reads as 0.
    /// </summary>
    public static int GetInteger(uint name)
    {
        var value = 0;
        GetIntegerv(name, &value);
        return value;
    }

    /// <summary>
    /// The caller owns the returned id and gives it back through DeleteFramebuffer.
    /// </summary>
    public static uint GenFramebuffer()
    {
        uint id;
        GenFramebuffersFn(1, &id);
        return id;
    }

    public static void DeleteFramebuffer(uint id) => DeleteFramebuffersFn(1, &id);

    /// <summary>
    /// Id 0 stands for the window's own framebuffer.
    /// </summary>
    public static void BindFramebuffer(uint target, uint id) => BindFramebufferFn(target, id);

    public static uint GenRenderbuffer()
    {
        uint id;
        GenRenderbuffersFn(1, &id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id) => DeleteRenderbuffersFn(1, &id);

    /// <summary>
    /// Storage goes to the bound renderbuffer, hence the bind before and the unbind after. Colour
    /// and depth attached to one framebuffer need the same sample count, or it is not complete.
    /// </summary>
    public static void RenderbufferStorageMultisample(uint id, int samples, uint format, int width, int height)
    {
        BindRenderbufferFn(Renderbuffer, id);
        RenderbufferStorageMultisampleFn(Renderbuffer, samples, format, width, height);
        BindRenderbufferFn(Renderbuffer, 0);
    }

    /// <summary>
    /// Attaches to the framebuffer bound at that moment, so the caller binds its own first.
    /// </summary>
    public static void FramebufferRenderbuffer(uint attachment, uint renderbuffer) =>
        FramebufferRenderbufferFn(Framebuffer, attachment, Renderbuffer, renderbuffer);

    /// <summary>Attaches a colour texture to the bound framebuffer (the headset's eye images).</summary>
    public static void FramebufferTexture(uint attachment, uint texture) =>
        FramebufferTexture2DFn(Framebuffer, attachment, Texture2D, texture, 0);

    /// <summary>
    /// Asks about the bound framebuffer; an error makes the driver return 0, which counts as
    /// incomplete.
    /// </summary>
    public static bool IsComplete() => CheckFramebufferStatusFn(Framebuffer) == FramebufferComplete;

    /// <summary>
    /// Source and destination rectangles are equal because OpenGL resolves multisampled
    /// framebuffers only without scaling. Depth is not copied.
    /// </summary>
    public static void Blit(int width, int height) =>
        BlitFramebufferFn(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);

    /// <summary>Copies the read framebuffer's colour into a rectangle of the draw framebuffer, scaled to fill it.</summary>
    public static void BlitScaled(int fromWidth, int fromHeight, int x, int y, int width, int height) =>
        BlitFramebufferFn(0, 0, fromWidth, fromHeight, x, y, x + width, y + height, ColorBufferBit, Linear);

    /// <summary>
    /// Catches a missing library here because an exception inside a field initialiser would make
    /// the whole class unusable, including the calls that need no looked-up pointer.
    /// </summary>
    private static nint Proc(string name)
    {
        try
        {
            return GetProcAddress(name);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
