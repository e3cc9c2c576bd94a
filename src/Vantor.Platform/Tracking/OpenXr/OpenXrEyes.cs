/*
 * Owns the images a headset frame is drawn into, and tells the renderer where each eye is. Each
 * frame the runtime sets `Head` and calls `Locate`; the renderer then brackets each eye's drawing
 * with `TryBeginView` and `EndView`, and `TryFillLayer` describes the result for the end of the
 * frame. The swapchains live from constructor to `Dispose`, while the located and drawn flags are
 * reset by each `Locate`. A failed call during drawing is not thrown into the renderer but kept in
 * `Failure`, which the runtime throws at its next frame step.
 */
using Vantor.Platform.Rendering;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The two eyes: a swapchain of OpenGL images each, the views located for the frame, and the projection layer that
/// hands the drawn images back. The renderer draws the main camera into them through <see cref="IStereoViews"/>.
/// </summary>
internal sealed unsafe class OpenXrEyes : IStereoViews, IDisposable
{
    // An sRGB image takes our gamma-encoded colours as they are and tells the compositor so; plain RGBA8 otherwise.
    private static readonly long[] PreferredFormats = [0x8C43, 0x8058];

    private readonly OpenXrInstance _instance;
    private readonly OpenXrSession _session;
    private readonly Swapchain[] _swapchains = new Swapchain[2];
    /// <summary>
    /// Written by `Locate` and read again by `TryFillLayer`, so the poses and angles submitted are
    /// the ones the images were drawn with.
    /// </summary>
    private readonly XrView[] _views = new XrView[2];
    /// <summary>
    /// Set only once an eye's image has been released without error.
    /// </summary>
    private readonly bool[] _drawn = new bool[2];
    private bool _located;

    public OpenXrEyes(OpenXrInstance instance, OpenXrSession session)
    {
        (_instance, _session) = (instance, session);
        // A constructor that throws leaves its caller nothing to dispose, so a first swapchain
        // would leak if the second failed.
        try
        {
            var format = ChooseFormat();
            for (var i = 0; i < 2; i++)
            {
                CreateSwapchain(ref _swapchains[i], format);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The failure of the last image taken or given back, for the runtime to end the session with.</summary>
    public OpenXrException? Failure { get; private set; }

    /// <summary>
    /// Either both eyes or none. `ShouldRender` needs a begun frame, so this falls to 0 once the
    /// frame ends; it also stays 0 after a failure, since nothing clears `Failure`.
    /// </summary>
    public int ViewCount => _located && _session.ShouldRender && Failure is null ? 2 : 0;

    /// <summary>Locates both eyes for the begun frame; their poses relative to <see cref="Head"/> go to the renderer.</summary>
    public void Locate()
    {
        // Reset before the early return, so a frame that is not rendered cannot submit the eyes
        // drawn in an earlier one.
        Array.Clear(_drawn);
        _located = false;
        if (!_session.ShouldRender)
        {
            return;
        }

        var info = new XrViewLocateInfo
        {
            Type = XrType.ViewLocateInfo,
            ViewConfigurationType = XrConst.ViewConfigurationPrimaryStereo,
            DisplayTime = _session.DisplayTime,
            Space = _session.TrackingSpace,
        };
        var state = new XrViewState { Type = XrType.ViewState };
        uint count = 0;
        // OpenXR requires the type tag in every output struct before the call, including each
        // array element.
        _views[0] = new XrView { Type = XrType.View };
        _views[1] = _views[0];
        fixed (XrView* views = _views)
        {
            XrApi.Check(_instance.Api.LocateViews(_session.Handle, &info, &state, 2, &count, views), "xrLocateViews");
        }

        const ulong valid = XrConst.PositionValid | XrConst.OrientationValid;
        // The call can succeed without usable poses, so position and orientation must both be
        // flagged valid before anything is drawn from them.
        _located = count == 2 && (state.ViewStateFlags & valid) == valid;
    }

    /// <summary>The head (the view space) in tracking space: the main camera stands for it, the eyes are drawn around it.</summary>
    public Pose Head { get; set; } = Pose.Identity;

    public bool TryBeginView(int index, out EyeView view)
    {
        view = default;
        if (index is < 0 or > 1 || ViewCount == 0)
        {
            return false;
        }

        ref var swapchain = ref _swapchains[index];
        try
        {
            // Acquiring only names the next image; the compositor may still be reading it until
            // the wait returns, so drawing must not start earlier.
            var acquire = new XrBaseHeader { Type = XrType.SwapchainImageAcquireInfo };
            uint image;
            XrApi.Check(_instance.Api.AcquireSwapchainImage(swapchain.Handle, &acquire, &image), "xrAcquireSwapchainImage");
            // Set before the wait, so that a failing wait still leads to the image being released
            // in the catch block.
            swapchain.Acquired = true;
            var wait = new XrSwapchainImageWaitInfo { Type = XrType.SwapchainImageWaitInfo, Timeout = XrConst.InfiniteDuration };
            XrApi.Check(_instance.Api.WaitSwapchainImage(swapchain.Handle, &wait), "xrWaitSwapchainImage");
            var eye = XrPoses.ToPose(_views[index].Pose);
            var relative = XrPoses.Relative(Head, eye);
            var fov = _views[index].Fov;
            // The angles are signed from the view axis, so the tangents give an off-centre
            // frustum: -45 degrees left and +40 degrees right become about -1.0 and +0.84.
            view = new EyeView(relative.Position, relative.Rotation, MathF.Tan(fov.AngleLeft), MathF.Tan(fov.AngleRight),
                MathF.Tan(fov.AngleUp), MathF.Tan(fov.AngleDown),
                new EyeTarget(swapchain.Images[image], swapchain.Width, swapchain.Height, (uint)swapchain.Format));
            return true;
        }
        catch (OpenXrException ex)
        {
            Failure = ex;
            GiveBackAfterFailure(ref swapchain);
            return false;
        }
    }

    public void EndView(int index)
    {
        ref var swapchain = ref _swapchains[index];
        // Covers an eye whose `TryBeginView` returned false: there is no image to release, and the
        // eye stays undrawn.
        if (!swapchain.Acquired)
        {
            return;
        }

        try
        {
            ReleaseIfAcquired(ref swapchain);
            _drawn[index] = true;
        }
        catch (OpenXrException ex)
        {
            Failure = ex;
        }
    }

    /// <summary>Fills the projection layer when both eyes were drawn this frame; false otherwise.</summary>
    public bool TryFillLayer(XrCompositionLayerProjection* layer, XrCompositionLayerProjectionView* views, bool blendAlpha)
    {
        // With only one eye drawn there is no projection layer at all, and the caller ends the
        // frame without it.
        if (!_drawn[0] || !_drawn[1])
        {
            return false;
        }

        for (var i = 0; i < 2; i++)
        {
            // The layer keeps a pointer to this caller-owned array, which must therefore stay
            // alive until the frame has been ended.
            views[i] = new XrCompositionLayerProjectionView
            {
                Type = XrType.CompositionLayerProjectionView,
                Pose = _views[i].Pose,
                Fov = _views[i].Fov,
                Swapchain = _swapchains[i].Handle,
                RectWidth = _swapchains[i].Width,
                RectHeight = _swapchains[i].Height,
            };
        }

        *layer = new XrCompositionLayerProjection
        {
            Type = XrType.CompositionLayerProjection,
            LayerFlags = blendAlpha ? XrConst.LayerBlendTextureSourceAlpha : 0,
            Space = _session.TrackingSpace,
            ViewCount = 2,
            Views = views,
        };
        return true;
    }

    public void Dispose()
    {
        for (var i = 0; i < _swapchains.Length; i++)
        {
            if (_swapchains[i].Handle != 0)
            {
                OpenXrTeardown.Call(_instance.Api.DestroySwapchain(_swapchains[i].Handle), "xrDestroySwapchain");
                // Clearing the slot zeroes its handle, so a repeated `Dispose` skips it.
                _swapchains[i] = default;
            }
        }
    }

    /// <summary>Hands back an image taken before a call failed; the session is ending, so a second failure only keeps the first.</summary>
    private void GiveBackAfterFailure(ref Swapchain swapchain)
    {
        try
        {
            ReleaseIfAcquired(ref swapchain);
        }
        catch (OpenXrException)
        {
            // The first failure is the one the session ends with.
        }
    }

    private void ReleaseIfAcquired(ref Swapchain swapchain)
    {
        if (!swapchain.Acquired)
        {
            return;
        }

        // Cleared before the call, so a release that fails is not attempted a second time.
        swapchain.Acquired = false;
        var release = new XrBaseHeader { Type = XrType.SwapchainImageReleaseInfo };
        XrApi.Check(_instance.Api.ReleaseSwapchainImage(swapchain.Handle, &release), "xrReleaseSwapchainImage");
    }

    private long ChooseFormat()
    {
        uint count = 0;
        // The first call, with capacity 0, only asks for the count; the second fills an array of
        // that size.
        XrApi.Check(_instance.Api.EnumerateSwapchainFormats(_session.Handle, 0, &count, null), "xrEnumerateSwapchainFormats");
        var formats = new long[count];
        fixed (long* list = formats)
        {
            XrApi.Check(_instance.Api.EnumerateSwapchainFormats(_session.Handle, count, &count, list), "xrEnumerateSwapchainFormats");
        }

        // Our order decides, not the runtime's: if both formats are offered, the sRGB one is
        // taken.
        foreach (var preferred in PreferredFormats)
        {
            if (formats.Contains(preferred))
            {
                return preferred;
            }
        }

        throw new HeadsetUnavailableException("the runtime offers no RGBA8 eye images");
    }

    private void CreateSwapchain(ref Swapchain swapchain, long format)
    {
        var (width, height) = _instance.EyeSize;
        var info = new XrSwapchainCreateInfo
        {
            Type = XrType.SwapchainCreateInfo,
            UsageFlags = XrConst.SwapchainColorAttachment | XrConst.SwapchainSampled | XrConst.SwapchainTransferDestination,
            Format = format,
            SampleCount = 1,
            Width = (uint)width,
            Height = (uint)height,
            FaceCount = 1,
            ArraySize = 1,
            MipCount = 1,
        };
        ulong handle;
        XrApi.Check(_instance.Api.CreateSwapchain(_session.Handle, &info, &handle), "xrCreateSwapchain");
        // Stored before the images are listed, so that `Dispose` finds the handle if a later call
        // throws.
        swapchain = new Swapchain { Handle = handle, Width = width, Height = height, Format = format, Images = [] };
        uint count = 0;
        XrApi.Check(_instance.Api.EnumerateSwapchainImages(handle, 0, &count, null), "xrEnumerateSwapchainImages");
        var images = new XrSwapchainImageOpenGl[count];
        for (var i = 0; i < images.Length; i++)
        {
            images[i].Type = XrType.SwapchainImageOpenGl;
        }

        fixed (XrSwapchainImageOpenGl* list = images)
        {
            XrApi.Check(_instance.Api.EnumerateSwapchainImages(handle, count, &count, list), "xrEnumerateSwapchainImages");
        }

        // Keeps the runtime's order, because the index from acquiring an image selects its texture
        // here: index 2 means `Images[2]`.
        swapchain.Images = images.Select(image => image.Image).ToArray();
    }

    /// <summary>
    /// A mutable struct, so methods take it by `ref`; a change to `Acquired` on a copy would be
    /// lost. A zero `Handle` marks a slot without a swapchain.
    /// </summary>
    private struct Swapchain
    {
        public ulong Handle;
        public int Width;
        public int Height;
        public long Format;
        public uint[] Images;
        public bool Acquired;
    }
}
