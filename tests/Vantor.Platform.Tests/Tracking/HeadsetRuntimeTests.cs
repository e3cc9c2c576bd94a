/*
 * Tests how a headset runtime is chosen and how passthrough pictures reach a camera. The choice
 * test runs each row of Choices through HeadsetRuntimes with a finder that behaves as the row
 * says, then checks the runtime's name, the logged line and how often the finder ran. The other
 * two tests drive the simulated passthrough, one through a headless host's rendering and one by
 * loading picture files in the background.
 */
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tracking;

namespace Vantor.Platform.Tests.Tracking;

public sealed class HeadsetRuntimeTests
{
    /// <summary>
    /// Selects the finder's behaviour: no finder at all, one that returns null, one that returns a
    /// ScriptedRuntime, or one that throws.
    /// </summary>
    public enum Real
    {
        NotBuiltIn,
        NotFound,
        Found,
        Fails,
    }

    /// <summary>
    /// A null name means Choose must return no runtime, and an empty line means no log text is
    /// checked. When the finder throws, RealElseSimulated falls back to the simulated headset while
    /// RealOnly gives null, with the same logged line for both.
    /// </summary>
    public static TheoryData<HeadsetRuntimeChoice, Real, string?, string> Choices => new()
    {
        { HeadsetRuntimeChoice.Simulated, Real.Found, "simulated headset", "Headset: using the simulated headset, as asked." },
        { HeadsetRuntimeChoice.RealElseSimulated, Real.Found, "scripted runtime", "Headset: using scripted runtime." },
        { HeadsetRuntimeChoice.RealElseSimulated, Real.NotFound, "simulated headset", "Headset: no headset runtime found; using the simulated headset (mouse and keys, F1 lists them)." },
        { HeadsetRuntimeChoice.RealElseSimulated, Real.NotBuiltIn, "simulated headset", "Headset: this build has no real headset runtime." },
        { HeadsetRuntimeChoice.RealElseSimulated, Real.Fails, "simulated headset", "Headset: the headset runtime failed to start: no device" },
        { HeadsetRuntimeChoice.RealOnly, Real.Found, "scripted runtime", "Headset: using scripted runtime." },
        { HeadsetRuntimeChoice.RealOnly, Real.NotFound, null, "" },
        { HeadsetRuntimeChoice.RealOnly, Real.Fails, null, "Headset: the headset runtime failed to start: no device" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Each_choice_takes_its_runtime_and_says_which(HeadsetRuntimeChoice choice, Real real, string? chosen, string line)
    {
        var lines = new List<string>();
        void Listen(LogEntry entry) => lines.Add(entry.Message);
        var asked = 0;
        Func<IHeadsetRuntime?>? findReal = real switch
        {
            Real.NotBuiltIn => null,
            Real.NotFound => () => null,
            Real.Found => () => new ScriptedRuntime(),
            _ => () => throw new InvalidOperationException("no device"),
        };
        // The handler has to come off again in the finally block, or it would go on collecting
        // entries after this test. Removal works because both uses of Listen make delegates with
        // the same target and method, which compare equal.
        Log.EntryLogged += Listen;
        try
        {
            // A missing finder must stay null here: wrapped in the counting lambda it would look
            // like a finder that exists, and the NotBuiltIn row would test something else. The
            // count rises before the call, so a finder that throws is counted too.
            var runtime = new HeadsetRuntimes(findReal == null ? null : () => { asked++; return findReal(); }).Choose(choice, () => new SimulatedHeadset());

            Assert.Equal(chosen, runtime?.Name);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        if (line.Length > 0)
        {
            Assert.Contains(line, lines);
        }

        // Asking for the simulated headset never starts a real one.
        Assert.Equal(choice == HeadsetRuntimeChoice.Simulated || findReal is null ? 0 : 1, asked);
    }

    [Fact]
    public void A_camera_shows_the_passthrough_picture_only_while_it_runs_and_the_camera_clears_to_transparent()
    {
        using var host = new HeadlessHost();
        host.Start();
        var camera = new SceneObject("XR Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClear.Transparent;
        var rendering = host.Runtime.Rendering;
        Assert.Null(rendering.PassthroughBackdrop(camera));

        var headset = new SimulatedHeadset();
        var room = new Texture(4, 2);
        headset.SimulatedPassthrough.ShowPicture(room);
        host.Runtime.Headset = headset;
        // A picture alone gives no backdrop, because passthrough has not been switched on yet.
        Assert.Null(rendering.PassthroughBackdrop(camera));

        headset.SimulatedPassthrough.Enabled = true;
        Assert.Same(room, rendering.PassthroughBackdrop(camera));
        Assert.Same(room, rendering.Prepare(camera).Backdrop);
        // Passthrough stays enabled here, so the change of clear flags alone takes the backdrop
        // away.
        camera.ClearFlags = CameraClear.Sky;
        Assert.Null(rendering.PassthroughBackdrop(camera));
    }

    [Fact]
    public void A_picture_file_is_decoded_away_from_the_frame_and_a_broken_one_leaves_black_with_a_warning()
    {
        var folder = Directory.CreateTempSubdirectory("vantor-room-");
        var good = Path.Combine(folder.FullName, "room.png");
        var broken = Path.Combine(folder.FullName, "broken.png");
        File.WriteAllBytes(good, Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAIAAAB7QOjdAAAADUlEQVR4nGM4IQcEJwAHIwIJ5FiIOQAAAABJRU5ErkJggg=="));
        File.WriteAllText(broken, "not a picture");
        using var warnings = new Space.WarningLog();
        var passthrough = new SimulatedPassthrough();

        passthrough.ShowPicture(good);
        // The picture may arrive after ShowPicture returns, so the test polls for up to ten
        // seconds; SpinUntil gives false on a timeout.
        Assert.True(SpinWait.SpinUntil(() => passthrough.Picture is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal((2, 1, false), (passthrough.Picture!.Width, passthrough.Picture.Height, passthrough.Picture.UseMipmaps));

        passthrough.ShowPicture(broken);
        // The good picture is still set from the step before, so the wait needs both signs: the
        // picture cleared and the warning logged.
        Assert.True(SpinWait.SpinUntil(() => passthrough.Picture is null && warnings.Contains("broken.png could not be read"), TimeSpan.FromSeconds(10)));
        Assert.Null(passthrough.Picture);
        folder.Delete(recursive: true);
    }
}
