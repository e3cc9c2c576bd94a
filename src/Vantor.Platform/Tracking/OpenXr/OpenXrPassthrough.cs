/*
 * Holds the native passthrough feature and its layer for one session, and switches them on and off
 * through Enabled. OpenXrRuntime calls TryFillLayer while submitting a frame and places the result
 * before the projection layer. A failed switch is handed to the callback instead of thrown; the
 * runtime's callback ends the session and disposes this object, so the setter does nothing more
 * after it.
 */
namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The real room through XR_FB_passthrough: the passthrough feature and one full-view layer, paused until enabled.
/// While it runs, the frame puts the passthrough layer under the game's picture, which then blends by its alpha, so
/// whatever a camera cleared to transparent shows the room.
/// </summary>
internal sealed unsafe class OpenXrPassthrough : IPassthrough, IDisposable
{
    private readonly OpenXrInstance _instance;
    private readonly OpenXrSession _session;
    private readonly Action<OpenXrException> _failed;
    private ulong _passthrough;
    private ulong _layer;
    /// <summary>
    /// Holds what was asked for, while _started holds what the runtime accepted; after a failed
    /// start they are true and false.
    /// </summary>
    private bool _enabled;
    private bool _started;

    public OpenXrPassthrough(OpenXrInstance instance, OpenXrSession session, Action<OpenXrException> failed)
    {
        (_instance, _session, _failed) = (instance, session, failed);
        try
        {
            var info = new XrPassthroughCreateInfo { Type = XrType.PassthroughCreateInfo };
            ulong passthrough;
            XrApi.Check(instance.Api.CreatePassthrough(session.Handle, &info, &passthrough), "xrCreatePassthroughFB");
            // Stored before the layer is created, so that Dispose can destroy it if the next call
            // fails.
            _passthrough = passthrough;
            var layerInfo = new XrPassthroughLayerCreateInfo { Type = XrType.PassthroughLayerCreateInfo, Passthrough = passthrough };
            ulong layer;
            XrApi.Check(instance.Api.CreatePassthroughLayer(session.Handle, &layerInfo, &layer), "xrCreatePassthroughLayerFB");
            _layer = layer;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Repeating a value makes no native calls, and after Dispose the zero handle turns
            // each assignment into a no-op.
            if (value == _enabled || _passthrough == 0)
            {
                return;
            }

            _enabled = value;
            try
            {
                if (value)
                {
                    // The feature starts before its layer resumes, and pausing goes the other way
                    // round. _started is set only once both calls succeed, so no frame includes a
                    // half-started layer.
                    XrApi.Check(_instance.Api.PassthroughStart(_passthrough), "xrPassthroughStartFB");
                    XrApi.Check(_instance.Api.PassthroughLayerResume(_layer), "xrPassthroughLayerResumeFB");
                    _started = true;
                }
                else
                {
                    // Cleared first, so the layer leaves the frame even if a pause call fails.
                    _started = false;
                    XrApi.Check(_instance.Api.PassthroughLayerPause(_layer), "xrPassthroughLayerPauseFB");
                    XrApi.Check(_instance.Api.PassthroughPause(_passthrough), "xrPassthroughPauseFB");
                }
            }
            catch (OpenXrException ex)
            {
                _started = false;
                _failed(ex);
            }
        }
    }

    /// <summary>Started, and the session shows frames (a stopped session shows no room).</summary>
    public bool IsRunning => _started && _session.Running;

    /// <summary>The frame's passthrough layer, while it runs.</summary>
    public bool TryFillLayer(XrCompositionLayerPassthrough* layer)
    {
        // When the session stops, this returns false although Enabled stays true; the layer comes
        // back once the session runs again. On false the target is left unwritten and must not be
        // submitted.
        if (!IsRunning)
        {
            return false;
        }

        *layer = new XrCompositionLayerPassthrough
        {
            Type = XrType.CompositionLayerPassthrough,
            Flags = XrConst.LayerBlendTextureSourceAlpha,
            LayerHandle = _layer,
        };
        return true;
    }

    public void Dispose()
    {
        _started = false;
        // The layer was made from the passthrough feature, so it goes first. The zero checks cover
        // a half-finished constructor and a repeated Dispose.
        if (_layer != 0)
        {
            OpenXrTeardown.Call(_instance.Api.DestroyPassthroughLayer(_layer), "xrDestroyPassthroughLayerFB");
            _layer = 0;
        }

        if (_passthrough != 0)
        {
            OpenXrTeardown.Call(_instance.Api.DestroyPassthrough(_passthrough), "xrDestroyPassthroughFB");
            _passthrough = 0;
        }
    }
}
