/*
 * Ties the game's inputs to OpenXR paths as plain data, without calling the runtime. The static
 * table is built through Left, Right and Both, which put a component such as input/menu/click
 * under the hand's user path. OpenXrInput walks the table after creating its actions and turns
 * each entry into a suggested binding; it also takes its subaction paths from HandPath, so both
 * sides name the hands alike. An input used in the table must therefore have an action created
 * there, or the lookup by input throws.
 */
namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>What a controller input means to the game; one OpenXR action each, for both hands.</summary>
internal enum ControllerInput
{
    /// <summary>
    /// Decides whether a controller is present: without an active, located grip pose, its other
    /// inputs are not read.
    /// </summary>
    GripPose,
    AimPose,
    Trigger,
    Squeeze,
    Thumbstick,
    Menu,
    Secondary,
    Haptic,
}

/// <summary>
/// The bindings the adapter suggests for the common controllers: each interaction profile with the input path of
/// every action it has, per hand. A controller without a menu button leaves the menu to its upper face button, so
/// every controller can toggle the panel.
/// </summary>
internal static class OpenXrBindings
{
    /// <summary>
    /// An input that a profile leaves out stays inactive on that controller and reads as zero or
    /// released; the simple controller, for example, has no squeeze or thumbstick. Where a click
    /// path feeds the trigger or squeeze, which are float actions, OpenXR converts the boolean, so
    /// a pressed select/click reads as 1 and a released one as 0.
    /// </summary>
    public static IReadOnlyList<Profile> Profiles { get; } =
    [
        new("/interaction_profiles/khr/simple_controller",
        [
            .. Both(ControllerInput.GripPose, "input/grip/pose"), .. Both(ControllerInput.AimPose, "input/aim/pose"),
            .. Both(ControllerInput.Trigger, "input/select/click"), .. Both(ControllerInput.Menu, "input/menu/click"),
            .. Both(ControllerInput.Haptic, "output/haptic"),
        ]),
        new("/interaction_profiles/oculus/touch_controller",
        [
            .. Both(ControllerInput.GripPose, "input/grip/pose"), .. Both(ControllerInput.AimPose, "input/aim/pose"),
            .. Both(ControllerInput.Trigger, "input/trigger/value"), .. Both(ControllerInput.Squeeze, "input/squeeze/value"),
            .. Both(ControllerInput.Thumbstick, "input/thumbstick"), Left(ControllerInput.Menu, "input/menu/click"),
            Left(ControllerInput.Secondary, "input/y/click"), Right(ControllerInput.Secondary, "input/b/click"),
            .. Both(ControllerInput.Haptic, "output/haptic"),
        ]),
        new("/interaction_profiles/valve/index_controller",
        [
            .. Both(ControllerInput.GripPose, "input/grip/pose"), .. Both(ControllerInput.AimPose, "input/aim/pose"),
            .. Both(ControllerInput.Trigger, "input/trigger/value"), .. Both(ControllerInput.Squeeze, "input/squeeze/value"),
            .. Both(ControllerInput.Thumbstick, "input/thumbstick"), Left(ControllerInput.Menu, "input/b/click"),
            .. Both(ControllerInput.Secondary, "input/b/click"), .. Both(ControllerInput.Haptic, "output/haptic"),
        ]),
        new("/interaction_profiles/htc/vive_controller",
        [
            .. Both(ControllerInput.GripPose, "input/grip/pose"), .. Both(ControllerInput.AimPose, "input/aim/pose"),
            .. Both(ControllerInput.Trigger, "input/trigger/value"), .. Both(ControllerInput.Squeeze, "input/squeeze/click"),
            .. Both(ControllerInput.Thumbstick, "input/trackpad"), .. Both(ControllerInput.Menu, "input/menu/click"),
            .. Both(ControllerInput.Haptic, "output/haptic"),
        ]),
        new("/interaction_profiles/microsoft/motion_controller",
        [
            .. Both(ControllerInput.GripPose, "input/grip/pose"), .. Both(ControllerInput.AimPose, "input/aim/pose"),
            .. Both(ControllerInput.Trigger, "input/trigger/value"), .. Both(ControllerInput.Squeeze, "input/squeeze/click"),
            .. Both(ControllerInput.Thumbstick, "input/thumbstick"), .. Both(ControllerInput.Menu, "input/menu/click"),
            .. Both(ControllerInput.Haptic, "output/haptic"),
        ]),
    ];

    /// <summary>
    /// Any value other than Left gives the right hand's path.
    /// </summary>
    public static string HandPath(HeadsetSide side) => side == HeadsetSide.Left ? "/user/hand/left" : "/user/hand/right";

    private static Binding Left(ControllerInput input, string component) => new(input, $"{HandPath(HeadsetSide.Left)}/{component}");

    private static Binding Right(ControllerInput input, string component) => new(input, $"{HandPath(HeadsetSide.Right)}/{component}");

    /// <summary>
    /// Gives two entries, left then right, which the table spreads into its list: input/grip/pose
    /// becomes /user/hand/left/input/grip/pose and /user/hand/right/input/grip/pose.
    /// </summary>
    private static Binding[] Both(ControllerInput input, string component) => [Left(input, component), Right(input, component)];

    public sealed record Profile(string Path, IReadOnlyList<Binding> Bindings);

    public readonly record struct Binding(ControllerInput Input, string Path);
}
