using System.Numerics;
using Vantor.Core;
using Vantor.Platform.Collision;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;
using Vantor.Services;

namespace Vantor.Desktop.Tests;

/// <summary>The desktop scene on a headless host with a 1280 x 720 screen: two players, tutorial done, no server.</summary>
public sealed class DesktopScene : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    public DesktopScene(Action<PreferenceStore>? preferences = null, string? assetsRoot = null, params string[] arguments)
    {
        ChessFrontend.Current = new DesktopFrontend();
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        preferences?.Invoke(store);
        Host = new HeadlessHost(new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", .. arguments],
            AssetsRoot = assetsRoot,
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        });
        Host.Runtime.Display.Resize(Width, Height);
        Host.Start();
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public ChessGameController Controller => ChessGameController.Instance!;

    public ChessBoardView Board => ChessBoardView.Instance!;

    public void Dispose() => Host.Dispose();

    /// <summary>Plays moves given as UCI text, one after another.</summary>
    public void Play(params string[] moves)
    {
        foreach (var uci in moves)
        {
            Assert.True(Move.TryParseUci(uci, Controller.Game.SideToMove, out var move), uci);
            Assert.True(Controller.ApplyMove(move, move.Promotion), uci);
        }

        Host.RunFrames(1);
    }

    /// <summary>
    /// Where a player clicks a square, in pixels from the bottom left: high on the piece standing there, since the
    /// pieces in front hide the foot of those behind them, else the middle of the empty square.
    /// </summary>
    public static Vector2 ScreenPointOf(Square square)
    {
        var board = ChessBoardView.Instance!;
        var target = board.Pieces.TryGetValue(square, out var piece)
            ? ChessBoardView.BodyBounds(piece).Center + new Vector3(0, ChessBoardView.BodyBounds(piece).Extents.Y * 0.6f, 0)
            : board.SquareWorld(square);
        var point = Camera.Main!.WorldToScreenPoint(target);
        return new Vector2(point.X, point.Y);
    }

    public SceneObject PieceOn(string square) => Board.Pieces[Square.Parse(square)];
}
