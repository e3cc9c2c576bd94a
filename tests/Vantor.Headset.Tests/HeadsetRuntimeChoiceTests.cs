/*
 * Checks which headset runtime a start of the game ends up with, and what the simulated headset
 * adds: its desk legend, a room picture and an account. Three of the tests pass a
 * ChessHeadsetRuntime installer to a HeadlessHost as a step before the first scene, call Start,
 * and then look at the runtime's headset and the log. The greeting test takes a ready game from
 * GameFixture instead and swaps the account's platform before it asks for a greeting. The
 * constructor subscribes Listen before a test body runs, so messages logged during start-up are in
 * _log when the assertions look for them.
 */
using Vantor.Core;
using Vantor.Headset.Tests.Support;
using Vantor.Online;
using Vantor.Platform.Hosting;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;
using Vantor.Protocol;
using Vantor.Services;

namespace Vantor.Headset.Tests;

/// <summary>How the headset build chooses its runtime from the command line, and what the simulated one brings along.</summary>
[Collection("hosts")]
public sealed class HeadsetRuntimeChoiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a message found here was
    /// logged during that case.
    /// </summary>
    private readonly List<LogEntry> _log = [];

    public HeadsetRuntimeChoiceTests()
    {
        ChessFrontend.Current = new HeadsetFrontend();
        Log.EntryLogged += Listen;
    }

    /// <summary>
    /// The event is static: without this the finished instance would stay referenced and go on
    /// collecting what later tests log.
    /// </summary>
    public void Dispose()
    {
        Log.EntryLogged -= Listen;
    }

    /// <summary>
    /// Each row gives the arguments, whether a real runtime is found, and the headset name expected
    /// at the first frame. Null means no headset at all: asking for openxr when none is found does
    /// not fall back to the simulated one. An unknown value such as quest counts as no choice, so
    /// that row ends like the first.
    /// </summary>
    public static TheoryData<string[], bool, string?> Choices => new()
    {
        { [], false, "simulated headset" },
        { [], true, "scripted runtime" },
        { ["-chess-headset", "simulated"], true, "simulated headset" },
        { ["-chess-headset", "openxr"], true, "scripted runtime" },
        { ["-chess-headset", "openxr"], false, null },
        { ["-chess-headset", "quest"], false, "simulated headset" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_headset_build_installs_its_runtime_before_the_first_frame(string[] arguments, bool realFound, string? chosen)
    {
        // Captured by the step after the first scene, so the assertion is about what was installed
        // by then and not about what Start leaves behind.
        IHeadsetRuntime? seenAtFirstFrame = null;
        using var host = new HeadlessHost(new HostOptions
        {
            HeadsetRuntimes = new HeadsetRuntimes(realFound ? () => new ScriptedRuntime() : () => null),
            Preferences = new PreferenceStore(),
            Arguments = arguments,
            BeforeFirstScene = [ChessHeadsetRuntime.InstallForHeadset],
            AfterFirstScene = [() => seenAtFirstFrame = Runtime.Current.Headset],
        });
        host.Start();

        Assert.Equal(chosen, seenAtFirstFrame?.Name);
        // The list pattern matches an array of exactly two items whose second is "quest", so the
        // warning is looked for in the last row only.
        if (arguments is [_, "quest"])
        {
            Assert.Contains(_log, e => e is { Type: LogType.Warning, Message: "Chess: -chess-headset takes \"simulated\" or \"openxr\", not \"quest\"; the headset is chosen as usual." });
        }
    }

    [Fact]
    public void The_headset_front_end_installs_the_runtime_and_the_desktop_never_takes_the_simulated_one()
    {
        // Two delegates made from the same static method compare equal, which is what lets
        // Contains find the installer in the list.
        Assert.Contains(ChessHeadsetRuntime.InstallForHeadset, new HeadsetFrontend().BeforeFirstScene);

        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = new PreferenceStore(),
            Arguments = ["-chess-headset", "simulated"],
            BeforeFirstScene = [ChessHeadsetRuntime.InstallForDesktop],
        });
        host.Start();

        Assert.Null(host.Runtime.Headset);
        Assert.Contains(_log, e => e.Message == "Chess: the desktop build only uses a real headset; -chess-headset is ignored.");
    }

    [Fact]
    public void The_simulated_headset_comes_with_its_desk_driver_legend_real_room_and_account()
    {
        var store = new PreferenceStore();
        store.SetInt(StoredKeys.TwoPlayer.Name, 1);
        store.SetInt(StoredKeys.TutorialDone.Name, 1);
        using var host = new HeadlessHost(new HostOptions
        {
            Preferences = store,
            Arguments = ["-chess-server", "ws://127.0.0.1:1/", "-chess-headset", "simulated"],
            BeforeFirstScene = [ChessHeadsetRuntime.InstallForHeadset],
            AfterFirstScene = [ChessBootstrap.EnsureScene],
        });
        host.Start();
        host.RunFrames(2);
        var headset = Assert.IsType<SimulatedHeadset>(host.Runtime.Headset);

        // Building the scene cleared it; the legend lives on where the scene builder does not reach.
        var legend = Assert.Single(host.Runtime.Scenes.Kept.RootObjects, o => o.Name == DeskHeadsetLegend.ObjectName);
        Assert.NotNull(legend.GetComponent<DeskHeadsetLegend>()!.Driver);
        Assert.IsType<SimulatedHeadsetPlatform>(ChessOnline.Instance!.Identity.Account.Platform);

        // SpinUntil turns no frames, so the picture has to arrive without the game loop's help,
        // within ten seconds.
        headset.SimulatedPassthrough.Enabled = true;
        Assert.True(SpinWait.SpinUntil(() => headset.Passthrough!.Picture is not null, TimeSpan.FromSeconds(10)), "the real room was not read");
        var room = headset.Passthrough!.Picture!;
        Assert.Equal((4096, 2048, false), (room.Width, room.Height, room.UseMipmaps));
    }

    [Fact]
    public void The_greeting_carries_the_simulated_account_with_a_fresh_proof_each_time()
    {
        using var scene = GameFixture.OnHeadset();
        var online = ChessOnline.Instance!;
        online.Identity.Account.Platform = new SimulatedHeadsetPlatform(() => online.PlayerId);

        var first = Greet(scene, online);
        var second = Greet(scene, online);

        // The account number is worked out from the player id, and the expected name from the
        // number's last four digits, padded with zeros: a number ending in 70042 gives desk_0042.
        var id = SimulatedHeadsetPlatform.UserIdOf(online.PlayerId);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), first.MetaUser);
        Assert.Matches("^[0-9]+$", first.MetaUser);
        Assert.Equal(first.MetaUser, second.MetaUser);
        Assert.Matches("^[0-9a-f]{64}$", first.MetaProof);
        // The account stays the same across greetings while the proof must differ, so a cached
        // proof would fail here.
        Assert.NotEqual(first.MetaProof, second.MetaProof);
        // The account's name stands in for the stored one, in the greeting too.
        Assert.Equal($"desk_{id % 10000:0000}", first.Name);
        Assert.Equal(online.PlayerId, first.Player);
        // Looks at the serialized text as well, because the field's name on the wire is not
        // covered by comparing properties.
        Assert.Contains($"\"metaUser\":\"{first.MetaUser}\"", System.Text.Encoding.UTF8.GetString(WireJson.Serialize(first)));
        Assert.Contains(_log, e => e.Message == $"Chess: signed in with Meta as desk_{id % 10000:0000}.");
    }

    /// <summary>
    /// Runs the host until the greeting task completes, so reading Result afterwards does not block
    /// the thread that turns the frames.
    /// </summary>
    private static Message Greet(GameFixture scene, ChessOnline online)
    {
        var hello = online.HelloAsync();
        Assert.True(scene.Host.RunUntil(() => hello.IsCompleted, TimeSpan.FromSeconds(10)), "the greeting was not ready");
        return hello.Result;
    }

    /// <summary>
    /// A List does not allow concurrent Add calls; the lock keeps entries logged from different
    /// threads from corrupting it.
    /// </summary>
    private void Listen(LogEntry entry)
    {
        lock (_log)
        {
            _log.Add(entry);
        }
    }
}
