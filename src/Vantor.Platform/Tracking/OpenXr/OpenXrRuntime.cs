using Vantor.Platform.Hosting;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// A real headset through the system's OpenXR loader and whatever conformant runtime it finds. Each frame's input
/// stage takes the runtime's events, waits for and begins the headset's frame, and reads the head, controllers and
/// hands for the time it will be shown; the 3D stage draws the main camera into both eyes, and the frame ends with the
/// projection layer (over the passthrough layer while the real room shows). Every call's result is checked: a
/// failure logs the function and result and ends the session cleanly; <see cref="HasEnded"/> then tells the host to
/// fall back as it does without a runtime.
/// </summary>
public sealed unsafe class OpenXrRuntime : IHeadsetRuntime, IDisposable
{
    private readonly Runtime _host;
    private readonly Action _submit;
    private readonly int _windowFrameRate;
    private OpenXrInstance? _instance;
    private OpenXrSession? _session;
    private OpenXrEyes? _eyes;
    private OpenXrInput? _input;
    private OpenXrHands? _hands;
    private OpenXrPassthrough? _passthrough;

    private OpenXrRuntime(Runtime host, OpenXrInstance instance, OpenXrSession session)
    {
        (_host, _instance, _session) = (host, instance, session);
        Name = instance.RuntimeName;
        _submit = SubmitFrame;
        try
        {
            _eyes = new OpenXrEyes(instance, session);
            _input = new OpenXrInput(instance, session);
            _hands = instance.HandTracking ? new OpenXrHands(instance, session) : null;
            _passthrough = instance.Passthrough ? new OpenXrPassthrough(instance, session, Fail) : null;
        }
        catch
        {
            Release();
            throw;
        }

        host.Rendering.Stereo = _eyes;
        host.Stages.Render3D.Add(_submit);
        // The headset paces the frames (xrWaitFrame); the window's own cap would only make frames miss their slot.
        _windowFrameRate = host.Display.TargetFrameRate;
        host.Display.TargetFrameRate = 0;
    }

    public string Name { get; }

    public bool IsRunning => _session is { Running: true };

    public bool PacesFrames => true;

    public bool HasInputFocus => IsRunning && _session!.State == XrSessionState.Focused;

    public Pose Head { get; private set; } = Pose.Identity;

    public bool SupportsHandTracking => _hands is not null;

    public IPassthrough? Passthrough => _passthrough;

    /// <summary>The session is over for good (the runtime ended it, or a call failed); nothing more comes from it.</summary>
    public bool HasEnded { get; private set; }

    /// <summary>Why the session ended, for the log line of the fallback.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Raised once, on the main thread, when the session ends for good.</summary>
    public event Action<OpenXrRuntime>? Ended;

    /// <summary>
    /// A session with the headset on the window's OpenGL context (the window must be open and its context current),
    /// or null when there is none: no loader, no runtime, no headset, or a failing call. That case logs one line saying
    /// why, and the game goes on without the headset.
    /// </summary>
    public static OpenXrRuntime? TryCreate()
    {
        if (!Runtime.IsRunning)
        {
            Log.Info("OpenXR: no headset runtime: no host is running.");
            return null;
        }

        var api = XrApi.Open();
        if (api is null)
        {
            Log.Info($"OpenXR: no headset runtime: the OpenXR loader ({XrApi.LoaderLibrary}) is not installed.");
            return null;
        }

        OpenXrInstance? instance = null;
        OpenXrSession? session = null;
        try
        {
            instance = OpenXrInstance.Create(api);
            session = OpenXrSession.Create(instance);
            var runtime = new OpenXrRuntime(Runtime.Current, instance, session);
            Log.Info($"OpenXR: headset runtime \"{runtime.Name}\".");
            return runtime;
        }
        catch (Exception ex) when (ex is OpenXrException or HeadsetUnavailableException)
        {
            session?.Dispose();
            instance?.Dispose();
            var message = $"OpenXR: no headset runtime: {ex.Message}.";
            // No runtime or no headset plugged in is an ordinary desktop; a runtime that fails is worth a warning.
            if (ex is OpenXrException { Result: XrResults.ErrorRuntimeUnavailable or XrResults.ErrorFormFactorUnavailable })
            {
                Log.Info(message);
            }
            else
            {
                Log.Warning(message);
            }

            return null;
        }
    }

    public void BeginFrame()
    {
        if (HasEnded || _session is not { } session)
        {
            return;
        }

        try
        {
            if (_eyes!.Failure is { } failure)
            {
                throw failure;
            }

            // A frame whose 3D stage never ran is ended empty, so the runtime's frame loop keeps going.
            session.EndFrame(null, 0);
            if (!session.PollEvents())
            {
                End($"OpenXR: {session.Over}; the headset session is over.");
                return;
            }

            session.BeginFrame();
            if (!session.Running)
            {
                _input!.Clear();
                _hands?.Clear();
                return;
            }

            if (session.Locate(session.ViewSpace, out _) is { } head)
            {
                Head = head;
            }

            _eyes.Head = Head;
            _eyes.Locate();
            _input!.Read();
            _hands?.Read();
        }
        catch (OpenXrException ex)
        {
            Fail(ex);
        }
    }

    public ControllerState Controller(HeadsetSide side) => IsRunning && _input is { } input ? input[side] : default;

    public bool TryGetHand(HeadsetSide side, HandState hand)
    {
        if (!IsRunning || _hands is null || !_hands[side].IsTracked)
        {
            hand.IsTracked = false;
            return false;
        }

        _hands[side].CopyTo(hand);
        return true;
    }

    public void Haptic(HeadsetSide side, float amplitude, float seconds)
    {
        if (!IsRunning || _input is not { } input)
        {
            return;
        }

        try
        {
            input.Haptic(side, amplitude, seconds);
        }
        catch (OpenXrException ex)
        {
            Fail(ex);
        }
    }

    /// <summary>Ends the session and releases everything, without the fallback's log line (the host is closing).</summary>
    public void Dispose()
    {
        if (!HasEnded)
        {
            HasEnded = true;
            EndReason = "closed";
            Release();
        }
    }

    private void SubmitFrame()
    {
        if (HasEnded || _session is not { FrameBegun: true } session)
        {
            return;
        }

        try
        {
            if (_eyes!.Failure is { } failure)
            {
                throw failure;
            }

            var layers = stackalloc XrBaseHeader*[2];
            var count = 0;
            XrCompositionLayerPassthrough passthrough;
            XrCompositionLayerProjection projection;
            var views = stackalloc XrCompositionLayerProjectionView[2];
            var realRoom = _passthrough is not null && _passthrough.TryFillLayer(&passthrough);
            if (realRoom)
            {
                layers[count++] = (XrBaseHeader*)&passthrough;
            }

            if (_eyes.TryFillLayer(&projection, views, blendAlpha: realRoom))
            {
                layers[count++] = (XrBaseHeader*)&projection;
            }

            session.EndFrame(layers, count);
        }
        catch (OpenXrException ex)
        {
            Fail(ex);
        }
    }

    private void Fail(OpenXrException failure) => End($"OpenXR: {failure.Function} failed: {failure.ResultName}; the headset session ends.");

    private void End(string reason)
    {
        if (HasEnded)
        {
            return;
        }

        HasEnded = true;
        EndReason = reason;
        Log.Warning(reason);
        Release();
        Ended?.Invoke(this);
    }

    private void Release()
    {
        if (ReferenceEquals(_host.Rendering.Stereo, _eyes))
        {
            _host.Rendering.Stereo = null;
        }

        if (_host.Stages.Render3D.Remove(_submit))
        {
            _host.Display.TargetFrameRate = _windowFrameRate;
        }

        _passthrough?.Dispose();
        _hands?.Dispose();
        _input?.Dispose();
        if (_eyes is not null)
        {
            // The session may end in the middle of a frame, with its draws into the eye images and the window's copy
            // of the left eye still on the GPU: they finish before the images go.
            GlxContext.FinishDrawing();
            _eyes.Dispose();
        }

        _session?.Dispose();
        _instance?.Dispose();
        (_passthrough, _hands, _input, _eyes, _session, _instance) = (null, null, null, null, null, null);
    }
}
