using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;
using XrHeadset = Vantor.Platform.Tracking.Headset;

namespace Vantor.Headset;

public sealed partial class ChessVrManager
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

    private Vector3 _tableCenter;
    private float _floorY;
    private float _sideYaw;
    private float _whiteYaw;
    private float _heightOffset;
    private float _boardBaseScale = 1;

    public bool Seated { get; private set; }

    /// <summary>How much larger than its real size the board is shown, 0.75 … 1.5 in steps of 0.125.</summary>
    public float BoardSize { get; private set; } = 1;

    /// <summary>How far the player stands from the table centre, in metres.</summary>
    public float Distance => (Seated ? SeatedDistance : StandingDistance) + (BoardSize - 1) * 0.25f;

    /// <summary>How far the table is raised for the player: the board's raise in mixed reality, else the origin's drop.</summary>
    public float TableRaise => MixedReality ? _mrRaise : -_heightOffset;

    /// <summary>Extra height of the tracking origin above the floor, in metres.</summary>
    public float HeightOffset => _heightOffset;

    /// <summary>The yaw of the player's side of the table, in degrees.</summary>
    public float SideYaw => _sideYaw;

    public Vector3 TableCenter => _tableCenter;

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

    public void RaiseTable(float metres) => AdjustHeight(-metres);

    public void AdjustHeight(float metres)
    {
        if (!float.IsFinite(metres) || Origin is null)
        {
            return;
        }

        if (MixedReality)
        {
            var raise = Math.Clamp(_mrRaise - metres, -MaxRealRaise, MaxRealRaise);
            Origin.Position -= new Vector3(0, raise - _mrRaise, 0);
            _mrRaise = raise;
            return;
        }

        _heightOffset = Math.Clamp(_heightOffset + metres, -MaxHeightOffset, MaxHeightOffset);
        Origin.Position = Origin.Position with { Y = _floorY + _heightOffset };
        HeightKey.Write(_heightOffset);
    }

    public void SetSeated(bool seated)
    {
        Seated = seated;
        StoredKeys.VrSeated.Write(seated ? 1 : 0);
        if (MixedReality || Origin is null)
        {
            return;
        }

        var stored = HeightKey.ReadFloat();
        var headHeight = XrHeadset.Runtime?.Head.Position.Y ?? 0;
        _heightOffset = seated ? SeatedOffset(_tableCenter.Y, _floorY, headHeight, stored) : Math.Clamp(stored, -MaxHeightOffset, MaxHeightOffset);
        (_fittedHeadHeight, _headMovedAt) = (headHeight, double.NaN);
        HeightKey.Write(_heightOffset);
        Recenter();
    }

    /// <summary>
    /// Seated, the eyes stay where the seat put them over the table when the player sits down after choosing it, or
    /// stands up (the desk's C key does the same): once the head settles at another height, the origin makes up for it.
    /// </summary>
    private void FollowSeatedPosture(float headHeight, double now)
    {
        if (_fittedHeadHeight <= 0.6f)
        {
            // Seated from the stored choice: the first head tracked at a person's height is the one the seat fits.
            _fittedHeadHeight = headHeight;
        }

        if (!Seated || MixedReality || Origin is null || headHeight <= 0.6f || MathF.Abs(headHeight - _fittedHeadHeight) < PostureChangeMetres)
        {
            _headMovedAt = double.NaN;
            return;
        }

        if (double.IsNaN(_headMovedAt))
        {
            _headMovedAt = now;
            return;
        }

        if (now - _headMovedAt >= PostureChangeSeconds)
        {
            AdjustHeight(_fittedHeadHeight - headHeight);
            (_fittedHeadHeight, _headMovedAt) = (headHeight, double.NaN);
        }
    }

    public void StepBoardSize(int direction)
    {
        // The step was pulled on the panel: it stays where it is in the player's view, under the ray that pulled, so
        // a second pull lands on the same button.
        var panel = _panel?.Transform;
        var inView = panel is not null && Origin is not null
            ? (Origin.InverseTransformPoint(panel.Position), Quaternion.Inverse(Origin.Rotation) * panel.Rotation)
            : ((Vector3, Quaternion)?)null;
        ApplyBoardSize(BoardSize + BoardSizeStep * direction);
        if (!MixedReality)
        {
            Recenter();
        }

        if (inView is { } view && panel is not null && Origin is not null)
        {
            panel.Position = Origin.TransformPoint(view.Item1);
            panel.Rotation = Origin.Rotation * view.Item2;
        }
        else
        {
            PlacePanel();
        }
    }

    /// <summary>Scales the board about its bottom centre, so it stays standing where it stood.</summary>
    private void ApplyBoardSize(float size)
    {
        size = RoundBoardSize(size);
        BoardSize = size;
        StoredKeys.VrBoardSize.Write(size);
        if (_board is null)
        {
            return;
        }

        var bottom = _board.BottomCenterWorld;
        _board.Transform.LocalScale = new Vector3(_boardBaseScale * size);
        _board.Transform.Position += bottom - _board.BottomCenterWorld;
        _board.SizeFactor = size;
        Physics.SyncTransforms();
        FollowBoard();
        _palace?.BuildTable();
    }

    /// <summary>In mixed reality a recentre places the board again; otherwise the head goes over the stand point, facing the table.</summary>
    public void Recenter()
    {
        _recentered = true;
        if (MixedReality)
        {
            StartPlacement();
            return;
        }

        if (Origin is null)
        {
            return;
        }

        var head = XrHeadset.Runtime?.Head ?? Pose.Identity;
        Origin.Rotation = Yaw(_sideYaw - YawOf(head.Rotation));
        var headOffset = Vector3.Transform(head.Position, Origin.Rotation);
        var stand = StandPoint();
        Origin.Position = new Vector3(stand.X - headOffset.X, _floorY + _heightOffset, stand.Z - headOffset.Z);
        PlacePanel();
    }

    /// <summary>Walks the player around the table: the origin turns about the vertical through the table centre.</summary>
    public void TurnAroundBoard(float degrees)
    {
        if (!float.IsFinite(degrees))
        {
            return;
        }

        _sideYaw += degrees;
        if (Origin is not null)
        {
            var turn = Yaw(degrees);
            Origin.Position = _tableCenter + Vector3.Transform(Origin.Position - _tableCenter, turn);
            Origin.Rotation = Quaternion.Normalize(turn * Origin.Rotation);
        }

        PlacePanel();
    }

    public void FaceSide(Side side)
    {
        var target = side == Side.Black ? _whiteYaw + 180 : _whiteYaw;
        TurnAroundBoard(ChessCameraRig.ShortestTurn(_sideYaw, target));
    }

    /// <summary>Where the player's feet go: <see cref="Distance"/> back from the table centre on the player's side.</summary>
    public Vector3 StandPoint()
    {
        var point = _tableCenter + Vector3.Transform(new Vector3(0, 0, -Distance), Yaw(_sideYaw));
        return point with { Y = _floorY + _heightOffset };
    }

    /// <summary>
    /// The panel floats beyond the board, tilted back a little, drawn large enough that its smallest text reads from
    /// the player's eyes, with its lower edge <see cref="PanelClearance"/> over the table top so the board's far
    /// pieces do not hide its bottom row. A larger panel stands higher and farther, so size and place are worked out
    /// again from each other until they settle.
    /// </summary>
    private void PlacePanel()
    {
        if (_panel is null)
        {
            return;
        }

        var panel = _panel.Transform;
        var turn = Yaw(_sideYaw);
        var tilt = PanelTilt * MathF.PI / 180;
        panel.Rotation = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
        var eyes = EyePoint();
        var scale = 1f;
        for (var i = 0; i < 5; i++)
        {
            var size = scale * ChessSettings.TextScale;
            var rise = PanelClearance + ChessVrPanel.Height / 2 * size * MathF.Cos(tilt);
            panel.Position = _tableCenter + Vector3.Transform(new Vector3(0, rise, PanelBeyondCentre + (BoardSize - 1) * 0.25f), turn);
            var farthest = 0f;
            foreach (var (x, y) in (ReadOnlySpan<(float, float)>)[(-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f)])
            {
                var reach = ChessVrPanel.TextReach;
                var corner = new Vector3(x * reach.X, y > 0 ? reach.Y : -reach.Z, 0) * size;
                farthest = Math.Max(farthest, Vector3.Distance(eyes, panel.Position + Vector3.Transform(corner, panel.Rotation)));
            }

            scale = ChessVrPanel.ViewScaleFor(farthest);
        }

        _panel.SetViewScale(scale);
    }

    /// <summary>
    /// Where the player's eyes are in the world: the head, once it is tracked at a person's height; before that, over
    /// the stand point at a standing person's height or 0.42 m above the table seated.
    /// </summary>
    private Vector3 EyePoint()
    {
        if (HeadCamera is not null && XrHeadset.Runtime?.Head.Position.Y > 0.6f)
        {
            return HeadCamera.Transform.Position;
        }

        var stand = StandPoint();
        return stand with { Y = Seated ? _tableCenter.Y + SeatedEyesAboveTable : stand.Y + NominalEyeHeight };
    }

    /// <summary>After the board was built again or resized: the table follows its height.</summary>
    private void OnArtRebuilt() => FollowBoard();

    private void FollowBoard()
    {
        if (_board is null)
        {
            return;
        }

        _tableCenter = _tableCenter with { Y = _board.BoardCenterWorld.Y };
        FitSimpleTable();
    }

    /// <summary>
    /// A new room: the player keeps their angle to White's side at the new table; the board keeps its size and, in
    /// mixed reality, its place on the real table.
    /// </summary>
    private void OnRoomChanged()
    {
        if (_palace is null || _board is null)
        {
            return;
        }

        var fromWhite = _sideYaw - _whiteYaw;
        TakeRoom(_palace);
        _sideYaw = _whiteYaw + fromWhite;
        RemoveSimpleRoom();
        if (HeadCamera is not null)
        {
            HeadCamera.FarClipPlane = 200;
        }

        _boardBaseScale = _board.Transform.LocalScale.X;
        ApplyBoardSize(BoardSize);
        if (MixedReality)
        {
            // The room brought its own lights and ambient; those are what the real-room lighting now stands in for.
            _lighting.Forget();
            _mixedRealityApplied = false;
            ApplyMixedReality(true, placement: false);
            KeepBoardOnRealTable();
        }
        else
        {
            Recenter();
        }

        PlacePanel();
    }
}
