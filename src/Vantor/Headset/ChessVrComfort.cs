using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Hosting;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

/// <summary>
/// The player's place at the virtual table: the table they stand or sit at and the side they face, standing or
/// seated, how far the tracking origin is raised for them, and the board's size. It moves the rig's origin and the
/// panel to match, and keeps the choices in the stored preferences.
/// </summary>
public sealed class ChessVrComfort(ChessVrRig rig)
{
    public const float MaxHeightOffset = 0.6f;
    public const float MinBoardSize = 0.75f;
    public const float MaxBoardSize = 1.5f;
    public const float BoardSizeStep = 0.125f;
    public const float SeatedDistance = 0.42f;
    public const float StandingDistance = 0.55f;

    /// <summary>A seated player's eyes are brought this far above the table top.</summary>
    public const float SeatedEyesAboveTable = 0.42f;

    /// <summary>How far beyond the table's middle the panel floats, and how far its lower edge stays over the table top, metres.</summary>
    public const float PanelBeyondCentre = 0.42f;

    public const float PanelClearance = 0.05f;

    /// <summary>How far the panel leans back, degrees, towards eyes that look down on it.</summary>
    public const float PanelTilt = 15f;

    private const float NominalEyeHeight = 1.6f;

    /// <summary>
    /// A seated player's head that stays this much higher or lower for this long has sat down or stood up (a lean
    /// over the board is shorter and smaller): the table is fitted to the eyes again.
    /// </summary>
    public const float PostureChangeMetres = 0.25f;

    public const double PostureChangeSeconds = 1;

    private float _fittedHeadHeight;
    private double _headMovedAt = double.NaN;
    private float _boardBaseScale = 1;

    public bool Seated { get; private set; }

    /// <summary>How much larger than its real size the board is shown, 0.75 … 1.5 in steps of 0.125.</summary>
    public float BoardSize { get; private set; } = 1;

    /// <summary>How far the player stands from the table centre, in metres.</summary>
    public float Distance => (Seated ? SeatedDistance : StandingDistance) + (BoardSize - 1) * 0.25f;

    /// <summary>Extra height of the tracking origin above the floor, in metres.</summary>
    public float HeightOffset { get; private set; }

    /// <summary>The yaw of the player's side of the table, in degrees.</summary>
    public float SideYaw { get; private set; }

    /// <summary>The yaw of White's side of the table, in degrees.</summary>
    public float WhiteYaw { get; private set; }

    public Vector3 TableCenter { get; private set; }

    public float FloorY { get; private set; }

    private StoredKey HeightKey => Seated ? StoredKeys.VrHeightSeated : StoredKeys.VrHeightStanding;

    /// <summary>A board size on the 1/8 grid (halves to even), within 0.75 … 1.5; anything not a number is 1.</summary>
    public static float RoundBoardSize(float size) =>
        float.IsFinite(size)
            ? Math.Clamp(MathF.Round(size * 8, MidpointRounding.ToEven) / 8, MinBoardSize, MaxBoardSize)
            : 1;

    /// <summary>
    /// A seated player's origin height: the eyes 0.42 m above the table top when the head is tracked high enough to
    /// be a person sitting, else the stored seated height.
    /// </summary>
    public static float SeatedOffset(float tableTop, float floorY, float headHeight, float stored) =>
        headHeight > 0.6f
            ? Math.Clamp(tableTop + SeatedEyesAboveTable - floorY - headHeight, -MaxHeightOffset, MaxHeightOffset)
            : Math.Clamp(stored, -MaxHeightOffset, MaxHeightOffset);

    /// <summary>The room's table, floor and board yaw become the player's.</summary>
    public void TakeRoom(ChessPalace palace)
    {
        TableCenter = palace.TableCenter;
        FloorY = palace.FloorY;
        WhiteYaw = palace.BoardYaw;
        SideYaw = palace.BoardYaw;
    }

    /// <summary>Without a room: the board at its real size on a plain table of the usual height, White's side facing +z.</summary>
    public void TakeSimpleTable(ChessBoardView board)
    {
        TableCenter = new Vector3(0, ChessVrRig.SimpleTableHeight, 0);
        FloorY = 0;
        SideYaw = WhiteYaw = 0;
        var transform = board.Transform;
        transform.LocalScale = new Vector3(ChessPalace.BoardMeters / 8);
        transform.Rotation = Quaternion.Identity;
        transform.Position += TableCenter - board.BoardCenterWorld;
        board.SizeFactor = 1;
        Physics.SyncTransforms();
    }

    /// <summary>The board's scale as it now stands is its size 1 (a new board or room placed it).</summary>
    public void TakeBoardScale(ChessBoardView board) => _boardBaseScale = board.Transform.LocalScale.X;

    /// <summary>Seated or standing, and that posture's height, as the player last chose them.</summary>
    public void LoadStored()
    {
        Seated = StoredKeys.VrSeated.ReadBool();
        HeightOffset = Math.Clamp(HeightKey.ReadFloat(), -MaxHeightOffset, MaxHeightOffset);
    }

    /// <summary>Raises the tracking origin by <paramref name="metres"/> over the floor (so the table looks lower), within bounds.</summary>
    public void AdjustHeight(float metres)
    {
        if (rig.Origin is not { } origin)
        {
            return;
        }

        HeightOffset = Math.Clamp(HeightOffset + metres, -MaxHeightOffset, MaxHeightOffset);
        origin.Position = origin.Position with { Y = FloorY + HeightOffset };
        HeightKey.Write(HeightOffset);
    }

    /// <summary>Stores the posture; true when the origin's height was fitted to it and the player wants recentring.</summary>
    public bool SetSeated(bool seated, bool mixedReality)
    {
        Seated = seated;
        StoredKeys.VrSeated.Write(seated ? 1 : 0);
        if (mixedReality || rig.Origin is null)
        {
            return false;
        }

        var stored = HeightKey.ReadFloat();
        var headHeight = XrHeadset.Runtime?.Head.Position.Y ?? 0;
        HeightOffset = seated ? SeatedOffset(TableCenter.Y, FloorY, headHeight, stored) : Math.Clamp(stored, -MaxHeightOffset, MaxHeightOffset);
        (_fittedHeadHeight, _headMovedAt) = (headHeight, double.NaN);
        HeightKey.Write(HeightOffset);
        return true;
    }

    /// <summary>
    /// Seated, the eyes stay where the seat put them over the table when the player sits down after choosing it, or
    /// stands up (the desk's C key does the same): once the head settles at another height, the origin makes up for it.
    /// </summary>
    public void FollowSeatedPosture(float headHeight, double now, bool mixedReality)
    {
        if (_fittedHeadHeight <= 0.6f)
        {
            // Seated from the stored choice: the first head tracked at a person's height is the one the seat fits.
            _fittedHeadHeight = headHeight;
        }

        if (!Seated || mixedReality || rig.Origin is null || headHeight <= 0.6f || MathF.Abs(headHeight - _fittedHeadHeight) < PostureChangeMetres)
        {
            _headMovedAt = double.NaN;
            return;
        }

        if (double.IsNaN(_headMovedAt))
        {
            // A head at rest at its new height asks for no frames, so the seat is refitted on one asked for here.
            _headMovedAt = now;
            Redraw.RequestAt(now + PostureChangeSeconds);
            return;
        }

        if (now - _headMovedAt >= PostureChangeSeconds)
        {
            AdjustHeight(_fittedHeadHeight - headHeight);
            (_fittedHeadHeight, _headMovedAt) = (headHeight, double.NaN);
        }
    }

    /// <summary>Scales the board about its bottom centre, so it stays standing where it stood; the room's table follows.</summary>
    public void ApplyBoardSize(float size, ChessPalace? palace)
    {
        size = RoundBoardSize(size);
        BoardSize = size;
        StoredKeys.VrBoardSize.Write(size);
        if (rig.Board is not { } board)
        {
            return;
        }

        var bottom = board.BottomCenterWorld;
        board.Transform.LocalScale = new Vector3(_boardBaseScale * size);
        board.Transform.Position += bottom - board.BottomCenterWorld;
        board.SizeFactor = size;
        Physics.SyncTransforms();
        FollowBoard();
        palace?.BuildTable();
    }

    /// <summary>After the board was built again or resized: the table follows its height.</summary>
    public void FollowBoard()
    {
        if (rig.Board is not { } board)
        {
            return;
        }

        TableCenter = TableCenter with { Y = board.BoardCenterWorld.Y };
        rig.FitSimpleTable(TableCenter, FloorY);
    }

    /// <summary>The head goes over the stand point, facing the table.</summary>
    public void Recenter()
    {
        if (rig.Origin is not { } origin)
        {
            return;
        }

        var head = XrHeadset.Runtime?.Head ?? Pose.Identity;
        origin.Rotation = ChessVrManager.Yaw(SideYaw - ChessVrManager.YawOf(head.Rotation));
        var headOffset = Vector3.Transform(head.Position, origin.Rotation);
        var stand = StandPoint();
        origin.Position = new Vector3(stand.X - headOffset.X, FloorY + HeightOffset, stand.Z - headOffset.Z);
    }

    /// <summary>Walks the player around the table: the origin turns about the vertical through the table centre.</summary>
    public void TurnAroundBoard(float degrees)
    {
        SideYaw += degrees;
        if (rig.Origin is { } origin)
        {
            var turn = ChessVrManager.Yaw(degrees);
            origin.Position = TableCenter + Vector3.Transform(origin.Position - TableCenter, turn);
            origin.Rotation = Quaternion.Normalize(turn * origin.Rotation);
        }
    }

    /// <summary>The turn, in degrees, that brings the player to <paramref name="side"/>'s side of the table the short way round.</summary>
    public float TurnToSide(Side side) =>
        ChessCameraRig.ShortestTurn(SideYaw, side == Side.Black ? WhiteYaw + 180 : WhiteYaw);

    /// <summary>A new room's table: the player keeps their angle to White's side there.</summary>
    public void MoveToRoom(ChessPalace palace)
    {
        var fromWhite = SideYaw - WhiteYaw;
        TakeRoom(palace);
        SideYaw = WhiteYaw + fromWhite;
    }

    /// <summary>Where the player's feet go: <see cref="Distance"/> back from the table centre on the player's side.</summary>
    public Vector3 StandPoint()
    {
        var point = TableCenter + Vector3.Transform(new Vector3(0, 0, -Distance), ChessVrManager.Yaw(SideYaw));
        return point with { Y = FloorY + HeightOffset };
    }

    /// <summary>
    /// The panel floats beyond the board, tilted back a little, drawn large enough that its smallest text reads from
    /// the player's eyes, with its lower edge <see cref="PanelClearance"/> over the table top so the board's far
    /// pieces do not hide its bottom row. A larger panel stands higher and farther, so size and place are worked out
    /// again from each other until they settle.
    /// </summary>
    public void PlacePanel(ChessVrPanel panel)
    {
        var node = panel.Transform;
        var turn = ChessVrManager.Yaw(SideYaw);
        var tilt = PanelTilt * MathF.PI / 180;
        node.Rotation = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
        var eyes = EyePoint();
        var scale = 1f;
        for (var i = 0; i < 5; i++)
        {
            var size = scale * ChessSettings.TextScale;
            var rise = PanelClearance + ChessVrPanel.Height / 2 * size * MathF.Cos(tilt);
            node.Position = TableCenter + Vector3.Transform(new Vector3(0, rise, PanelBeyondCentre + (BoardSize - 1) * 0.25f), turn);
            var farthest = 0f;
            foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f)])
            {
                var reach = ChessVrPanel.TextReach;
                var corner = new Vector3(x * reach.X, y > 0 ? reach.Y : -reach.Z, 0) * size;
                farthest = Math.Max(farthest, Vector3.Distance(eyes, node.Position + Vector3.Transform(corner, node.Rotation)));
            }

            scale = ChessVrPanel.ViewScaleFor(farthest);
        }

        panel.SetViewScale(scale);
    }

    /// <summary>
    /// Where the player's eyes are in the world: the head, once it is tracked at a person's height; before that, over
    /// the stand point at a standing person's height or 0.42 m above the table seated.
    /// </summary>
    private Vector3 EyePoint()
    {
        if (rig.HeadCamera is { } camera && XrHeadset.Runtime?.Head.Position.Y > 0.6f)
        {
            return camera.Transform.Position;
        }

        var stand = StandPoint();
        return stand with { Y = Seated ? TableCenter.Y + SeatedEyesAboveTable : stand.Y + NominalEyeHeight };
    }
}
