/*
 * Runs the comfort page, where the player sets seating, mixed reality, table height, board size,
 * room and table model. The buttons change nothing on the page themselves: they call
 * ChessVrManager or ChessPalace, and RefreshComfortPage reads the new state back into captions and
 * texts. BuildComfortPage must have run before the first refresh.
 */
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Table3D;

namespace Vantor.Headset;

public sealed partial class ChessVrPanel
{
    private const float TableStepMetres = 0.02f;
    /// <summary>
    /// Where the value texts of the bottom row start; ValueWidth gets the same numbers, so moving a
    /// text also adjusts its wrapping.
    /// </summary>
    private const float RoomTextX = -0.11f;
    private const float TableModelTextX = 0.13f;

    private SceneObject _comfortPage = null!;
    private TextMesh _comfortExplanation = null!;
    private TextMesh _seatedCaption = null!;
    private TextMesh _realRoomCaption = null!;
    private TextMesh _recenterCaption = null!;
    private TextMesh _tableText = null!;
    private TextMesh _boardText = null!;
    private TextMesh _roomText = null!;
    private TextMesh _tableModelText = null!;

    /// <summary>The next room; leaving the real room first, since a virtual room is what the player asked to see.</summary>
    public void NextRoom()
    {
        // Checked before mixed reality is touched, so a press during loading changes nothing at
        // all.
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

    private void BuildComfortPage()
    {
        _comfortPage = Page("Comfort Page");
        var page = _comfortPage.Transform;
        _comfortExplanation = Explanation(page, "");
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
        // The action stays the same when the refresh renames this button to "Place board".
        _recenterCaption = CaptionOf(PageButton(page, "Recenter", 2, 0, () => _recenter()));
        // The field is read at the press, not here, so the main page may be built after this one.
        PageButton(page, "Back", 3, 0, () => ShowPage(_mainPage));
        PageButton(page, "Table lower", 0, 1, () => ChessVrManager.Instance?.RaiseTable(-TableStepMetres));
        PageButton(page, "Table higher", 1, 1, () => ChessVrManager.Instance?.RaiseTable(TableStepMetres));
        _tableText = ValueText(page, 0.01f, 1);
        PageButton(page, "Board smaller", 0, 2, () => ChessVrManager.Instance?.StepBoardSize(-1));
        PageButton(page, "Board bigger", 1, 2, () => ChessVrManager.Instance?.StepBoardSize(1));
        _boardText = ValueText(page, 0.01f, 2);
        // Goes through NextRoom rather than straight to CycleRoom, so that mixed reality is left
        // first.
        PageButton(page, "Room >", 0, 3, NextRoom);
        _roomText = ValueText(page, RoomTextX, 3);
        PageButton(page, "Table >", 2, 3, () => ChessPalace.Instance?.CycleTable(1));
        _tableModelText = ValueText(page, TableModelTextX, 3);
    }

    private void RefreshComfortPage()
    {
        if (!Shows(_comfortPage) || ChessVrManager.Instance is not { } manager)
        {
            return;
        }

        // This is the player's setting; whether the headset can really show the room is
        // ShowsRealRoom, asked separately below.
        var realRoom = manager.MixedReality;
        SetCaption(_seatedCaption, ChessVrPanelText.OnOff("Seated", manager.Seated));
        SetCaption(_realRoomCaption, ChessVrPanelText.OnOff("Real room", realRoom));
        SetCaption(_recenterCaption, realRoom ? "Place board" : "Recenter");
        SetText(_tableText, ChessVrPanelText.TableText(manager.TableRaise));
        SetText(_boardText, ChessVrPanelText.BoardText(manager.BoardSize));
        var palace = ChessPalace.Instance;
        // Loading comes before the rest. With mixed reality on but no view of the real room, the
        // virtual room's name stays, since that room is still around the board.
        SetWrapped(_roomText, palace is null ? "" : palace.IsLoading ? "loading…" : realRoom && manager.ShowsRealRoom ? "your real room" : palace.RoomName,
            ValueWidth(RoomTextX));
        // Blank whenever mixed reality is on, even if the headset shows no real room.
        SetWrapped(_tableModelText, palace is null || realRoom ? "" : palace.TableName, ValueWidth(TableModelTextX));
        SetText(_comfortExplanation, ChessVrPanelText.ComfortExplanation(manager.Placing, realRoom, manager.ShowsRealRoom));
    }
}
