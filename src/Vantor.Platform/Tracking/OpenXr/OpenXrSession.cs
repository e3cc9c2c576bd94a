using Vantor.Platform.Services;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The session on the window's OpenGL context: the floor-level reference space the game tracks in (stage, or
/// local-floor where offered, else local), the head's view space, the session states (begun when ready, ended when
/// stopping, over when exiting or lost) and the frame loop's wait, begin and end.
/// </summary>
internal sealed unsafe class OpenXrSession : IDisposable
{
    private readonly OpenXrInstance _instance;
    private XrFrameState _frame;

    private OpenXrSession(OpenXrInstance instance, ulong handle) => (_instance, Handle) = (instance, handle);

    public ulong Handle { get; private set; }

    /// <summary>The tracking space: floor level where the runtime has one.</summary>
    public ulong TrackingSpace { get; private set; }

    public ulong ViewSpace { get; private set; }

    public XrSessionState State { get; private set; } = XrSessionState.Unknown;

    /// <summary>Between xrBeginSession and xrEndSession: frames are waited for and submitted.</summary>
    public bool Running { get; private set; }

    /// <summary>The runtime ended the session for good (exiting, loss pending, instance lost); the reason says which.</summary>
    public string? Over { get; private set; }

    /// <summary>A frame was begun and waits for its end.</summary>
    public bool FrameBegun { get; private set; }

    /// <summary>When this frame is shown; poses are located for this time.</summary>
    public long DisplayTime => _frame.PredictedDisplayTime;

    /// <summary>The runtime wants this frame's picture (the app is visible).</summary>
    public bool ShouldRender => FrameBegun && _frame.ShouldRender != 0;

    public static OpenXrSession Create(OpenXrInstance instance)
    {
        var api = instance.Api;
        var requirements = new XrGraphicsRequirementsOpenGl { Type = XrType.GraphicsRequirementsOpenGl };
        XrApi.Check(api.GetOpenGlGraphicsRequirements(instance.Handle, instance.SystemId, &requirements), "xrGetOpenGLGraphicsRequirementsKHR");
        if (!GlxContext.TryCurrent(out var binding))
        {
            throw new HeadsetUnavailableException("no OpenGL context is current (the window must be open)");
        }

        var info = new XrSessionCreateInfo { Type = XrType.SessionCreateInfo, Next = &binding, SystemId = instance.SystemId };
        ulong handle;
        XrApi.Check(api.CreateSession(instance.Handle, &info, &handle), "xrCreateSession");
        var session = new OpenXrSession(instance, handle);
        try
        {
            session.CreateSpaces();
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>Takes the runtime's events and follows the session states; false once the session is over.</summary>
    public bool PollEvents()
    {
        var api = _instance.Api;
        while (Over is null)
        {
            var buffer = new XrEventDataBuffer { Type = XrType.EventDataBuffer };
            if (XrApi.Check(api.PollEvent(_instance.Handle, &buffer), "xrPollEvent") == XrResults.EventUnavailable)
            {
                break;
            }

            if (buffer.Type == XrType.EventDataSessionStateChanged)
            {
                var changed = (XrEventDataSessionStateChanged*)&buffer;
                if (changed->Session == Handle)
                {
                    Follow((XrSessionState)changed->State);
                }
            }
            else if (buffer.Type == XrType.EventDataInstanceLossPending)
            {
                Over = "the runtime is going away";
            }
        }

        return Over is null;
    }

    /// <summary>Waits for the runtime's next frame and begins it; only while running.</summary>
    public void BeginFrame()
    {
        if (!Running)
        {
            return;
        }

        var api = _instance.Api;
        var wait = new XrBaseHeader { Type = XrType.FrameWaitInfo };
        var frame = new XrFrameState { Type = XrType.FrameState };
        XrApi.Check(api.WaitFrame(Handle, &wait, &frame), "xrWaitFrame");
        _frame = frame;
        var begin = new XrBaseHeader { Type = XrType.FrameBeginInfo };
        XrApi.Check(api.BeginFrame(Handle, &begin), "xrBeginFrame");
        FrameBegun = true;
    }

    /// <summary>Ends the begun frame with these layers (none while the picture is not wanted or not drawn).</summary>
    public void EndFrame(XrBaseHeader** layers, int count)
    {
        if (!FrameBegun)
        {
            return;
        }

        FrameBegun = false;
        var info = new XrFrameEndInfo
        {
            Type = XrType.FrameEndInfo,
            DisplayTime = _frame.PredictedDisplayTime,
            EnvironmentBlendMode = XrConst.BlendModeOpaque,
            LayerCount = (uint)count,
            Layers = count > 0 ? layers : null,
        };
        XrApi.Check(_instance.Api.EndFrame(Handle, &info), "xrEndFrame");
    }

    /// <summary>Where a space is in tracking space now; null when the runtime cannot tell.</summary>
    public Pose? Locate(ulong space, out bool tracked)
    {
        var location = new XrSpaceLocation { Type = XrType.SpaceLocation };
        XrApi.Check(_instance.Api.LocateSpace(space, TrackingSpace, _frame.PredictedDisplayTime, &location), "xrLocateSpace");
        tracked = (location.LocationFlags & XrConst.PositionTracked) != 0;
        const ulong valid = XrConst.PositionValid | XrConst.OrientationValid;
        return (location.LocationFlags & valid) == valid ? XrPoses.ToPose(location.Pose) : null;
    }

    public void Dispose()
    {
        var api = _instance.Api;
        foreach (var space in new[] { ViewSpace, TrackingSpace })
        {
            if (space != 0)
            {
                OpenXrTeardown.Call(api.DestroySpace(space), "xrDestroySpace");
            }
        }

        (ViewSpace, TrackingSpace) = (0, 0);
        if (Handle != 0)
        {
            OpenXrTeardown.Call(api.DestroySession(Handle), "xrDestroySession");
            Handle = 0;
        }

        Running = false;
        FrameBegun = false;
    }

    private void Follow(XrSessionState state)
    {
        State = state;
        var api = _instance.Api;
        switch (state)
        {
            case XrSessionState.Ready:
                var begin = new XrSessionBeginInfo
                {
                    Type = XrType.SessionBeginInfo,
                    PrimaryViewConfigurationType = XrConst.ViewConfigurationPrimaryStereo,
                };
                XrApi.Check(api.BeginSession(Handle, &begin), "xrBeginSession");
                Running = true;
                break;
            case XrSessionState.Stopping:
                FrameBegun = false;
                Running = false;
                XrApi.Check(api.EndSession(Handle), "xrEndSession");
                break;
            case XrSessionState.Exiting:
                Over = "the runtime ended the session";
                break;
            case XrSessionState.LossPending:
                Over = "the runtime lost the headset";
                break;
        }
    }

    private void CreateSpaces()
    {
        var api = _instance.Api;
        uint count = 0;
        XrApi.Check(api.EnumerateReferenceSpaces(Handle, 0, &count, null), "xrEnumerateReferenceSpaces");
        var types = new int[count];
        fixed (int* list = types)
        {
            XrApi.Check(api.EnumerateReferenceSpaces(Handle, count, &count, list), "xrEnumerateReferenceSpaces");
        }

        int tracking;
        if (types.Contains(XrConst.ReferenceSpaceStage))
        {
            tracking = XrConst.ReferenceSpaceStage;
        }
        else if (_instance.LocalFloor && types.Contains(XrConst.ReferenceSpaceLocalFloor))
        {
            tracking = XrConst.ReferenceSpaceLocalFloor;
        }
        else
        {
            tracking = XrConst.ReferenceSpaceLocal;
            Log.Info("OpenXR: the runtime has no floor-level space; heights are measured from where the headset started.");
        }

        TrackingSpace = CreateReferenceSpace(tracking);
        ViewSpace = CreateReferenceSpace(XrConst.ReferenceSpaceView);
    }

    private ulong CreateReferenceSpace(int type)
    {
        var info = new XrReferenceSpaceCreateInfo
        {
            Type = XrType.ReferenceSpaceCreateInfo,
            ReferenceSpaceType = type,
            PoseInReferenceSpace = XrPosef.Identity,
        };
        ulong space;
        XrApi.Check(_instance.Api.CreateReferenceSpace(Handle, &info, &space), "xrCreateReferenceSpace");
        return space;
    }
}
