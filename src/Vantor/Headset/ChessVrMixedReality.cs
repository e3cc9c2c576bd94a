using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Platform.Tracking;
using Vantor.Services;
using Vantor.Table3D;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>
/// Mixed reality: the real room shown around the board through the headset's passthrough, lit like it, and the
/// board set down on the player's real table by a placement that follows their hand. It owns what the switch
/// changed (fog, camera clear, lights) to give it back, and where the board stands on the real table.
/// </summary>
public sealed class ChessVrMixedReality(ChessVrRig rig, IReadOnlyList<ChessVrPointer> pointers)
{
    public const float MaxRealRaise = 0.2f;
    public const string ArSessionName = "AR Session";
    public const double RealRoomLogDelay = 3;

    public const string PlacementStatus =
        "Place the board: touch your real table where it should go, then pinch (or pull the trigger). Thumbstick up/down fine-tunes its height.";

    private readonly RealRoomLighting _lighting = new();
    private readonly ChessVrPlacementPreview _preview = new();
    private readonly HashSet<ChessVrPointer> _spentPresses = [];
    private ChessVrArSession? _arSession;
    private CancellationTokenSource? _realRoomLog;
    private bool _applied;
    private bool _noPassthroughLogged;
    private bool _fogWasOn;
    private Vector3 _realBoardPoint;
    private float _realBoardYaw;
    private bool _haveRealBoard;

    /// <summary>The headset shows the real room around the board.</summary>
    public bool On { get; internal set; }

    /// <summary>The board follows the player's hand until a pinch sets it down on the real table.</summary>
    public bool Placing { get; private set; }

    /// <summary>How far the board is raised above the real table the player set it on, metres.</summary>
    public float Raise { get; private set; }

    /// <summary>The real room, its lights or a placement are showing: there is something to give back.</summary>
    public bool Applied => _applied || Placing;

    /// <summary>
    /// Whether the headset can show the real room at all. Without a camera view mixed reality keeps the virtual room
    /// around the board; what is left of it is the board's place on the player's real table.
    /// </summary>
    public static bool ShowsRealRoom => XrHeadset.Runtime?.Passthrough is not null;

    /// <summary>The outline of the board and clock while a placement shows where they would land; null otherwise.</summary>
    public SceneObject? PlacementPreview => _preview.Shown;

    /// <summary>Shows the real room (or the virtual one when off or without passthrough); true when the real room shows.</summary>
    public bool Apply(bool on, float whiteYaw)
    {
        var passthrough = XrHeadset.Runtime?.Passthrough;
        var realRoomShown = on && passthrough is not null;
        if (on && (_arSession is null || _arSession.IsDestroyed))
        {
            _arSession = new SceneObject(ArSessionName).AddComponent<ChessVrArSession>();
        }

        if (realRoomShown)
        {
            ShowRealRoom(passthrough!, whiteYaw);
        }
        else
        {
            ShowVirtualRoom(passthrough);
        }

        if (!on)
        {
            return false;
        }

        if (passthrough is null && !_noPassthroughLogged)
        {
            _noPassthroughLogged = true;
            Log.Info("Chess VR: this headset shows no real room; mixed reality keeps the virtual room around the board.");
        }

        _ = LogRealRoomAsync();
        return realRoomShown;
    }

    /// <summary>A new room brought its own lights and ambient; those are what the real-room lighting now stands in for.</summary>
    public void ForgetRoomLighting()
    {
        _lighting.Forget();
        _applied = false;
    }

    /// <summary>The board follows the placing hand from now on; pointer input rests meanwhile.</summary>
    public void StartPlacement()
    {
        Raise = 0;
        // A press under way now is the one that asked for the placement (the pull on "Mixed reality"); it is spent.
        _spentPresses.Clear();
        _spentPresses.UnionWith(pointers.Where(p => p.GrabPressedThisFrame));
        Placing = true;
        rig.PointerCoordinator?.Blocked = true;
        if (rig.Board is { } board)
        {
            _preview.Build(board, Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>());
        }
    }

    public void StopPlacement()
    {
        if (!Placing)
        {
            return;
        }

        Placing = false;
        rig.PointerCoordinator?.Blocked = false;
        _preview.Remove();
    }

    /// <summary>
    /// The outline of the board shows where the placing hand touches the real table, turned as the board will stand
    /// to the player; its pinch (or trigger) sets the board down there. True when it did.
    /// </summary>
    public bool StepPlacement(float sideYaw)
    {
        if (PlacingPointer() is not var (pointer, point) || rig.Origin is not { } origin || rig.Board is not { } board)
        {
            return false;
        }

        var head = XrHeadset.Runtime?.Head ?? Pose.Identity;
        var toPoint = point - head.Position;
        var localYaw = toPoint.X * toPoint.X + toPoint.Z * toPoint.Z < 0.0001f ? ChessVrManager.YawOf(head.Rotation) : ChessVrManager.YawOf(toPoint);
        var boardYaw = ChessVrManager.YawOf(board.Transform.Rotation);
        _preview.Show(origin.TransformPoint(point) + new Vector3(0, Raise, 0), ChessVrManager.YawOf(origin.Rotation) + localYaw + boardYaw - sideYaw);
        // The pointers step after the manager, so the press that started the placement from a pointer is still read
        // here once more; that one does not also set the board down.
        var pressed = pointer.GrabPressedThisFrame && !_spentPresses.Contains(pointer);
        _spentPresses.Clear();
        if (!pressed)
        {
            return false;
        }

        // The player turns to face the point, and the board's bottom centre comes to it.
        origin.Rotation = ChessVrManager.Yaw(sideYaw - localYaw);
        origin.Position = board.BottomCenterWorld - new Vector3(0, Raise, 0) - Vector3.Transform(point, origin.Rotation);
        StopPlacement();
        // The pinch that set the board down must not also pick up the piece under it.
        rig.PointerCoordinator?.BlockedUntilFrame = Time.FrameCount + 2;
        return true;
    }

    /// <summary>Raises the board on the real table by moving the origin down, within <see cref="MaxRealRaise"/>.</summary>
    public void RaiseBoard(float metres)
    {
        if (rig.Origin is not { } origin)
        {
            return;
        }

        var raise = Math.Clamp(Raise + metres, -MaxRealRaise, MaxRealRaise);
        origin.Position -= new Vector3(0, raise - Raise, 0);
        Raise = raise;
    }

    /// <summary>While the board stands on the real table, its place there is remembered in tracking space.</summary>
    public void RememberRealBoard()
    {
        if (!On || Placing || rig.Origin is not { } origin || rig.Board is not { } board)
        {
            return;
        }

        _realBoardPoint = origin.InverseTransformPoint(board.BottomCenterWorld);
        _realBoardYaw = ChessVrManager.YawOf(board.Transform.Rotation) - ChessVrManager.YawOf(origin.Rotation);
        _haveRealBoard = true;
    }

    /// <summary>The board was moved (a new room): the origin follows so the board is back on the real table; false when it never stood there.</summary>
    public bool KeepBoardOnRealTable()
    {
        if (!_haveRealBoard || rig.Origin is not { } origin || rig.Board is not { } board)
        {
            return false;
        }

        origin.Rotation = ChessVrManager.Yaw(ChessVrManager.YawOf(board.Transform.Rotation) - _realBoardYaw);
        origin.Position = board.BottomCenterWorld - Vector3.Transform(_realBoardPoint, origin.Rotation);
        return true;
    }

    /// <summary>Stops what is under way: the pending log line and the placement's outline.</summary>
    public void Cancel()
    {
        _realRoomLog?.Cancel();
        _preview.Remove();
    }

    /// <summary>Removes the real-room lights and the AR session, once the room was given back.</summary>
    public void Remove()
    {
        _lighting.Remove();
        if (_arSession is { IsDestroyed: false })
        {
            SceneObject.Destroy(_arSession.SceneObject);
        }

        _arSession = null;
    }

    private void ShowRealRoom(IPassthrough passthrough, float whiteYaw)
    {
        var settings = Runtime.Current.Rendering.Settings;
        passthrough.Enabled = true;
        if (!_applied)
        {
            _fogWasOn = settings.Fog;
        }

        settings.Fog = false;
        rig.HeadCamera?.ClearFlags = CameraClear.Transparent;
        _lighting.On(whiteYaw);
        _applied = true;
    }

    private void ShowVirtualRoom(IPassthrough? passthrough)
    {
        passthrough?.Enabled = false;
        _lighting.Off();
        if (_applied)
        {
            Runtime.Current.Rendering.Settings.Fog = _fogWasOn;
        }

        _applied = false;
        if (rig.HeadCamera is { } camera)
        {
            camera.ClearFlags = ChessPalace.HasRoom ? CameraClear.Sky : CameraClear.Color;
            camera.BackgroundColor = ChessVrRig.Background;
        }
    }

    /// <summary>A few seconds after switching, the log says whether the real room actually shows.</summary>
    private async Task LogRealRoomAsync()
    {
        _realRoomLog?.Cancel();
        var cancel = _realRoomLog = new CancellationTokenSource();
        try
        {
            await Time.Delay(RealRoomLogDelay, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        var passthrough = XrHeadset.Runtime?.Passthrough;
        Log.Info(string.Format("Chess: real room {0}; AR session {1}, passthrough {2}",
            On ? "on" : "off", _arSession?.State ?? "none", passthrough is { IsRunning: true } ? "running" : "not running"));
    }

    /// <summary>The hand that places: the right controller's side first, the left hand's for left-handed players.</summary>
    private (ChessVrPointer Pointer, Vector3 Point)? PlacingPointer()
    {
        var leftHanded = ChessSettings.LeftHanded;
        for (var n = 0; n < pointers.Count; n++)
        {
            var pointer = pointers[leftHanded ? n : pointers.Count - 1 - n];
            if (pointer.Active && pointer.TryGetGrabPoint(out var point))
            {
                return (pointer, point);
            }
        }

        return null;
    }
}
