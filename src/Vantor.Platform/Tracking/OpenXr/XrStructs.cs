/*
 * Defines the memory layouts and numeric codes that XrApi's function pointers exchange with the
 * native OpenXR runtime. To call a function, the caller fills a structure, sets Type to the
 * matching XrType value and Next to null or to a further structure that extends it, and passes a
 * pointer. Output structures need Type and Next set as well, because the runtime reads them before
 * it writes. Field order and widths are the contract: changing them shifts later fields. Arrays
 * travel as a count and a pointer, whose memory must stay in place until the call returns.
 */
using System.Runtime.InteropServices;

namespace Vantor.Platform.Tracking.OpenXr;

// The C ABI of the OpenXR structures the adapter uses, written from the published OpenXR 1.0 standard. Handles and
// atoms are 64-bit integers, XrBool32 a 32-bit integer, and every structure starts with its type and next pointer.

internal static class XrType
{
    public const int ExtensionProperties = 2;
    public const int InstanceCreateInfo = 3;
    public const int SystemGetInfo = 4;
    public const int SystemProperties = 5;
    public const int ViewLocateInfo = 6;
    public const int View = 7;
    public const int SessionCreateInfo = 8;
    public const int SwapchainCreateInfo = 9;
    public const int SessionBeginInfo = 10;
    public const int ViewState = 11;
    public const int FrameEndInfo = 12;
    public const int HapticVibration = 13;
    public const int EventDataBuffer = 16;
    public const int EventDataInstanceLossPending = 17;
    public const int EventDataSessionStateChanged = 18;
    public const int ActionStateBoolean = 23;
    public const int ActionStateFloat = 24;
    public const int ActionStateVector2f = 25;
    public const int ActionStatePose = 27;
    public const int ActionSetCreateInfo = 28;
    public const int ActionCreateInfo = 29;
    public const int InstanceProperties = 32;
    /// <summary>
    /// Has no structure of its own here: XrBaseHeader is passed with this Type, as for
    /// FrameBeginInfo and the swapchain acquire and release infos.
    /// </summary>
    public const int FrameWaitInfo = 33;
    public const int CompositionLayerProjection = 35;
    public const int ReferenceSpaceCreateInfo = 37;
    public const int ActionSpaceCreateInfo = 38;
    public const int ViewConfigurationView = 41;
    public const int SpaceLocation = 42;
    public const int FrameState = 44;
    public const int FrameBeginInfo = 46;
    public const int CompositionLayerProjectionView = 48;
    public const int InteractionProfileSuggestedBinding = 51;
    public const int SwapchainImageAcquireInfo = 55;
    public const int SwapchainImageWaitInfo = 56;
    public const int SwapchainImageReleaseInfo = 57;
    public const int ActionStateGetInfo = 58;
    public const int HapticActionInfo = 59;
    public const int SessionActionSetsAttachInfo = 60;
    public const int ActionsSyncInfo = 61;
    /// <summary>
    /// Extension codes follow the standard's scheme, 1000000000 + (extension number - 1) × 1000 +
    /// offset. For this one, extension 24 and offset 1 give 1000000000 + 23000 + 1 = 1000023001.
    /// </summary>
    public const int GraphicsBindingOpenGlXlib = 1000023001;
    public const int SwapchainImageOpenGl = 1000023004;
    public const int GraphicsRequirementsOpenGl = 1000023005;
    public const int SystemHandTrackingProperties = 1000051000;
    public const int HandTrackerCreateInfo = 1000051001;
    public const int HandJointsLocateInfo = 1000051002;
    public const int HandJointLocations = 1000051003;
    public const int SystemPassthroughProperties = 1000118000;
    public const int PassthroughCreateInfo = 1000118001;
    public const int PassthroughLayerCreateInfo = 1000118002;
    public const int CompositionLayerPassthrough = 1000118003;
}

internal static class XrConst
{
    public const int FormFactorHeadMountedDisplay = 1;
    public const int ViewConfigurationPrimaryStereo = 2;
    public const int BlendModeOpaque = 1;
    public const int ReferenceSpaceView = 1;
    public const int ReferenceSpaceLocal = 2;
    public const int ReferenceSpaceStage = 3;
    /// <summary>
    /// Its number lies in the extension range, unlike the three core spaces above, so a runtime may
    /// not offer it; EnumerateReferenceSpaces lists what the session has.
    /// </summary>
    public const int ReferenceSpaceLocalFloor = 1000426000;
    public const int ActionBoolean = 1;
    public const int ActionFloat = 2;
    public const int ActionVector2f = 3;
    public const int ActionPose = 4;
    public const int ActionVibration = 100;
    public const int HandLeft = 1;
    public const int HandRight = 2;
    /// <summary>
    /// The size of the standard's default joint set: palm and wrist, 4 thumb joints and 5 for each
    /// of the other four fingers, 2 + 4 + 20 = 26. The joint array needs this many elements.
    /// </summary>
    public const int HandJointCount = 26;
    /// <summary>
    /// These are bits to be tested with &amp;: location flags of 0x3 mean both position and
    /// orientation can be used. Valid without tracked means the runtime is giving an estimated or
    /// last known position.
    /// </summary>
    public const ulong PositionValid = 0x2;
    public const ulong OrientationValid = 0x1;
    public const ulong PositionTracked = 0x8;
    public const ulong SwapchainColorAttachment = 0x1;
    public const ulong SwapchainTransferDestination = 0x10;
    public const ulong SwapchainSampled = 0x20;
    /// <summary>
    /// Makes the compositor use the layer's alpha; without it the layer counts as opaque and hides
    /// what lies beneath, such as a passthrough layer.
    /// </summary>
    public const ulong LayerBlendTextureSourceAlpha = 0x2;
    public const long InfiniteDuration = 0x7fffffffffffffff;
    /// <summary>
    /// The name sizes count bytes and include the terminating zero, so 128 leaves room for 127
    /// bytes of text.
    /// </summary>
    public const int MaxExtensionName = 128;
    public const int MaxRuntimeName = 128;
    public const int MaxSystemName = 256;
    public const int MaxActionSetName = 64;
    public const int MaxActionName = 64;
    public const int MaxLocalizedActionSetName = 128;
    public const int MaxLocalizedActionName = 128;

    /// <summary>
    /// Packs 16 bits of major, 16 of minor and 32 of patch: 1.0.34 gives 0x0001000000000022. Values
    /// are not masked, so a minor above 0xFFFF would spill into the major. With major on top,
    /// packed versions compare correctly as plain numbers.
    /// </summary>
    public static ulong MakeVersion(ulong major, ulong minor, ulong patch) => (major << 48) | (minor << 32) | patch;
}

[StructLayout(LayoutKind.Sequential)]
internal struct XrQuaternion
{
    public float X, Y, Z, W;
}

[StructLayout(LayoutKind.Sequential)]
internal struct XrVector3
{
    public float X, Y, Z;
}

[StructLayout(LayoutKind.Sequential)]
internal struct XrPosef
{
    public XrQuaternion Orientation;
    public XrVector3 Position;

    /// <summary>
    /// W = 1 makes it a unit quaternion with no rotation. A default XrPosef has an all-zero
    /// quaternion, which is not a rotation and which the runtime rejects as an invalid pose.
    /// </summary>
    public static XrPosef Identity => new() { Orientation = new XrQuaternion { W = 1 } };
}

[StructLayout(LayoutKind.Sequential)]
internal struct XrFov
{
    public float AngleLeft, AngleRight, AngleUp, AngleDown;
}

/// <summary>
/// The common start of the structures that have Type and Next. On 64-bit, four bytes of padding
/// after Type put Next at offset 8; sequential layout inserts them as C does.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrBaseHeader
{
    public int Type;
    public void* Next;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrExtensionProperties
{
    public int Type;
    public void* Next;
    public fixed byte ExtensionName[XrConst.MaxExtensionName];
    public uint ExtensionVersion;
}

/// <summary>
/// Embedded by value in XrInstanceCreateInfo, so it has no Type or Next. The arrays are inline: 128
/// + 4 + 128 + 4 puts ApiVersion at offset 264, a multiple of 8, without padding.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrApplicationInfo
{
    public fixed byte ApplicationName[128];
    public uint ApplicationVersion;
    public fixed byte EngineName[128];
    public uint EngineVersion;
    public ulong ApiVersion;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrInstanceCreateInfo
{
    public int Type;
    public void* Next;
    public ulong CreateFlags;
    public XrApplicationInfo ApplicationInfo;
    public uint EnabledApiLayerCount;
    /// <summary>
    /// Points to an array of pointers, each to a zero-terminated name such as XrText.Encode makes.
    /// Both the array and the names must stay pinned until CreateInstance returns.
    /// </summary>
    public byte** EnabledApiLayerNames;
    public uint EnabledExtensionCount;
    public byte** EnabledExtensionNames;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrInstanceProperties
{
    public int Type;
    public void* Next;
    public ulong RuntimeVersion;
    public fixed byte RuntimeName[XrConst.MaxRuntimeName];
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSystemGetInfo
{
    public int Type;
    public void* Next;
    public int FormFactor;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSystemProperties
{
    public int Type;
    public void* Next;
    public ulong SystemId;
    public uint VendorId;
    public fixed byte SystemName[XrConst.MaxSystemName];
    /// <summary>
    /// Native nested structures for graphics and tracking are flattened here; this works because
    /// their fields are 4 bytes wide and need no padding between them. Height comes before width.
    /// </summary>
    public uint MaxSwapchainImageHeight;
    public uint MaxSwapchainImageWidth;
    public uint MaxLayerCount;
    public uint OrientationTracking;
    public uint PositionTracking;
}

/// <summary>The system-properties extension both hand tracking and passthrough chain: one support flag.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSystemSupportProperties
{
    public int Type;
    public void* Next;
    public uint Supported;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrViewConfigurationView
{
    public int Type;
    public void* Next;
    public uint RecommendedImageRectWidth;
    public uint MaxImageRectWidth;
    public uint RecommendedImageRectHeight;
    public uint MaxImageRectHeight;
    public uint RecommendedSwapchainSampleCount;
    public uint MaxSwapchainSampleCount;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrGraphicsRequirementsOpenGl
{
    public int Type;
    public void* Next;
    public ulong MinApiVersionSupported;
    public ulong MaxApiVersionSupported;
}

/// <summary>
/// Goes into XrSessionCreateInfo.Next to tell the runtime which OpenGL context the session works
/// with. VisualId is 4 bytes at offset 24, and padding puts GlxFbConfig at 32.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrGraphicsBindingOpenGlXlib
{
    public int Type;
    public void* Next;
    public nint XDisplay;
    public uint VisualId;
    public nint GlxFbConfig;
    public nuint GlxDrawable;
    public nint GlxContext;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSessionCreateInfo
{
    public int Type;
    public void* Next;
    public ulong CreateFlags;
    public ulong SystemId;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSessionBeginInfo
{
    public int Type;
    public void* Next;
    public int PrimaryViewConfigurationType;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrReferenceSpaceCreateInfo
{
    public int Type;
    public void* Next;
    public int ReferenceSpaceType;
    public XrPosef PoseInReferenceSpace;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionSpaceCreateInfo
{
    public int Type;
    public void* Next;
    public ulong Action;
    public ulong SubactionPath;
    public XrPosef PoseInActionSpace;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSpaceLocation
{
    public int Type;
    public void* Next;
    /// <summary>
    /// Test the valid bits before using Pose; a successful call can still leave it undefined when
    /// they are clear.
    /// </summary>
    public ulong LocationFlags;
    public XrPosef Pose;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSwapchainCreateInfo
{
    public int Type;
    public void* Next;
    public ulong CreateFlags;
    public ulong UsageFlags;
    public long Format;
    public uint SampleCount;
    public uint Width;
    public uint Height;
    public uint FaceCount;
    public uint ArraySize;
    public uint MipCount;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSwapchainImageOpenGl
{
    public int Type;
    public void* Next;
    /// <summary>
    /// An OpenGL texture name owned by the runtime, valid until the swapchain is destroyed; the
    /// application draws into it but must not delete it.
    /// </summary>
    public uint Image;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSwapchainImageWaitInfo
{
    public int Type;
    public void* Next;
    /// <summary>
    /// In nanoseconds. Running out of time gives a positive result, which Check does not throw on,
    /// so the caller has to compare it.
    /// </summary>
    public long Timeout;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrFrameState
{
    public int Type;
    public void* Next;
    public long PredictedDisplayTime;
    public long PredictedDisplayPeriod;
    /// <summary>
    /// Zero means drawing can be skipped, but the frame must still be begun and ended, for which a
    /// LayerCount of 0 is allowed.
    /// </summary>
    public uint ShouldRender;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrFrameEndInfo
{
    public int Type;
    public void* Next;
    public long DisplayTime;
    public int EnvironmentBlendMode;
    public uint LayerCount;
    /// <summary>
    /// Layers are composed in array order, the first at the bottom, so a passthrough layer must
    /// come before the projection layer drawn over it.
    /// </summary>
    public XrBaseHeader** Layers;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrCompositionLayerProjection
{
    public int Type;
    public void* Next;
    public ulong LayerFlags;
    public ulong Space;
    public uint ViewCount;
    public XrCompositionLayerProjectionView* Views;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrCompositionLayerProjectionView
{
    public int Type;
    public void* Next;
    public XrPosef Pose;
    public XrFov Fov;
    public ulong Swapchain;
    public int RectX;
    public int RectY;
    public int RectWidth;
    public int RectHeight;
    public uint ImageArrayIndex;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrCompositionLayerPassthrough
{
    public int Type;
    public void* Next;
    public ulong Flags;
    public ulong Space;
    public ulong LayerHandle;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrViewLocateInfo
{
    public int Type;
    public void* Next;
    public int ViewConfigurationType;
    public long DisplayTime;
    public ulong Space;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrViewState
{
    public int Type;
    public void* Next;
    public ulong ViewStateFlags;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrView
{
    public int Type;
    public void* Next;
    public XrPosef Pose;
    public XrFov Fov;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionSetCreateInfo
{
    public int Type;
    public void* Next;
    public fixed byte ActionSetName[XrConst.MaxActionSetName];
    public fixed byte LocalizedActionSetName[XrConst.MaxLocalizedActionSetName];
    public uint Priority;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionCreateInfo
{
    public int Type;
    public void* Next;
    public fixed byte ActionName[XrConst.MaxActionName];
    public int ActionType;
    public uint CountSubactionPaths;
    public ulong* SubactionPaths;
    public fixed byte LocalizedActionName[XrConst.MaxLocalizedActionName];
}

[StructLayout(LayoutKind.Sequential)]
internal struct XrActionSuggestedBinding
{
    public ulong Action;
    public ulong Binding;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrInteractionProfileSuggestedBinding
{
    public int Type;
    public void* Next;
    public ulong InteractionProfile;
    public uint CountSuggestedBindings;
    public XrActionSuggestedBinding* SuggestedBindings;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrSessionActionSetsAttachInfo
{
    public int Type;
    public void* Next;
    public uint CountActionSets;
    public ulong* ActionSets;
}

[StructLayout(LayoutKind.Sequential)]
internal struct XrActiveActionSet
{
    public ulong ActionSet;
    public ulong SubactionPath;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionsSyncInfo
{
    public int Type;
    public void* Next;
    public uint CountActiveActionSets;
    public XrActiveActionSet* ActiveActionSets;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionStateGetInfo
{
    public int Type;
    public void* Next;
    public ulong Action;
    public ulong SubactionPath;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionStateBoolean
{
    public int Type;
    public void* Next;
    /// <summary>
    /// Booleans are uint because the native type is 32 bits wide; test for != 0. The value has
    /// meaning only while IsActive is not 0, and ChangedSinceLastSync compares the last two syncs.
    /// </summary>
    public uint CurrentState;
    public uint ChangedSinceLastSync;
    public long LastChangeTime;
    public uint IsActive;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionStateFloat
{
    public int Type;
    public void* Next;
    public float CurrentState;
    public uint ChangedSinceLastSync;
    public long LastChangeTime;
    public uint IsActive;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionStateVector2f
{
    public int Type;
    public void* Next;
    public float X;
    public float Y;
    public uint ChangedSinceLastSync;
    public long LastChangeTime;
    public uint IsActive;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrActionStatePose
{
    public int Type;
    public void* Next;
    public uint IsActive;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrHapticActionInfo
{
    public int Type;
    public void* Next;
    public ulong Action;
    public ulong SubactionPath;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrHapticVibration
{
    public int Type;
    public void* Next;
    public long Duration;
    public float Frequency;
    public float Amplitude;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrEventDataBuffer
{
    public int Type;
    public void* Next;
    /// <summary>
    /// Room for the body of an event. Once Type is known, the buffer's address can be cast to the
    /// specific event structure, which starts with the same two fields.
    /// </summary>
    public fixed byte Varying[4000];
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrEventDataSessionStateChanged
{
    public int Type;
    public void* Next;
    public ulong Session;
    public int State;
    public long Time;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrHandTrackerCreateInfo
{
    public int Type;
    public void* Next;
    public int Hand;
    public int HandJointSet;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrHandJointsLocateInfo
{
    public int Type;
    public void* Next;
    public ulong BaseSpace;
    public long Time;
}

/// <summary>
/// An array element, so it has no Type or Next: 8 + 28 + 4 = 40 bytes. LocationFlags is per joint,
/// so some joints can be valid while others are not.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct XrHandJointLocation
{
    public ulong LocationFlags;
    public XrPosef Pose;
    public float Radius;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrHandJointLocations
{
    public int Type;
    public void* Next;
    public uint IsActive;
    /// <summary>
    /// Set by the caller, together with a buffer of that many elements; the runtime fills the
    /// buffer and sets IsActive to 0 when the hand is not tracked.
    /// </summary>
    public uint JointCount;
    public XrHandJointLocation* JointLocations;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrPassthroughCreateInfo
{
    public int Type;
    public void* Next;
    public ulong Flags;
}

[StructLayout(LayoutKind.Sequential)]
internal unsafe struct XrPassthroughLayerCreateInfo
{
    public int Type;
    public void* Next;
    public ulong Passthrough;
    public ulong Flags;
    public int Purpose;
}

/// <summary>The session states OpenXR defines, in their numeric order.</summary>
internal enum XrSessionState
{
    Unknown = 0,
    Idle = 1,
    /// <summary>
    /// BeginSession is valid in this state, which the runtime announces through an event after
    /// Idle.
    /// </summary>
    Ready = 2,
    Synchronized = 3,
    Visible = 4,
    Focused = 5,
    /// <summary>
    /// EndSession is due in this state, before the session can move on to Idle and Exiting.
    /// </summary>
    Stopping = 6,
    LossPending = 7,
    Exiting = 8,
}
