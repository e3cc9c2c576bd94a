/*
 * Sets up OpenXR actions for both controllers and turns their state into one ControllerState per
 * hand. The constructor resolves the hand paths, creates the actions, suggests the bindings from
 * OpenXrBindings, attaches the set and makes the pose spaces, in an order where each step relies
 * on earlier ones. Read then syncs once and reads each hand through small typed getters, and the
 * stored states serve the indexer until the next Read or Clear. Haptic also consults them, so it
 * does nothing for a controller absent at the last Read.
 */
using System.Numerics;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tracking.OpenXr;

/// <summary>
/// The controllers: one action set with the game's actions for both hands (grip and aim poses, trigger, grip
/// squeeze, thumbstick, menu, upper face button, vibration), suggested for the common controllers, synced and read
/// once per frame. While the app has no focus the runtime keeps the actions inactive, so nothing reads as pressed.
/// </summary>
internal sealed unsafe class OpenXrInput : IDisposable
{
    private readonly OpenXrInstance _instance;
    private readonly OpenXrSession _session;
    /// <summary>
    /// The two hands' paths as OpenXR handles, indexed by HeadsetSide. They tell the left hand's
    /// state from the right's, since each action is shared by both.
    /// </summary>
    private readonly ulong[] _hands = new ulong[2];
    private readonly Dictionary<ControllerInput, ulong> _actions = [];
    private readonly ulong[] _gripSpaces = new ulong[2];
    private readonly ulong[] _aimSpaces = new ulong[2];
    private readonly ControllerState[] _states = new ControllerState[2];
    private ulong _actionSet;

    public OpenXrInput(OpenXrInstance instance, OpenXrSession session)
    {
        (_instance, _session) = (instance, session);
        try
        {
            // Comes first because CreateAction passes these paths as the action's subaction paths.
            _hands[0] = instance.Path(OpenXrBindings.HandPath(HeadsetSide.Left));
            _hands[1] = instance.Path(OpenXrBindings.HandPath(HeadsetSide.Right));
            CreateActions();
            SuggestBindings();
            // OpenXR fixes a set's actions and suggested bindings once it is attached to a
            // session, so everything above has to be done by now.
            Attach();
            for (var side = 0; side < 2; side++)
            {
                _gripSpaces[side] = CreateActionSpace(ControllerInput.GripPose, _hands[side]);
                _aimSpaces[side] = CreateActionSpace(ControllerInput.AimPose, _hands[side]);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public ControllerState this[HeadsetSide side] => _states[(int)side];

    /// <summary>Syncs the actions and reads both controllers for the begun frame.</summary>
    public void Read()
    {
        var active = new XrActiveActionSet { ActionSet = _actionSet };
        var sync = new XrActionsSyncInfo { Type = XrType.ActionsSyncInfo, CountActiveActionSets = 1, ActiveActionSets = &active };
        // Action states change only on a sync. Without this call the getters below would keep
        // returning the previous frame's values.
        XrApi.Check(_instance.Api.SyncActions(_session.Handle, &sync), "xrSyncActions");
        for (var side = 0; side < 2; side++)
        {
            _states[side] = ReadController(side);
        }
    }

    /// <summary>Clears both controllers (the session is not running).</summary>
    public void Clear() => Array.Clear(_states);

    public void Haptic(HeadsetSide side, float amplitude, float seconds)
    {
        // The negated comparison also turns away NaN, along with zero and negative durations.
        // CanVibrate is true only when the last Read located this hand's grip pose.
        if (!_states[(int)side].CanVibrate || !(seconds > 0f))
        {
            return;
        }

        var info = new XrHapticActionInfo
        {
            Type = XrType.HapticActionInfo,
            Action = _actions[ControllerInput.Haptic],
            SubactionPath = _hands[(int)side],
        };
        // The duration is in nanoseconds and capped at 10 seconds. For 0.05 seconds, the product
        // rounds to 50000 microseconds, and times 1000 gives 50000000. An infinite duration ends
        // up at the cap, while an amplitude that is not finite becomes zero.
        var vibration = new XrHapticVibration
        {
            Type = XrType.HapticVibration,
            // Whole microseconds: a float's seconds carry no more, and the runtime gets the duration that was meant.
            Duration = (long)Math.Round(Math.Min(seconds, 10f) * 1e6) * 1000,
            Amplitude = float.IsFinite(amplitude) ? Math.Clamp(amplitude, 0f, 1f) : 0f,
        };
        XrApi.Check(_instance.Api.ApplyHapticFeedback(_session.Handle, &info, (XrBaseHeader*)&vibration), "xrApplyHapticFeedback");
    }

    public void Dispose()
    {
        var api = _instance.Api;
        // Also runs after a constructor that failed halfway, so spaces that were never created are
        // still zero and are skipped.
        foreach (var space in _gripSpaces.Concat(_aimSpaces).Where(space => space != 0))
        {
            OpenXrTeardown.Call(api.DestroySpace(space), "xrDestroySpace");
        }

        Array.Clear(_gripSpaces);
        Array.Clear(_aimSpaces);
        // Destroying the set destroys its actions.
        if (_actionSet != 0)
        {
            OpenXrTeardown.Call(api.DestroyActionSet(_actionSet), "xrDestroyActionSet");
            _actionSet = 0;
        }
    }

    private ControllerState ReadController(int side)
    {
        var hand = _hands[side];
        var tracked = false;
        // The space is located only while the pose action is active. Otherwise grip is null and
        // tracked keeps its initial false.
        var grip = IsActive(ControllerInput.GripPose, hand) ? _session.Locate(_gripSpaces[side], out tracked) : null;
        if (grip is not { } device)
        {
            // Without a grip pose the whole controller reads as absent: no position, nothing
            // pressed and no vibration.
            return default;
        }

        // The aim pose is optional: the controller still counts as present when this is null.
        var aim = IsActive(ControllerInput.AimPose, hand) ? _session.Locate(_aimSpaces[side], out _) : null;
        return new ControllerState
        {
            HasPosition = true,
            IsTracked = tracked,
            Device = device,
            Aim = aim,
            Trigger = Float(ControllerInput.Trigger, hand),
            Grip = Float(ControllerInput.Squeeze, hand),
            Thumbstick = Vector(ControllerInput.Thumbstick, hand),
            Menu = Boolean(ControllerInput.Menu, hand),
            SecondaryButton = Boolean(ControllerInput.Secondary, hand),
            CanVibrate = true,
        };
    }

    /// <summary>
    /// The subaction path limits the answer to one hand; without it OpenXR would combine the state
    /// of both. The input must already have an entry in _actions.
    /// </summary>
    private XrActionStateGetInfo Query(ControllerInput input, ulong hand) =>
        new() { Type = XrType.ActionStateGetInfo, Action = _actions[input], SubactionPath = hand };

    private bool IsActive(ControllerInput input, ulong hand)
    {
        var info = Query(input, hand);
        var state = new XrActionStatePose { Type = XrType.ActionStatePose };
        XrApi.Check(_instance.Api.GetActionStatePose(_session.Handle, &info, &state), "xrGetActionStatePose");
        return state.IsActive != 0;
    }

    private float Float(ControllerInput input, ulong hand)
    {
        var info = Query(input, hand);
        var state = new XrActionStateFloat { Type = XrType.ActionStateFloat };
        XrApi.Check(_instance.Api.GetActionStateFloat(_session.Handle, &info, &state), "xrGetActionStateFloat");
        // Inactive actions and values that are not finite read as 0, and the rest is kept within 0
        // to 1, so callers can compare against a threshold directly.
        return state.IsActive != 0 && float.IsFinite(state.CurrentState) ? Math.Clamp(state.CurrentState, 0f, 1f) : 0f;
    }

    private Vector2 Vector(ControllerInput input, ulong hand)
    {
        var info = Query(input, hand);
        var state = new XrActionStateVector2f { Type = XrType.ActionStateVector2f };
        XrApi.Check(_instance.Api.GetActionStateVector2f(_session.Handle, &info, &state), "xrGetActionStateVector2f");
        var value = new Vector2(state.X, state.Y);
        // Each axis is clamped on its own, so a diagonal of (1, 1) passes through with a length of
        // about 1.41. One bad axis zeroes both.
        return state.IsActive != 0 && float.IsFinite(value.X) && float.IsFinite(value.Y) ? Vector2.Clamp(value, -Vector2.One, Vector2.One) : Vector2.Zero;
    }

    private bool Boolean(ControllerInput input, ulong hand)
    {
        var info = Query(input, hand);
        var state = new XrActionStateBoolean { Type = XrType.ActionStateBoolean };
        XrApi.Check(_instance.Api.GetActionStateBoolean(_session.Handle, &info, &state), "xrGetActionStateBoolean");
        // OpenXR booleans are integers, so any nonzero value counts as pressed, provided the
        // action is active.
        return state.IsActive != 0 && state.CurrentState != 0;
    }

    private void CreateActions()
    {
        // The type given to each action below must match the getter that reads it: a float action
        // through Float, a vector through Vector, and so on. OpenXR reports a type mismatch as an
        // error.
        var info = new XrActionSetCreateInfo { Type = XrType.ActionSetCreateInfo };
        XrText.Write(info.ActionSetName, XrConst.MaxActionSetName, "chess");
        XrText.Write(info.LocalizedActionSetName, XrConst.MaxLocalizedActionSetName, "Chess");
        ulong set;
        XrApi.Check(_instance.Api.CreateActionSet(_instance.Handle, &info, &set), "xrCreateActionSet");
        // Kept before the actions are made, because CreateAction needs it and Dispose must find it
        // if one of them fails.
        _actionSet = set;
        CreateAction(ControllerInput.GripPose, XrConst.ActionPose, "grip_pose", "Grip pose");
        CreateAction(ControllerInput.AimPose, XrConst.ActionPose, "aim_pose", "Aim pose");
        CreateAction(ControllerInput.Trigger, XrConst.ActionFloat, "trigger", "Trigger");
        CreateAction(ControllerInput.Squeeze, XrConst.ActionFloat, "squeeze", "Grip");
        CreateAction(ControllerInput.Thumbstick, XrConst.ActionVector2f, "thumbstick", "Thumbstick");
        CreateAction(ControllerInput.Menu, XrConst.ActionBoolean, "menu", "Menu");
        CreateAction(ControllerInput.Secondary, XrConst.ActionBoolean, "secondary", "Upper button");
        CreateAction(ControllerInput.Haptic, XrConst.ActionVibration, "haptic", "Vibration");
    }

    private void CreateAction(ControllerInput input, int type, string name, string localized)
    {
        var info = new XrActionCreateInfo { Type = XrType.ActionCreateInfo, ActionType = type, CountSubactionPaths = 2 };
        XrText.Write(info.ActionName, XrConst.MaxActionName, name);
        XrText.Write(info.LocalizedActionName, XrConst.MaxLocalizedActionName, localized);
        ulong action;
        // The array is pinned because the struct holds a raw pointer into it, which has to stay
        // valid until the call returns.
        fixed (ulong* hands = _hands)
        {
            info.SubactionPaths = hands;
            XrApi.Check(_instance.Api.CreateAction(_actionSet, &info, &action), "xrCreateAction");
        }

        _actions[input] = action;
    }

    private void SuggestBindings()
    {
        foreach (var profile in OpenXrBindings.Profiles)
        {
            // Each path string becomes an OpenXR handle here. An input without a created action
            // would throw from the dictionary, so a new input needs its CreateAction line as well
            // as its bindings.
            var bindings = profile.Bindings
                .Select(binding => new XrActionSuggestedBinding { Action = _actions[binding.Input], Binding = _instance.Path(binding.Path) })
                .ToArray();
            var result = 0;
            fixed (XrActionSuggestedBinding* list = bindings)
            {
                var suggestion = new XrInteractionProfileSuggestedBinding
                {
                    Type = XrType.InteractionProfileSuggestedBinding,
                    InteractionProfile = _instance.Path(profile.Path),
                    CountSuggestedBindings = (uint)bindings.Length,
                    SuggestedBindings = list,
                };
                // The result is kept instead of checked at once, so that an unsupported path can
                // be told apart from a real error below. Each profile is one call, so skipping it
                // drops all of its bindings together.
                result = _instance.Api.SuggestInteractionProfileBindings(_instance.Handle, &suggestion);
            }

            // A runtime may not know every controller; the others still work.
            if (result == XrResults.ErrorPathUnsupported)
            {
                Log.Info($"OpenXR: the runtime does not know {profile.Path}; its bindings are left out.");
                continue;
            }

            XrApi.Check(result, "xrSuggestInteractionProfileBindings");
        }
    }

    private void Attach()
    {
        var set = _actionSet;
        var info = new XrSessionActionSetsAttachInfo { Type = XrType.SessionActionSetsAttachInfo, CountActionSets = 1, ActionSets = &set };
        // A session accepts action sets only once, so a second attach to the same session would
        // fail.
        XrApi.Check(_instance.Api.AttachSessionActionSets(_session.Handle, &info), "xrAttachSessionActionSets");
    }

    private ulong CreateActionSpace(ControllerInput input, ulong hand)
    {
        // The identity offset makes the space coincide with the pose the runtime reports, so
        // locating it gives the grip or aim pose itself. The subaction path ties the space to one
        // hand, which is why each pose action needs two spaces.
        var info = new XrActionSpaceCreateInfo
        {
            Type = XrType.ActionSpaceCreateInfo,
            Action = _actions[input],
            SubactionPath = hand,
            PoseInActionSpace = XrPosef.Identity,
        };
        ulong space;
        XrApi.Check(_instance.Api.CreateActionSpace(_session.Handle, &info, &space), "xrCreateActionSpace");
        return space;
    }
}
