using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// What the headset rig takes over from the desktop front-end: its cameras, its overlay, the clock's turn rule and the
/// board's place and size. Switching off remembers them as they were, so they come back as they were when the rig
/// goes (the headset session ended in a desktop build).
/// </summary>
internal sealed class DesktopViewState
{
    private readonly List<SceneObject> _cameras = [];
    private readonly ChessHud? _hud;
    private readonly bool _hudEnabled;
    private readonly ChessClock? _clock;
    private readonly bool _pressToSwitch;
    private readonly ChessBoardView _board;
    private readonly Vector3 _boardPosition;
    private readonly Quaternion _boardRotation;
    private readonly Vector3 _boardScale;
    private readonly float _boardSizeFactor;

    private DesktopViewState(ChessBoardView board)
    {
        _board = board;
        (_boardPosition, _boardRotation, _boardScale) = (board.Transform.Position, board.Transform.Rotation, board.Transform.LocalScale);
        _boardSizeFactor = board.SizeFactor;
        _hud = ChessHud.Instance;
        _hudEnabled = _hud?.Enabled ?? false;
        _clock = ChessClock.Instance;
        _pressToSwitch = _clock?.PressToSwitch ?? false;
    }

    /// <summary>Remembers the desktop view, then switches its cameras and overlay off and has the clock's button end turns.</summary>
    public static DesktopViewState SwitchOff(ChessBoardView board)
    {
        var state = new DesktopViewState(board);
        foreach (var camera in Runtime.Current.Rendering.Cameras.ToList())
        {
            if (camera.SceneObject.ActiveSelf)
            {
                camera.SceneObject.SetActive(false);
                state._cameras.Add(camera.SceneObject);
            }
        }

        state._hud?.Enabled = false;
        // Hands carry pieces to their squares; the turn ends on the 3D clock's button, as over a real board.
        state._clock?.PressToSwitch = true;
        return state;
    }

    /// <summary>The desktop view as it was; what was destroyed meanwhile is left alone.</summary>
    public void Restore()
    {
        foreach (var camera in _cameras.Where(c => !c.IsDestroyed))
        {
            camera.SetActive(true);
        }

        _cameras.Clear();
        if (_hud is { IsDestroyed: false } hud)
        {
            hud.Enabled = _hudEnabled;
        }

        if (_clock is { IsDestroyed: false } clock)
        {
            clock.PressToSwitch = _pressToSwitch;
        }

        if (!_board.IsDestroyed)
        {
            var board = _board.Transform;
            (board.Position, board.Rotation, board.LocalScale) = (_boardPosition, _boardRotation, _boardScale);
            _board.SizeFactor = _boardSizeFactor;
            Physics.SyncTransforms();
            if (ChessPalace.Instance is { IsDestroyed: false } palace)
            {
                palace.BuildTable();
            }
        }
    }
}
