/*
 * Builds a chess game on a headless host and gives tests the controller to drive. The constructor
 * fills the preference store before the host exists, starts the host, and then subscribes to the
 * controller's events, turning each into one line of Events. A test acts through Play or the
 * controller and checks Events or the controller's state afterwards.
 */
using Vantor.Rules;
using Vantor.Core;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Services;

namespace Vantor.Tests;

/// <summary>A headless host with the game built as at start-up, and a journal of the controller's events.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(IReadOnlyList<string>? arguments = null, Action<PreferenceStore>? preferences = null, string? assetsRoot = null)
    {
        var store = new PreferenceStore();
        preferences?.Invoke(store);
        Host = new HeadlessHost(new HostOptions
        {
            Arguments = arguments ?? [],
            Preferences = store,
            AssetsRoot = assetsRoot,
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        });
        // Has to run before Instance is read below; if no controller exists by then, the fixture
        // throws here instead of failing later on a null.
        Host.Start();
        Controller = ChessGameController.Instance ?? throw new InvalidOperationException("no controller was built");
        Controller.StatusChanged += s => Events.Add("status " + s);
        Controller.BoardChanged += () => Events.Add("board");
        Controller.GameStarted += () => Events.Add("started");
        Controller.MoveMade += side => Events.Add("made " + side.Name());
        Controller.MovePlayed += (m, o) => Events.Add($"played {ChessGameController.ToUci(m)} {o}");
        Controller.Rejected += () => Events.Add("rejected");
        Controller.GameEnded += () => Events.Add("ended");
        Controller.PromotionRequired += moves => Events.Add("promotion " + ChessGameController.ToUci(moves[0]));
        Host.RunFrames(1);
        // The frame before this lets events left over from start-up reach the journal, so a test
        // then finds what happened after construction.
        Events.Clear();
    }

    public HeadlessHost Host { get; }

    public ChessGameController Controller { get; }

    public List<string> Events { get; } = [];

    /// <summary>Two-player mode, so both sides are played by people.</summary>
    public static GameFixture TwoPlayers(IReadOnlyList<string>? arguments = null) =>
        new(arguments, store => store.SetInt(StoredKeys.TwoPlayer.Name, 1));

    /// <summary>Plays UCI moves through selections, as a person would tap them.</summary>
    public void Play(params string[] moves)
    {
        foreach (var uci in moves)
        {
            // For "e7e8q" the slices give e7 and e8, and uci[4] is the promotion letter q.
            var from = Square.Parse(uci[..2]);
            var to = Square.Parse(uci[2..4]);
            Assert.True(Controller.TrySelect(from), $"could not select {uci[..2]}: {Controller.Status}");
            var moved = Controller.TrySelect(to);
            if (uci.Length == 5)
            {
                // With a fifth letter the second tap must not complete the move, because the piece
                // is still to be chosen; ApplyMove finishes it with the letter.
                Assert.False(moved);
                Assert.True(Controller.ApplyMove(Controller.ValidTargets.First(t => t.To == to), uci[4]));
            }
            else
            {
                Assert.True(moved, $"could not play {uci}: {Controller.Status}");
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
