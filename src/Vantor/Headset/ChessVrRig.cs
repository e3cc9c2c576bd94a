using System.Numerics;
using Vantor.Platform.Geometry;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Sound;
using Vantor.Table3D;

namespace Vantor.Headset;

/// <summary>
/// The scene parts the headset front-end stands in for the desktop's: the tracking origin with the head camera, the
/// board's eval bar, and without a room a plain table and floor. It remembers the desktop view it switched off for
/// its board and gives it back when taken down.
/// </summary>
public sealed class ChessVrRig
{
    public const string OriginName = "XR Origin";
    public const string CameraName = "XR Camera";
    public const float SimpleTableHeight = 0.76f;
    public static readonly Color Background = new(0.1f, 0.12f, 0.15f, 1f);
    private static readonly Color SimpleTableColour = new(0.2f, 0.13f, 0.08f, 1f);
    private static readonly Color SimpleFloorColour = new(0.22f, 0.23f, 0.26f, 1f);

    private SceneObject? _simpleTable;
    private SceneObject? _simpleFloor;
    private DesktopViewState? _desktop;
    private ChessEvalBarView? _evalBar;

    /// <summary>The board the rig was built around; null before it is built.</summary>
    public ChessBoardView? Board { get; private set; }

    public Transform? Origin { get; private set; }

    public Camera? HeadCamera { get; private set; }

    /// <summary>What the pointers on the origin share; null before the rig is built.</summary>
    public ChessVrPointerCoordinator? PointerCoordinator { get; private set; }

    /// <summary>The desktop view is switched off for the rig and comes back when it is taken down.</summary>
    public bool IsBuilt => _desktop is not null;

    /// <summary>Remembers the desktop view around <paramref name="board"/> and switches it off.</summary>
    public void SwitchOffDesktop(ChessBoardView board)
    {
        Board = board;
        _desktop = DesktopViewState.SwitchOff(board);
    }

    /// <summary>
    /// The tracking origin at the player's feet, turned to <paramref name="yaw"/>, with its pointers' coordinator, the
    /// head camera and its listener.
    /// </summary>
    public void BuildTracking(ChessBoardView board, Vector3 feet, Quaternion yaw)
    {
        _evalBar = ChessEvalBarView.Create(board);
        var origin = new SceneObject(OriginName);
        Origin = origin.Transform;
        PointerCoordinator = origin.AddComponent<ChessVrPointerCoordinator>();
        Origin.Position = feet;
        Origin.Rotation = yaw;

        var cameraObject = new SceneObject(CameraName) { Tag = Camera.MainTag };
        cameraObject.Transform.SetParent(Origin);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Color;
        camera.BackgroundColor = Background;
        camera.NearClipPlane = 0.02f;
        camera.FarClipPlane = ChessPalace.HasRoom ? 200 : 60;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<ChessVrHeadPose>();
        HeadCamera = camera;
    }

    /// <summary>Without a room the board stands on a plain table on a plain floor.</summary>
    public void BuildSimpleRoom(Vector3 tableCenter, float floorY)
    {
        _simpleTable = ChessPrimitives.Create("Table", PrimitiveType.Cube, null, Material.Lit(SimpleTableColour, 0.3f),
            Vector3.Zero, Vector3.One);
        FitSimpleTable(tableCenter, floorY);
        _simpleFloor = ChessPrimitives.Create("Floor", PrimitiveType.Plane, null, Material.Lit(SimpleFloorColour),
            new Vector3(tableCenter.X, floorY, tableCenter.Z), new Vector3(0.8f));
    }

    /// <summary>The plain table's top meets the lowest visible part of the board.</summary>
    public void FitSimpleTable(Vector3 tableCenter, float floorY)
    {
        if (_simpleTable is null || Board is null)
        {
            return;
        }

        var bottom = BoardBottom(Board);
        var height = MathF.Max(bottom - floorY, 0.01f);
        _simpleTable.Transform.Position = new Vector3(tableCenter.X, floorY + height / 2, tableCenter.Z);
        _simpleTable.Transform.LocalScale = new Vector3(0.8f, height, 0.8f);
    }

    public void SetSimpleRoomVisible(bool visible)
    {
        _simpleTable?.SetActive(visible);
        _simpleFloor?.SetActive(visible);
    }

    public void RemoveSimpleRoom()
    {
        foreach (var part in new[] { _simpleTable, _simpleFloor })
        {
            if (part is not null)
            {
                SceneObject.Destroy(part);
            }
        }

        (_simpleTable, _simpleFloor) = (null, null);
    }

    /// <summary>Destroys the rig's parts and gives the desktop front-end back its cameras, overlay, clock rule and board.</summary>
    public void TakeDown()
    {
        if (_desktop is null)
        {
            return;
        }

        if (_evalBar is { IsDestroyed: false })
        {
            SceneObject.Destroy(_evalBar.SceneObject);
        }

        if (Origin?.SceneObject is { IsDestroyed: false } origin)
        {
            SceneObject.Destroy(origin);
        }

        RemoveSimpleRoom();
        (_evalBar, Origin, HeadCamera, PointerCoordinator) = (null, null, null, null);
        _desktop.Restore();
        _desktop = null;
    }

    private static float BoardBottom(ChessBoardView board)
    {
        var shown = board.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled).Select(r => r.Bounds).ToList();
        return shown.Count == 0 ? board.BottomCenterWorld.Y : shown.Min(b => b.Min.Y);
    }
}
