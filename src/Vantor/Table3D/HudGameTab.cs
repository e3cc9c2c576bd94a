/*
 * Each Draw call both paints the tab and acts on presses in the same pass, so the tab keeps only
 * the two keys by which the shared resign guard tells its buttons apart. Three buttons fill the
 * top row; below it each chooser has a fixed row and its −1 or +1 goes on to the controller,
 * clock, board art or room. A chooser whose service is absent leaves its row blank, and the rows
 * below stay put.
 */
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Window;

namespace Vantor.Table3D;

/// <summary>The Game tab: new game, resign and quit; the opponent, difficulty and game time; the board, pieces, room and table.</summary>
public sealed class HudGameTab(HudControls controls) : IHudTab
{
    /// <summary>
    /// Tells the guard which button is armed, so it must be the same object on every Draw; a new
    /// one each time would lose the first click.
    /// </summary>
    private readonly object _newGame = new();
    private readonly object _resign = new();

    public void Draw(Rect area, ChessGameController controller)
    {
        // Two gaps of 6 come off first: an area 324 wide gives buttons of 104 at offsets 0, 110
        // and 220.
        var width = (area.Width - 12) / 3;
        if (controls.GuardedButton(new Rect(area.X, area.Y, width, 28), _newGame, "New game", true))
        {
            controller.NewGame();
        }

        // An online game is resigned from the Online tab instead.
        var canResign = !controller.IsOnline && controller.MoveHistory.Count > 0 && !controller.IsGameOver();
        if (controls.GuardedButton(new Rect(area.X + width + 6, area.Y, width, 28), _resign, "Resign", canResign))
        {
            controller.Resign();
        }

        if (controls.Button(new Rect(area.XMax - width, area.Y, width, 28), "Quit game"))
        {
            Screen.Quit();
        }

        // There are only two opponents, so either arrow toggles.
        if (controls.Chooser(HudControls.Row(area, 1), "Opponent", controller.TwoPlayer ? "Human (same screen)" : "Stockfish") != 0)
        {
            controller.SetTwoPlayer(!controller.TwoPlayer);
        }

        var againstEngine = !controller.TwoPlayer;
        var level = controls.Chooser(HudControls.Row(area, 2), "Difficulty", againstEngine ? ChessGameController.LevelName : "-", againstEngine);
        if (level != 0)
        {
            controller.CycleLevel(level);
        }

        if (ChessClock.Instance is { } clock)
        {
            var step = controls.Chooser(HudControls.Row(area, 3), "Game time", clock.IsOn ? clock.Current.Name + " min" : "Off");
            if (step != 0)
            {
                clock.CycleTimeControl(step);
            }
        }

        if (ChessBoardView.Instance?.Art is { } art)
        {
            var board = controls.Chooser(HudControls.Row(area, 4), "Board", art.BoardName);
            if (board != 0)
            {
                art.CycleBoard(board);
            }

            var pieces = controls.Chooser(HudControls.Row(area, 5), "Pieces", art.PieceSetName);
            if (pieces != 0)
            {
                art.CyclePieceSet(pieces);
            }
        }

        // Both choosers lock while a room loads, so no second change starts from here meanwhile.
        if (ChessPalace.Instance is { IsReady: true } palace)
        {
            var room = controls.Chooser(HudControls.Row(area, 6), "Room", palace.IsLoading ? "loading…" : palace.RoomName, !palace.IsLoading);
            if (room != 0)
            {
                palace.CycleRoom(room);
            }

            var table = controls.Chooser(HudControls.Row(area, 7), "Table", palace.TableName, !palace.IsLoading);
            if (table != 0)
            {
                palace.CycleTable(table);
            }
        }
    }
}
