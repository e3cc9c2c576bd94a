/*
 * Binds the native OpenXR loader at run time and turns its C functions into typed function
 * pointers. Open finds xrGetInstanceProcAddr in the loader and builds an XrApi that holds just
 * what is needed before an instance exists: listing extensions and creating the instance. The
 * caller creates the instance, then passes its handle to LoadInstance, which fills in the
 * remaining pointers; until then they are null. The pointers return raw result codes, which Check
 * turns into an OpenXrException when negative. XrText converts between .NET strings and the
 * zero-terminated UTF-8 the C side reads and writes.
 */
using System.Runtime.InteropServices;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The OpenXR functions the adapter calls, taken from the system's loader (libopenxr_loader.so.1 of Debian's
/// libopenxr-loader1) through xrGetInstanceProcAddr, core and extension functions alike. A function the runtime
/// does not offer is a failure of the named function, so nothing is ever called through a null pointer.
/// </summary>
internal sealed unsafe class XrApi
{
    /// <summary>
    /// The name carries the library's ABI version, so no development package is needed. Where it
    /// cannot be found, Loader stays zero and Open returns null.
    /// </summary>
    public const string LoaderLibrary = "libopenxr_loader.so.1";

    private readonly delegate* unmanaged<ulong, byte*, nint*, int> _getProcAddr;

    /// <summary>
    /// A failed lookup here throws, so Open has two ways to fail: null for a missing loader, an
    /// OpenXrException for a loader that lacks one of these two functions.
    /// </summary>
    private XrApi(delegate* unmanaged<ulong, byte*, nint*, int> getProcAddr)
    {
        // Must come before the two lookups below, because Global reads this field through
        // Instance.
        _getProcAddr = getProcAddr;
        EnumerateInstanceExtensionProperties = (delegate* unmanaged<byte*, uint, uint*, XrExtensionProperties*, int>)Global("xrEnumerateInstanceExtensionProperties");
        CreateInstance = (delegate* unmanaged<XrInstanceCreateInfo*, ulong*, int>)Global("xrCreateInstance");
    }

    /// <summary>The loader's library, loaded once per process; zero when it is not installed.</summary>
    private static nint Loader { get; } = NativeLibrary.TryLoad(LoaderLibrary, out var handle) ? handle : 0;

    /// <summary>
    /// Uses OpenXR's two-call pattern, as do the other Enumerate functions: call with capacity 0 to
    /// get the count, then with an array of that size. Elements that are structures need their Type
    /// set before the second call.
    /// </summary>
    public delegate* unmanaged<byte*, uint, uint*, XrExtensionProperties*, int> EnumerateInstanceExtensionProperties { get; }
    public delegate* unmanaged<XrInstanceCreateInfo*, ulong*, int> CreateInstance { get; }
    /// <summary>
    /// From here on the pointers are null until LoadInstance has run. They belong to the instance
    /// they were looked up for, so a new instance needs a new LoadInstance call.
    /// </summary>
    public delegate* unmanaged<ulong, int> DestroyInstance { get; private set; }
    public delegate* unmanaged<ulong, XrInstanceProperties*, int> GetInstanceProperties { get; private set; }
    /// <summary>
    /// An empty queue gives a positive code rather than an error, so the caller must compare the
    /// result before reading the buffer. The runtime overwrites the buffer's Type with the event's
    /// own type, so it has to be set back to EventDataBuffer before the next poll.
    /// </summary>
    public delegate* unmanaged<ulong, XrEventDataBuffer*, int> PollEvent { get; private set; }
    public delegate* unmanaged<ulong, byte*, ulong*, int> StringToPath { get; private set; }
    public delegate* unmanaged<ulong, XrSystemGetInfo*, ulong*, int> GetSystem { get; private set; }
    public delegate* unmanaged<ulong, ulong, XrSystemProperties*, int> GetSystemProperties { get; private set; }
    public delegate* unmanaged<ulong, ulong, int, uint, uint*, XrViewConfigurationView*, int> EnumerateViewConfigurationViews { get; private set; }
    public delegate* unmanaged<ulong, ulong, int, uint, uint*, int*, int> EnumerateEnvironmentBlendModes { get; private set; }
    /// <summary>
    /// The standard requires this call before CreateSession with an OpenGL binding; without it the
    /// runtime refuses the session.
    /// </summary>
    public delegate* unmanaged<ulong, ulong, XrGraphicsRequirementsOpenGl*, int> GetOpenGlGraphicsRequirements { get; private set; }
    public delegate* unmanaged<ulong, XrSessionCreateInfo*, ulong*, int> CreateSession { get; private set; }
    public delegate* unmanaged<ulong, int> DestroySession { get; private set; }
    public delegate* unmanaged<ulong, XrSessionBeginInfo*, int> BeginSession { get; private set; }
    public delegate* unmanaged<ulong, int> EndSession { get; private set; }
    public delegate* unmanaged<ulong, int> RequestExitSession { get; private set; }
    public delegate* unmanaged<ulong, uint, uint*, int*, int> EnumerateReferenceSpaces { get; private set; }
    public delegate* unmanaged<ulong, XrReferenceSpaceCreateInfo*, ulong*, int> CreateReferenceSpace { get; private set; }
    public delegate* unmanaged<ulong, XrActionSpaceCreateInfo*, ulong*, int> CreateActionSpace { get; private set; }
    public delegate* unmanaged<ulong, int> DestroySpace { get; private set; }
    public delegate* unmanaged<ulong, ulong, long, XrSpaceLocation*, int> LocateSpace { get; private set; }
    public delegate* unmanaged<ulong, uint, uint*, long*, int> EnumerateSwapchainFormats { get; private set; }
    public delegate* unmanaged<ulong, XrSwapchainCreateInfo*, ulong*, int> CreateSwapchain { get; private set; }
    public delegate* unmanaged<ulong, int> DestroySwapchain { get; private set; }
    public delegate* unmanaged<ulong, uint, uint*, XrSwapchainImageOpenGl*, int> EnumerateSwapchainImages { get; private set; }
    /// <summary>
    /// Images go through Acquire, Wait and Release in that order; the index written here selects
    /// the element of the array from EnumerateSwapchainImages. XrBaseHeader serves as the info
    /// structure because the native one holds nothing beyond type and next, but its Type must still
    /// be SwapchainImageAcquireInfo.
    /// </summary>
    public delegate* unmanaged<ulong, XrBaseHeader*, uint*, int> AcquireSwapchainImage { get; private set; }
    public delegate* unmanaged<ulong, XrSwapchainImageWaitInfo*, int> WaitSwapchainImage { get; private set; }
    public delegate* unmanaged<ulong, XrBaseHeader*, int> ReleaseSwapchainImage { get; private set; }
    /// <summary>
    /// A frame runs WaitFrame, BeginFrame, EndFrame. The XrFrameState filled here supplies the
    /// display time that LocateViews and EndFrame need. The header's Type is FrameWaitInfo.
    /// </summary>
    public delegate* unmanaged<ulong, XrBaseHeader*, XrFrameState*, int> WaitFrame { get; private set; }
    public delegate* unmanaged<ulong, XrBaseHeader*, int> BeginFrame { get; private set; }
    public delegate* unmanaged<ulong, XrFrameEndInfo*, int> EndFrame { get; private set; }
    public delegate* unmanaged<ulong, XrViewLocateInfo*, XrViewState*, uint, uint*, XrView*, int> LocateViews { get; private set; }
    public delegate* unmanaged<ulong, XrActionSetCreateInfo*, ulong*, int> CreateActionSet { get; private set; }
    public delegate* unmanaged<ulong, int> DestroyActionSet { get; private set; }
    public delegate* unmanaged<ulong, XrActionCreateInfo*, ulong*, int> CreateAction { get; private set; }
    /// <summary>
    /// Suggestions must be made before AttachSessionActionSets, since attaching makes the action
    /// sets and their bindings unchangeable.
    /// </summary>
    public delegate* unmanaged<ulong, XrInteractionProfileSuggestedBinding*, int> SuggestInteractionProfileBindings { get; private set; }
    public delegate* unmanaged<ulong, XrSessionActionSetsAttachInfo*, int> AttachSessionActionSets { get; private set; }
    /// <summary>
    /// Refreshes the snapshot that the GetActionState functions read, so they return the same
    /// values until the next sync. A session without input focus gives a positive code, which Check
    /// lets through.
    /// </summary>
    public delegate* unmanaged<ulong, XrActionsSyncInfo*, int> SyncActions { get; private set; }
    public delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStateBoolean*, int> GetActionStateBoolean { get; private set; }
    public delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStateFloat*, int> GetActionStateFloat { get; private set; }
    public delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStateVector2f*, int> GetActionStateVector2f { get; private set; }
    public delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStatePose*, int> GetActionStatePose { get; private set; }
    /// <summary>
    /// The last argument is declared as the common header so that a pointer to XrHapticVibration
    /// can be cast to it; the runtime tells the real structure by its Type.
    /// </summary>
    public delegate* unmanaged<ulong, XrHapticActionInfo*, XrBaseHeader*, int> ApplyHapticFeedback { get; private set; }
    /// <summary>
    /// This and the next two stay null when LoadInstance ran with handTracking false, so code that
    /// calls them must depend on the same flag.
    /// </summary>
    public delegate* unmanaged<ulong, XrHandTrackerCreateInfo*, ulong*, int> CreateHandTracker { get; private set; }
    public delegate* unmanaged<ulong, int> DestroyHandTracker { get; private set; }
    public delegate* unmanaged<ulong, XrHandJointsLocateInfo*, XrHandJointLocations*, int> LocateHandJoints { get; private set; }
    /// <summary>
    /// The passthrough functions likewise depend on LoadInstance's passthrough flag and are null
    /// without it.
    /// </summary>
    public delegate* unmanaged<ulong, XrPassthroughCreateInfo*, ulong*, int> CreatePassthrough { get; private set; }
    public delegate* unmanaged<ulong, int> DestroyPassthrough { get; private set; }
    public delegate* unmanaged<ulong, int> PassthroughStart { get; private set; }
    public delegate* unmanaged<ulong, int> PassthroughPause { get; private set; }
    public delegate* unmanaged<ulong, XrPassthroughLayerCreateInfo*, ulong*, int> CreatePassthroughLayer { get; private set; }
    public delegate* unmanaged<ulong, int> DestroyPassthroughLayer { get; private set; }
    public delegate* unmanaged<ulong, int> PassthroughLayerResume { get; private set; }
    public delegate* unmanaged<ulong, int> PassthroughLayerPause { get; private set; }

    /// <summary>The loader's entry points, or null when the loader is not installed.</summary>
    public static XrApi? Open()
    {
        // Loader is tested first because TryGetExport throws on a zero handle instead of returning
        // false.
        if (Loader == 0 || !NativeLibrary.TryGetExport(Loader, "xrGetInstanceProcAddr", out var getProcAddr))
        {
            return null;
        }

        return new XrApi((delegate* unmanaged<ulong, byte*, nint*, int>)getProcAddr);
    }

    /// <summary>Throws an <see cref="OpenXrException"/> naming the function when the result is a failure.</summary>
    public static int Check(int result, string function) =>
        result < 0 ? throw new OpenXrException(function, result) : result;

    /// <summary>Looks up every function of the instance; the extension functions only when the extension is on.</summary>
    public void LoadInstance(ulong instance, bool handTracking, bool passthrough)
    {
        // The first lookup that fails throws, leaving the later properties unset. DestroyInstance
        // is looked up first, so it is already there if a later one fails.
        DestroyInstance = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroyInstance");
        GetInstanceProperties = (delegate* unmanaged<ulong, XrInstanceProperties*, int>)Instance(instance, "xrGetInstanceProperties");
        PollEvent = (delegate* unmanaged<ulong, XrEventDataBuffer*, int>)Instance(instance, "xrPollEvent");
        StringToPath = (delegate* unmanaged<ulong, byte*, ulong*, int>)Instance(instance, "xrStringToPath");
        GetSystem = (delegate* unmanaged<ulong, XrSystemGetInfo*, ulong*, int>)Instance(instance, "xrGetSystem");
        GetSystemProperties = (delegate* unmanaged<ulong, ulong, XrSystemProperties*, int>)Instance(instance, "xrGetSystemProperties");
        EnumerateViewConfigurationViews = (delegate* unmanaged<ulong, ulong, int, uint, uint*, XrViewConfigurationView*, int>)Instance(instance, "xrEnumerateViewConfigurationViews");
        EnumerateEnvironmentBlendModes = (delegate* unmanaged<ulong, ulong, int, uint, uint*, int*, int>)Instance(instance, "xrEnumerateEnvironmentBlendModes");
        // An extension function looked up without a flag: the instance must have been created with
        // the OpenGL extension enabled, or the lookup throws and the loading stops here.
        GetOpenGlGraphicsRequirements = (delegate* unmanaged<ulong, ulong, XrGraphicsRequirementsOpenGl*, int>)Instance(instance, "xrGetOpenGLGraphicsRequirementsKHR");
        CreateSession = (delegate* unmanaged<ulong, XrSessionCreateInfo*, ulong*, int>)Instance(instance, "xrCreateSession");
        DestroySession = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroySession");
        BeginSession = (delegate* unmanaged<ulong, XrSessionBeginInfo*, int>)Instance(instance, "xrBeginSession");
        EndSession = (delegate* unmanaged<ulong, int>)Instance(instance, "xrEndSession");
        RequestExitSession = (delegate* unmanaged<ulong, int>)Instance(instance, "xrRequestExitSession");
        EnumerateReferenceSpaces = (delegate* unmanaged<ulong, uint, uint*, int*, int>)Instance(instance, "xrEnumerateReferenceSpaces");
        CreateReferenceSpace = (delegate* unmanaged<ulong, XrReferenceSpaceCreateInfo*, ulong*, int>)Instance(instance, "xrCreateReferenceSpace");
        CreateActionSpace = (delegate* unmanaged<ulong, XrActionSpaceCreateInfo*, ulong*, int>)Instance(instance, "xrCreateActionSpace");
        DestroySpace = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroySpace");
        LocateSpace = (delegate* unmanaged<ulong, ulong, long, XrSpaceLocation*, int>)Instance(instance, "xrLocateSpace");
        EnumerateSwapchainFormats = (delegate* unmanaged<ulong, uint, uint*, long*, int>)Instance(instance, "xrEnumerateSwapchainFormats");
        CreateSwapchain = (delegate* unmanaged<ulong, XrSwapchainCreateInfo*, ulong*, int>)Instance(instance, "xrCreateSwapchain");
        DestroySwapchain = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroySwapchain");
        EnumerateSwapchainImages = (delegate* unmanaged<ulong, uint, uint*, XrSwapchainImageOpenGl*, int>)Instance(instance, "xrEnumerateSwapchainImages");
        AcquireSwapchainImage = (delegate* unmanaged<ulong, XrBaseHeader*, uint*, int>)Instance(instance, "xrAcquireSwapchainImage");
        WaitSwapchainImage = (delegate* unmanaged<ulong, XrSwapchainImageWaitInfo*, int>)Instance(instance, "xrWaitSwapchainImage");
        ReleaseSwapchainImage = (delegate* unmanaged<ulong, XrBaseHeader*, int>)Instance(instance, "xrReleaseSwapchainImage");
        WaitFrame = (delegate* unmanaged<ulong, XrBaseHeader*, XrFrameState*, int>)Instance(instance, "xrWaitFrame");
        BeginFrame = (delegate* unmanaged<ulong, XrBaseHeader*, int>)Instance(instance, "xrBeginFrame");
        EndFrame = (delegate* unmanaged<ulong, XrFrameEndInfo*, int>)Instance(instance, "xrEndFrame");
        LocateViews = (delegate* unmanaged<ulong, XrViewLocateInfo*, XrViewState*, uint, uint*, XrView*, int>)Instance(instance, "xrLocateViews");
        CreateActionSet = (delegate* unmanaged<ulong, XrActionSetCreateInfo*, ulong*, int>)Instance(instance, "xrCreateActionSet");
        DestroyActionSet = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroyActionSet");
        CreateAction = (delegate* unmanaged<ulong, XrActionCreateInfo*, ulong*, int>)Instance(instance, "xrCreateAction");
        SuggestInteractionProfileBindings = (delegate* unmanaged<ulong, XrInteractionProfileSuggestedBinding*, int>)Instance(instance, "xrSuggestInteractionProfileBindings");
        AttachSessionActionSets = (delegate* unmanaged<ulong, XrSessionActionSetsAttachInfo*, int>)Instance(instance, "xrAttachSessionActionSets");
        SyncActions = (delegate* unmanaged<ulong, XrActionsSyncInfo*, int>)Instance(instance, "xrSyncActions");
        GetActionStateBoolean = (delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStateBoolean*, int>)Instance(instance, "xrGetActionStateBoolean");
        GetActionStateFloat = (delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStateFloat*, int>)Instance(instance, "xrGetActionStateFloat");
        GetActionStateVector2f = (delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStateVector2f*, int>)Instance(instance, "xrGetActionStateVector2f");
        GetActionStatePose = (delegate* unmanaged<ulong, XrActionStateGetInfo*, XrActionStatePose*, int>)Instance(instance, "xrGetActionStatePose");
        ApplyHapticFeedback = (delegate* unmanaged<ulong, XrHapticActionInfo*, XrBaseHeader*, int>)Instance(instance, "xrApplyHapticFeedback");
        // The flag must match the extensions the instance was created with. With true and the
        // extension off, the lookup fails and throws; with false, the properties are not touched.
        if (handTracking)
        {
            CreateHandTracker = (delegate* unmanaged<ulong, XrHandTrackerCreateInfo*, ulong*, int>)Instance(instance, "xrCreateHandTrackerEXT");
            DestroyHandTracker = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroyHandTrackerEXT");
            LocateHandJoints = (delegate* unmanaged<ulong, XrHandJointsLocateInfo*, XrHandJointLocations*, int>)Instance(instance, "xrLocateHandJointsEXT");
        }

        if (passthrough)
        {
            CreatePassthrough = (delegate* unmanaged<ulong, XrPassthroughCreateInfo*, ulong*, int>)Instance(instance, "xrCreatePassthroughFB");
            DestroyPassthrough = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroyPassthroughFB");
            PassthroughStart = (delegate* unmanaged<ulong, int>)Instance(instance, "xrPassthroughStartFB");
            PassthroughPause = (delegate* unmanaged<ulong, int>)Instance(instance, "xrPassthroughPauseFB");
            CreatePassthroughLayer = (delegate* unmanaged<ulong, XrPassthroughLayerCreateInfo*, ulong*, int>)Instance(instance, "xrCreatePassthroughLayerFB");
            DestroyPassthroughLayer = (delegate* unmanaged<ulong, int>)Instance(instance, "xrDestroyPassthroughLayerFB");
            PassthroughLayerResume = (delegate* unmanaged<ulong, int>)Instance(instance, "xrPassthroughLayerResumeFB");
            PassthroughLayerPause = (delegate* unmanaged<ulong, int>)Instance(instance, "xrPassthroughLayerPauseFB");
        }
    }

    /// <summary>
    /// OpenXR's null handle is 0, and the standard lets a few functions be looked up without an
    /// instance. xrCreateInstance has to be one of them, as no handle exists before it.
    /// </summary>
    private nint Global(string name) => Instance(0, name);

    private nint Instance(ulong instance, string name)
    {
        var bytes = XrText.Encode(name);
        // Starts at zero so that a loader which reports success without writing an address is
        // caught by the test after the call.
        nint function = 0;
        // The array is pinned because the native side reads it through a raw pointer; the garbage
        // collector could otherwise move it during the call. The pointer is valid only inside this
        // block.
        fixed (byte* text = bytes)
        {
            Check(_getProcAddr(instance, text, &function), "xrGetInstanceProcAddr(" + name + ")");
        }

        return function != 0 ? function : throw new OpenXrException("xrGetInstanceProcAddr(" + name + ")", XrResults.ErrorFunctionUnsupported);
    }
}

/// <summary>A failed OpenXR call: the function and the result the runtime gave.</summary>
public sealed class OpenXrException(string function, int result)
    : Exception($"{function} failed: {XrResults.Name(result)}")
{
    public string Function { get; } = function;

    /// <summary>
    /// The raw code as the runtime returned it, or ErrorFunctionUnsupported when a lookup reported
    /// success but gave no address.
    /// </summary>
    public int Result { get; } = result;

    public string ResultName => XrResults.Name(Result);
}

/// <summary>UTF-8 text in and out of the fixed character arrays of the OpenXR structures.</summary>
internal static unsafe class XrText
{
    /// <summary>
    /// Adds the terminating zero that C strings need, which GetBytes does not do: xrPollEvent, 11
    /// characters, becomes 12 bytes. The caller must pin the array while native code reads it.
    /// </summary>
    public static byte[] Encode(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\0");

    /// <summary>Copies text into a fixed array, cut to leave room for its terminating zero.</summary>
    public static void Write(byte* target, int capacity, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // Lengths are in bytes, not characters, and one is kept for the zero: with capacity 128, a
        // 200-byte text is cut to 127 and a 10-byte text is copied whole. Capacity must be at
        // least 1, or the length would be negative.
        var length = Math.Min(bytes.Length, capacity - 1);
        for (var i = 0; i < length; i++)
        {
            target[i] = bytes[i];
        }

        target[length] = 0;
    }

    /// <summary>
    /// Takes the bytes before the first zero, or the whole capacity when there is none. An array
    /// that starts with zero gives an empty string.
    /// </summary>
    public static string Read(byte* source, int capacity)
    {
        var length = 0;
        while (length < capacity && source[length] != 0)
        {
            length++;
        }

        return System.Text.Encoding.UTF8.GetString(source, length);
    }
}
