using Vantor.Core;
using Vantor.Online;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Services;

namespace Vantor.Tests.Online;

/// <summary>The whole game as at start-up, pointed at a server, with waits that pump its frames.</summary>
public sealed class OnlineGame : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public OnlineGame(string? serverUrl, Action<PreferenceStore>? preferences = null, params string[] arguments)
    {
        var all = serverUrl is null ? arguments : ["-chess-server", serverUrl, .. arguments];
        Fixture = new GameFixture(all, store =>
        {
            store.SetInt(StoredKeys.TimeControl.Name, 1);
            preferences?.Invoke(store);
        });
        Online = ChessOnline.Instance ?? throw new InvalidOperationException("no online client was built");
        Online.MatchFound += line => Matches.Add(line);
    }

    public GameFixture Fixture { get; }

    public ChessOnline Online { get; }

    public ChessGameController Controller => Fixture.Controller;

    public HeadlessHost Host => Fixture.Host;

    public PreferenceStore Store => Host.Runtime.Preferences;

    public List<string> Matches { get; } = [];

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test with the online status otherwise.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var met = Host.RunUntil(condition, Limit);
        Assert.True(met, $"timed out waiting for {what}; online: {Online.State} \"{Online.StatusText}\"; game: \"{Controller.Status}\"");
    }

    /// <summary>Pumps frames until the task completes and yields its result.</summary>
    public T Wait<T>(Task<T> task, string what)
    {
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => Fixture.Dispose();
}
