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

public sealed partial class ChessVrManager
{
    public const float MaxRealRaise = 0.2f;
    public const string ArSessionName = "AR Session";
    public const double RealRoomLogDelay = 3;

    public const string PlacementStatus =
        "Place the board: touch your real table where it should go, then pinch (or pull the trigger). Thumbstick up/down fine-tunes its height.";

    private readonly RealRoomLighting _lighting = new();
    private readonly ChessVrPlacementPreview _preview = new();
    private ChessVrArSession? _arSession;
    private CancellationTokenSource? _realRoomLog;
    private bool _mixedRealityApplied;
    private bool _noPassthroughLogged;
    private bool _fogWasOn;
    private float _mrRaise;
    private readonly HashSet<ChessVrPointer> _spentPresses = [];
    private Vector3 _realBoardPoint;
    private float _realBoardYaw;
    private bool _haveRealBoard;

    /// <summary>The headset shows the real room around the board.</summary>
    public bool MixedReality { get; private set; }

    /// <summary>The board follows the player's hand until a pinch sets it down on the real table.</summary>
    public bool Placing { get; private set; }

    public void SetMixedReality(bool on)
    {
        MixedReality = on;
        ApplyMixedReality(on, placement: true);
        StoredKeys.VrMixedReality.Write(on ? 1 : 0);
        if (!on)
        {
            Recenter();
        }
    }

    /// <summary>
    /// Whether the headset can show the real room at all. Without a camera view mixed reality keeps the virtual room
    /// around the board; what is left of it is the board's place on the player's real table.
    /// </summary>
    public bool ShowsRealRoom => XrHeadset.Runtime?.Passthrough is not null;

    private void ApplyMixedReality(bool on, bool placement)
    {
        var passthrough = XrHeadset.Runtime?.Passthrough;
        var realRoomShown = on && passthrough is not null;
        _palace?.SetEnvironmentVisible(!realRoomShown);
        SetSimpleRoomVisible(!realRoomShown);
        if (on && (_arSession is null || _arSession.IsDestroyed))
        {
            _arSession = new SceneObject(ArSessionName).AddComponent<ChessVrArSession>();
        }

        if (realRoomShown)
        {
            ShowRealRoom(passthrough!);
        }
        else
        {
            ShowVirtualRoom(passthrough);
        }

        if (!on)
        {
            StopPlacement();
            return;
        }

        if (passthrough is null && !_noPassthroughLogged)
        {
            _noPassthroughLogged = true;
            Log.Info("Chess VR: this headset shows no real room; mixed reality keeps the virtual room around the board.");
        }

        _ = LogRealRoomAsync();
        if (_recentered && placement)
        {
            StartPlacement();
        }
    }

    private void ShowRealRoom(IPassthrough passthrough)
    {
        var settings = Runtime.Current.Rendering.Settings;
        passthrough.Enabled = true;
        if (!_mixedRealityApplied)
        {
            _fogWasOn = settings.Fog;
        }

        settings.Fog = false;
        HeadCamera?.ClearFlags = CameraClear.Transparent;
        _lighting.On(_whiteYaw);
        _mixedRealityApplied = true;
    }

    private void ShowVirtualRoom(IPassthrough? passthrough)
    {
        passthrough?.Enabled = false;
        _lighting.Off();
        if (_mixedRealityApplied)
        {
            Runtime.Current.Rendering.Settings.Fog = _fogWasOn;
        }

        _mixedRealityApplied = false;
        if (HeadCamera is not null)
        {
            HeadCamera.ClearFlags = ChessPalace.HasRoom ? CameraClear.Sky : CameraClear.Color;
            HeadCamera.BackgroundColor = RigBackground;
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
            MixedReality ? "on" : "off", _arSession?.State ?? "none", passthrough is { IsRunning: true } ? "running" : "not running"));
    }

    private void StartPlacement()
    {
        _mrRaise = 0;
        // A press under way now is the one that asked for the placement (the pull on "Mixed reality"); it is spent.
        _spentPresses.Clear();
        _spentPresses.UnionWith(_pointers.Where(p => p.GrabPressedThisFrame));
        Placing = true;
        ChessVrPointer.Blocked = true;
        if (_board is not null)
        {
            _preview.Build(_board, Runtime.Current.Scenes.FindAnyObjectOfType<ChessClockView>());
        }

        _controller?.ShowStatus(PlacementStatus);
    }

    /// <summary>The outline of the board and clock while a placement shows where they would land; null otherwise.</summary>
    public SceneObject? PlacementPreview => _preview.Shown;

    private void StopPlacement()
    {
        if (!Placing)
        {
            return;
        }

        Placing = false;
        ChessVrPointer.Blocked = false;
        _preview.Remove();
    }

    /// <summary>
    /// The outline of the board shows where the placing hand touches the real table, turned as the board will stand
    /// to the player; its pinch (or trigger) sets the board down there.
    /// </summary>
    private void StepPlacement()
    {
        if (PlacingPointer() is not var (pointer, point) || Origin is null || _board is null)
        {
            return;
        }

        var head = XrHeadset.Runtime?.Head ?? Pose.Identity;
        var toPoint = point - head.Position;
        var localYaw = toPoint.X * toPoint.X + toPoint.Z * toPoint.Z < 0.0001f ? YawOf(head.Rotation) : YawOf(toPoint);
        var boardYaw = YawOf(_board.Transform.Rotation);
        _preview.Show(Origin.TransformPoint(point) + new Vector3(0, _mrRaise, 0), YawOf(Origin.Rotation) + localYaw + boardYaw - _sideYaw);
        // The pointers step after the manager, so the press that started the placement from a pointer is still read
        // here once more; that one does not also set the board down.
        var pressed = pointer.GrabPressedThisFrame && !_spentPresses.Contains(pointer);
        _spentPresses.Clear();
        if (!pressed)
        {
            return;
        }

        // The player turns to face the point, and the board's bottom centre comes to it.
        Origin.Rotation = Yaw(_sideYaw - localYaw);
        Origin.Position = _board.BottomCenterWorld - new Vector3(0, _mrRaise, 0) - Vector3.Transform(point, Origin.Rotation);
        StopPlacement();
        // The pinch that set the board down must not also pick up the piece under it.
        ChessVrPointer.BlockedUntilFrame = Time.FrameCount + 2;
        _controller?.RefreshTurnStatus();
    }

    /// <summary>The hand that places: the right controller's side first, the left hand's for left-handed players.</summary>
    private (ChessVrPointer Pointer, Vector3 Point)? PlacingPointer()
    {
        var leftHanded = ChessSettings.LeftHanded;
        for (var n = 0; n < _pointers.Count; n++)
        {
            var pointer = _pointers[leftHanded ? n : _pointers.Count - 1 - n];
            if (pointer.Active && pointer.TryGetGrabPoint(out var point))
            {
                return (pointer, point);
            }
        }

        return null;
    }

    /// <summary>While the board stands on the real table, its place there is remembered in tracking space.</summary>
    private void RememberRealBoard()
    {
        if (!MixedReality || Placing || Origin is null || _board is null)
        {
            return;
        }

        _realBoardPoint = Origin.InverseTransformPoint(_board.BottomCenterWorld);
        _realBoardYaw = YawOf(_board.Transform.Rotation) - YawOf(Origin.Rotation);
        _haveRealBoard = true;
    }

    /// <summary>The board was moved (a new room): the origin follows so the board is back on the real table.</summary>
    private void KeepBoardOnRealTable()
    {
        if (!_haveRealBoard || Origin is null || _board is null)
        {
            StartPlacement();
            return;
        }

        Origin.Rotation = Yaw(YawOf(_board.Transform.Rotation) - _realBoardYaw);
        Origin.Position = _board.BottomCenterWorld - Vector3.Transform(_realBoardPoint, Origin.Rotation);
    }
}
