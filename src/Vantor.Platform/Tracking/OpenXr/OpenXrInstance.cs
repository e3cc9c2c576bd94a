/*
 * Sets up the OpenXR side that exists before any session: the native instance, the headset system
 * and the flags for optional features. Create asks for the offered extensions, makes the instance
 * with the wanted ones, loads the instance's functions, then reads the runtime's name and queries
 * the headset. The feature flags start from the extension list and FindSystem can only turn them
 * off, so OpenXrRuntime reads them after Create to decide which helper objects to build. Setup
 * calls throw on failure, while releases go through OpenXrTeardown, which only logs, so a cleanup
 * sequence reaches its end.
 */
using System.Runtime.InteropServices;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The OpenXR instance and the headset system: the extensions asked for (OpenGL, which the game needs, and hand
/// tracking, passthrough and a floor-level local space where offered), the runtime's name and the stereo view size.
/// A feature the runtime or the headset lacks is reported once in the log and stays off.
/// </summary>
internal sealed unsafe class OpenXrInstance : IDisposable
{
    public const string OpenGlExtension = "XR_KHR_opengl_enable";
    public const string HandTrackingExtension = "XR_EXT_hand_tracking";
    public const string PassthroughExtension = "XR_FB_passthrough";
    public const string LocalFloorExtension = "XR_EXT_local_floor";

    private OpenXrInstance(XrApi api, ulong handle) => (Api, Handle) = (api, handle);

    public XrApi Api { get; }

    /// <summary>
    /// Zero after Dispose, which is what makes a second Dispose harmless.
    /// </summary>
    public ulong Handle { get; private set; }

    /// <summary>
    /// Zero until FindSystem has run; the session is created for this system.
    /// </summary>
    public ulong SystemId { get; private set; }

    public string RuntimeName { get; private set; } = "OpenXR runtime";

    /// <summary>
    /// True only when the runtime offers the extension and the headset also reports support for it;
    /// Passthrough follows the same two steps.
    /// </summary>
    public bool HandTracking { get; private set; }

    public bool Passthrough { get; private set; }

    /// <summary>
    /// Tells only that the extension was enabled. OpenXrSession still looks for the space in the
    /// runtime's own list before using it.
    /// </summary>
    public bool LocalFloor { get; private set; }

    /// <summary>The recommended size of one eye's image.</summary>
    public (int Width, int Height) EyeSize { get; private set; }

    /// <summary>Makes the instance and finds the headset; throws <see cref="OpenXrException"/> or <see cref="HeadsetUnavailableException"/>.</summary>
    public static OpenXrInstance Create(XrApi api)
    {
        var offered = OfferedExtensions(api);
        if (!offered.Contains(OpenGlExtension))
        {
            throw new HeadsetUnavailableException($"the runtime offers no {OpenGlExtension}, which the game draws with");
        }

        // Optional extensions are filtered by the offer because xrCreateInstance fails as a whole
        // if one requested name is not present. A runtime offering only OpenGL and local floor
        // gives a list of two, leaving HandTracking and Passthrough false.
        var wanted = new List<string> { OpenGlExtension };
        wanted.AddRange(new[] { HandTrackingExtension, PassthroughExtension, LocalFloorExtension }.Where(offered.Contains));
        var instance = new OpenXrInstance(api, CreateHandle(api, wanted));
        try
        {
            // The flags must be set before the next calls: LoadInstance takes two of them, and
            // FindSystem uses them to choose which support structures to send.
            instance.HandTracking = wanted.Contains(HandTrackingExtension);
            instance.Passthrough = wanted.Contains(PassthroughExtension);
            instance.LocalFloor = wanted.Contains(LocalFloorExtension);
            api.LoadInstance(instance.Handle, instance.HandTracking, instance.Passthrough);
            instance.ReadRuntimeName();
            instance.FindSystem();
            instance.ReportMissingFeatures(offered);
            return instance;
        }
        catch
        {
            // The native instance already exists here and the caller never receives the object, so
            // it has to be destroyed before the exception goes on.
            instance.Dispose();
            throw;
        }
    }

    /// <summary>An interned path such as "/user/hand/left".</summary>
    public ulong Path(string text)
    {
        // The encoded bytes are pinned only for the call. The returned value is meaningful only
        // with this instance, and a failing result throws.
        var bytes = XrText.Encode(text);
        ulong path;
        fixed (byte* chars = bytes)
        {
            XrApi.Check(Api.StringToPath(Handle, chars, &path), "xrStringToPath");
        }

        return path;
    }

    public void Dispose()
    {
        // The function pointer can still be null when creation fails before LoadInstance has
        // filled it in.
        if (Handle != 0 && Api.DestroyInstance != null)
        {
            OpenXrTeardown.Call(Api.DestroyInstance(Handle), "xrDestroyInstance");
        }

        Handle = 0;
    }

    private static HashSet<string> OfferedExtensions(XrApi api)
    {
        uint count = 0;
        // A capacity of 0 asks only for the number of extensions; the second call below fills an
        // array of that size.
        XrApi.Check(api.EnumerateInstanceExtensionProperties(null, 0, &count, null), "xrEnumerateInstanceExtensionProperties");
        var properties = new XrExtensionProperties[count];
        for (var i = 0; i < properties.Length; i++)
        {
            // OpenXR requires the caller to set each element's type before the runtime writes into
            // the array.
            properties[i].Type = XrType.ExtensionProperties;
        }

        fixed (XrExtensionProperties* list = properties)
        {
            // The call overwrites count with the number written, and the loop below trusts that
            // value. With no extensions the pointer is null, the set stays empty and Create
            // reports the missing OpenGL extension.
            XrApi.Check(api.EnumerateInstanceExtensionProperties(null, count, &count, list), "xrEnumerateInstanceExtensionProperties");
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                names.Add(XrText.Read(list[i].ExtensionName, XrConst.MaxExtensionName));
            }

            return names;
        }
    }

    private static ulong CreateHandle(XrApi api, List<string> extensions)
    {
        var encoded = extensions.Select(XrText.Encode).ToArray();
        // The create info reaches these arrays through raw pointers, so they must stay pinned
        // until xrCreateInstance returns; otherwise the garbage collector could move them.
        var handles = encoded.Select(bytes => GCHandle.Alloc(bytes, GCHandleType.Pinned)).ToArray();
        try
        {
            var names = stackalloc byte*[encoded.Length];
            for (var i = 0; i < encoded.Length; i++)
            {
                names[i] = (byte*)handles[i].AddrOfPinnedObject();
            }

            var info = new XrInstanceCreateInfo
            {
                Type = XrType.InstanceCreateInfo,
                EnabledExtensionCount = (uint)encoded.Length,
                EnabledExtensionNames = names,
            };
            XrText.Write(info.ApplicationInfo.ApplicationName, 128, "Vantor");
            XrText.Write(info.ApplicationInfo.EngineName, 128, "Vantor.Platform");
            info.ApplicationInfo.ApplicationVersion = 1;
            info.ApplicationInfo.EngineVersion = 1;
            info.ApplicationInfo.ApiVersion = XrConst.MakeVersion(1, 0, 20);
            ulong handle;
            XrApi.Check(api.CreateInstance(&info, &handle), "xrCreateInstance");
            return handle;
        }
        finally
        {
            // Runs also when xrCreateInstance fails, since a handle left allocated would keep its
            // array pinned and alive.
            foreach (var handle in handles)
            {
                handle.Free();
            }
        }
    }

    private void ReadRuntimeName()
    {
        var properties = new XrInstanceProperties { Type = XrType.InstanceProperties };
        XrApi.Check(Api.GetInstanceProperties(Handle, &properties), "xrGetInstanceProperties");
        var name = XrText.Read(properties.RuntimeName, XrConst.MaxRuntimeName);
        // An empty name keeps the default text, so log lines always have something to show.
        if (name.Length > 0)
        {
            RuntimeName = name;
        }
    }

    private void FindSystem()
    {
        var info = new XrSystemGetInfo { Type = XrType.SystemGetInfo, FormFactor = XrConst.FormFactorHeadMountedDisplay };
        ulong system;
        // Fails when no headset is available; OpenXrRuntime.TryCreate then treats the form-factor
        // result as an ordinary desktop rather than a warning.
        XrApi.Check(Api.GetSystem(Handle, &info, &system), "xrGetSystem");
        SystemId = system;

        var hands = new XrSystemSupportProperties { Type = XrType.SystemHandTrackingProperties };
        var passthrough = new XrSystemSupportProperties { Type = XrType.SystemPassthroughProperties };
        var properties = new XrSystemProperties { Type = XrType.SystemProperties };
        // Builds a linked list from the back, holding only structures whose extension is enabled.
        // With both features the order is properties, passthrough, hands, null; with neither, Next
        // is null.
        void* chain = null;
        if (HandTracking)
        {
            hands.Next = chain;
            chain = &hands;
        }

        if (Passthrough)
        {
            passthrough.Next = chain;
            chain = &passthrough;
        }

        properties.Next = chain;
        XrApi.Check(Api.GetSystemProperties(Handle, SystemId, &properties), "xrGetSystemProperties");
        // An enabled extension speaks for the runtime, not the device, so the flag is lowered here
        // when the headset reports no support.
        if (HandTracking && hands.Supported == 0)
        {
            HandTracking = false;
            Log.Info("OpenXR: the headset does not track hands; controllers only.");
        }

        if (Passthrough && passthrough.Supported == 0)
        {
            Passthrough = false;
            Log.Info("OpenXR: the headset has no passthrough; mixed reality shows the virtual room.");
        }

        uint count = 0;
        XrApi.Check(Api.EnumerateViewConfigurationViews(Handle, SystemId, XrConst.ViewConfigurationPrimaryStereo, 0, &count, null),
            "xrEnumerateViewConfigurationViews");
        // The buffer below has room for exactly two views, so another count must stop here.
        if (count != 2)
        {
            throw new HeadsetUnavailableException($"the headset offers {count} stereo views instead of 2");
        }

        var views = stackalloc XrViewConfigurationView[2];
        views[0] = new XrViewConfigurationView { Type = XrType.ViewConfigurationView };
        views[1] = views[0];
        XrApi.Check(Api.EnumerateViewConfigurationViews(Handle, SystemId, XrConst.ViewConfigurationPrimaryStereo, 2, &count, views),
            "xrEnumerateViewConfigurationViews");
        // Takes the size from the first view only; the second view's values are not read. A
        // recommended size of 0 becomes 1, so neither dimension is ever zero.
        EyeSize = ((int)Math.Max(1, views[0].RecommendedImageRectWidth), (int)Math.Max(1, views[0].RecommendedImageRectHeight));
    }

    /// <summary>
    /// Tests the offer instead of the flags, so a feature that FindSystem has already reported as
    /// missing from the headset is not logged twice. A missing local floor is left to the session,
    /// which logs when it falls back to a space without floor level.
    /// </summary>
    private void ReportMissingFeatures(HashSet<string> offered)
    {
        if (!offered.Contains(HandTrackingExtension))
        {
            Log.Info($"OpenXR: the runtime offers no {HandTrackingExtension}; hands stay off, controllers only.");
        }

        if (!offered.Contains(PassthroughExtension))
        {
            Log.Info($"OpenXR: the runtime offers no {PassthroughExtension}; mixed reality shows the virtual room.");
        }
    }
}

/// <summary>The runtime exists but cannot serve the game (no OpenGL, no stereo headset, no window to draw with).</summary>
internal sealed class HeadsetUnavailableException(string reason) : Exception(reason);

/// <summary>Results of the calls that release handles: checked and logged, but a failing release stops nothing.</summary>
internal static class OpenXrTeardown
{
    /// <summary>
    /// Negative OpenXR results are errors, while zero and positive ones are successes. Not throwing
    /// matters because Dispose also runs inside catch blocks, where a new exception would replace
    /// the first.
    /// </summary>
    public static void Call(int result, string function)
    {
        if (result < 0)
        {
            Log.Warning($"OpenXR: {function} failed: {XrResults.Name(result)}.");
        }
    }
}
