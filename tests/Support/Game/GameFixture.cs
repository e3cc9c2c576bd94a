using System.Numerics;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Phone;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Rules;
using Vantor.Services;
using Vantor.Table3D;

namespace Vantor.Tests.Support;

/// <summary>
/// The game of one front-end built as at start-up on a headless host, with a journal of the controller's events. A
/// table front-end (desktop, headset) starts as its suites play it: a <see cref="Width"/> x <see cref="Height"/>
/// screen, two players, the tutorial done and no server to reach; the headset's is a simulated headset the test poses.
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly SimulatedHeadset? _headset;

    /// <summary>The phone front-end, with the preferences and arguments the test gives.</summary>
    public GameFixture(IReadOnlyList<string>? arguments = null, Action<PreferenceStore>? preferences = null, string? assetsRoot = null)
        : this(new PhoneFrontend(), arguments ?? [], preferences, assetsRoot, afterSceneBuilt: [])
    {
    }

    /// <param name="afterSceneBuilt">Start-up hooks run once the scene is built (the room, the headset rig).</param>
    public GameFixture(
        ChessFrontend frontend,
        IReadOnlyList<string> arguments,
        Action<PreferenceStore>? preferences,
        string? assetsRoot,
        IReadOnlyList<Action> afterSceneBuilt)
    {
        var table = frontend is TableFrontend;
        ChessFrontend.Current = frontend;
        var store = new PreferenceStore();
        if (table)
        {
            store.SetInt(StoredKeys.TwoPlayer.Name, 1);
            store.SetInt(StoredKeys.TutorialDone.Name, 1);
        }

        preferences?.Invoke(store);
        Host = new HeadlessHost(new HostOptions
        {
            Arguments = table ? ["-chess-server", "ws://127.0.0.1:1/", .. arguments] : arguments,
            Preferences = store,
            AssetsRoot = assetsRoot,
            AfterFirstScene = [ChessBootstrap.EnsureScene, .. afterSceneBuilt],
        });
        if (frontend is HeadsetFrontend)
        {
            _headset = new SimulatedHeadset();
            Host.Runtime.Headset = _headset;
        }

        if (table)
        {
            Host.Runtime.Display.Resize(Width, Height);
        }

        Host.Start();
        var controller = Controller;
        controller.StatusChanged += s => Events.Add("status " + s);
        controller.BoardChanged += () => Events.Add("board");
        controller.GameStarted += () => Events.Add("started");
        controller.MoveMade += side => Events.Add("made " + side.Name());
        controller.MovePlayed += (m, o) => Events.Add($"played {ChessGameController.ToUci(m)} {o}");
        controller.Rejected += () => Events.Add("rejected");
        controller.GameEnded += () => Events.Add("ended");
        controller.PromotionRequired += moves => Events.Add("promotion " + ChessGameController.ToUci(moves[0]));
        Host.RunFrames(table ? 2 : 1);
        Events.Clear();
    }

    public HeadlessHost Host { get; }

    public ChessGameController Controller => ChessGameController.Instance ?? throw new InvalidOperationException("no controller was built");

    public List<string> Events { get; } = [];

    /// <summary>The simulated headset the test poses; only the headset front-end has one.</summary>
    public SimulatedHeadset Headset => _headset ?? throw new InvalidOperationException("Only the headset front-end has a headset.");

    public ChessBoardView Board => ChessBoardView.Instance ?? throw new InvalidOperationException("This front-end has no 3D board.");

    /// <summary>Two-player mode on the phone, so both sides are played by people.</summary>
    public static GameFixture TwoPlayers(IReadOnlyList<string>? arguments = null) =>
        new(arguments, store => store.SetInt(StoredKeys.TwoPlayer.Name, 1));

    public static GameFixture OnDesktop(Action<PreferenceStore>? preferences = null, string? assetsRoot = null, params string[] arguments) =>
        new(new DesktopFrontend(), arguments, preferences, assetsRoot, afterSceneBuilt: []);

    public static GameFixture OnHeadset(
        IReadOnlyList<Action>? afterSceneBuilt = null,
        Action<PreferenceStore>? preferences = null,
        params string[] arguments) =>
        new(new HeadsetFrontend(), arguments, preferences, assetsRoot: null, afterSceneBuilt ?? []);

    /// <summary>Plays UCI moves through selections, as a person would tap them.</summary>
    public void Play(params string[] moves)
    {
        foreach (var uci in moves)
        {
            var from = Square.Parse(uci[..2]);
            var to = Square.Parse(uci[2..4]);
            Assert.True(Controller.TrySelect(from), $"could not select {uci[..2]}: {Controller.Status}");
            var moved = Controller.TrySelect(to);
            if (uci.Length == 5)
            {
                Assert.False(moved);
                Assert.True(Controller.ApplyMove(Controller.ValidTargets.First(t => t.To == to), uci[4]));
            }
            else
            {
                Assert.True(moved, $"could not play {uci}: {Controller.Status}");
            }
        }
    }

    /// <summary>Applies moves given as UCI text straight to the controller, one after another, then runs a frame.</summary>
    public void Apply(params string[] moves)
    {
        foreach (var uci in moves)
        {
            Assert.True(Move.TryParseUci(uci, Controller.Game.SideToMove, out var move), uci);
            Assert.True(Controller.ApplyMove(move, move.Promotion), uci);
        }

        Host.RunFrames(1);
    }

    /// <summary>
    /// Where a player clicks a square on the 3D board, in pixels from the bottom left: high on the piece standing
    /// there, since the pieces in front hide the foot of those behind them, else the middle of the empty square.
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

    public void Dispose() => Host.Dispose();
}
