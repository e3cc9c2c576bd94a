/*
 * Builds the buttons and value texts once in the constructor, then leaves it to Refresh to copy
 * the current state of ChessVrManager and ChessPalace into them. A press writes nothing to the
 * page itself: it calls the manager, the palace or one of the two callbacks, and the result
 * appears at the next Refresh. Both singletons are looked up again at each press and refresh, and
 * either may be absent.
 */
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Table3D;
using static Vantor.Headset.ChessVrPanelParts;

namespace Vantor.Headset;

/// <summary>
/// The Comfort page: seated or standing, mixed reality, recentring (placing the board in mixed reality), the table's
/// height, the board's size, and the room and table, each with what it is set to and a line on what it does.
/// </summary>
public sealed class ChessVrComfortPage : ChessVrPanelPage
{
    /// <summary>
    /// Metres asked for by one press, negated for "Table lower": five presses of "Table higher" ask
    /// for 0.1 m.
    /// </summary>
    private const float TableStepMetres = 0.02f;
    /// <summary>
    /// Used both to place the text and, through ValueWidth, to wrap it, so the two stay in step if
    /// it moves.
    /// </summary>
    private const float RoomTextX = -0.11f;
    private const float TableModelTextX = 0.13f;

    private readonly TextMesh _explanation;
    private readonly TextMesh _seatedCaption;
    private readonly TextMesh _realRoomCaption;
    private readonly TextMesh _recenterCaption;
    private readonly TextMesh _tableText;
    private readonly TextMesh _boardText;
    private readonly TextMesh _roomText;
    private readonly TextMesh _tableModelText;

    public ChessVrComfortPage(Transform panel, Action recenter, Action back)
        : base(panel, "Comfort Page")
    {
        var page = Root;
        _explanation = Explanation(page, "");
        _seatedCaption = CaptionOf(Shrink(PageButton(page, "Seated", 0, 0, () =>
        {
            if (ChessVrManager.Instance is { } manager)
            {
                manager.SetSeated(!manager.Seated);
            }
        }), 0.8f));
        _realRoomCaption = CaptionOf(Shrink(PageButton(page, "Mixed reality", 1, 0, () =>
        {
            if (ChessVrManager.Instance is { } manager)
            {
                manager.SetMixedReality(!manager.MixedReality);
            }
        }), 0.8f));
        // The same callback serves both modes; Refresh only changes the caption, so telling
        // recentring from placing the board is left to what the callback runs.
        _recenterCaption = CaptionOf(PageButton(page, "Recenter", 2, 0, recenter));
        PageButton(page, "Back", 3, 0, back);
        PageButton(page, "Table lower", 0, 1, () => ChessVrManager.Instance?.RaiseTable(-TableStepMetres));
        PageButton(page, "Table higher", 1, 1, () => ChessVrManager.Instance?.RaiseTable(TableStepMetres));
        _tableText = ValueText(page, 0.01f, 1);
        PageButton(page, "Board smaller", 0, 2, () => ChessVrManager.Instance?.StepBoardSize(-1));
        PageButton(page, "Board bigger", 1, 2, () => ChessVrManager.Instance?.StepBoardSize(1));
        _boardText = ValueText(page, 0.01f, 2);
        PageButton(page, "Room >", 0, 3, NextRoom);
        _roomText = ValueText(page, RoomTextX, 3);
        PageButton(page, "Table >", 2, 3, () => ChessPalace.Instance?.CycleTable(1));
        _tableModelText = ValueText(page, TableModelTextX, 3);
    }

    /// <summary>The next room; leaving the real room first, since a virtual room is what the player asked to see.</summary>
    private static void NextRoom()
    {
        // A missing palace fails this pattern too; returning here, before mixed reality is
        // touched, keeps a press during loading from leaving the real room without changing rooms.
        if (ChessPalace.Instance is not { IsLoading: false } palace)
        {
            return;
        }

        if (ChessVrManager.Instance is { MixedReality: true } manager)
        {
            manager.SetMixedReality(false);
        }

        palace.CycleRoom(1);
    }

    public void Refresh()
    {
        // A hidden page keeps its old texts, so it needs a refresh once it is shown again.
        if (!Shown || ChessVrManager.Instance is not { } manager)
        {
            return;
        }

        var realRoom = manager.MixedReality;
        SetCaption(_seatedCaption, ChessVrPanelText.OnOff("Seated", manager.Seated));
        SetCaption(_realRoomCaption, ChessVrPanelText.OnOff("Real room", realRoom));
        SetCaption(_recenterCaption, realRoom ? "Place board" : "Recenter");
        SetText(_tableText, ChessVrPanelText.TableText(manager.TableRaise));
        SetText(_boardText, ChessVrPanelText.BoardText(manager.BoardSize));
        var palace = ChessPalace.Instance;
        // The order matters: loading wins over both names, and mixed reality alone is not enough
        // for "your real room"; while ShowsRealRoom is false the palace's room name stays.
        SetWrapped(_roomText, palace is null ? "" : palace.IsLoading ? "loading…" : realRoom && manager.ShowsRealRoom ? "your real room" : palace.RoomName,
            ValueWidth(RoomTextX));
        SetWrapped(_tableModelText, palace is null || realRoom ? "" : palace.TableName, ValueWidth(TableModelTextX));
        SetText(_explanation, ChessVrPanelText.ComfortExplanation(manager.Placing, realRoom, manager.ShowsRealRoom));
    }
}
