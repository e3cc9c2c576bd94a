/*
 * Loads scenes from .glb files in a temporary assets folder while a headless host runs frames. The
 * load is asynchronous and needs those frames to finish, so each test starts it, pumps the host
 * until the task completes, and only then awaits the result. The long test follows one room from
 * loading to unloading, with each step building on the one before; the theory covers names that
 * have no file or an unreadable one.
 */
using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;
using Vantor.Platform.Tests.Space;
using Vantor.Tests.Support;

namespace Vantor.Platform.Tests.Models;

public sealed class SceneFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vantor-scenes-").FullName;
    private readonly HeadlessHost _host;

    public SceneFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        File.WriteAllBytes(Path.Combine(_root, "Scenes", "Loft.glb"), GlbFile.Room());
        // Three bytes are enough for a file that exists but cannot be read, a different case from
        // a name with no file.
        File.WriteAllBytes(Path.Combine(_root, "Scenes", "Broken.glb"), [1, 2, 3]);
        _host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore(), AssetsRoot = _root });
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task A_room_loads_additively_while_frames_run_and_can_be_made_active_moved_into_and_unloaded()
    {
        var scenes = _host.Runtime.Scenes;
        var board = new SceneObject("Board");
        Assert.True(scenes.CanLoad("Loft"));
        Assert.False(scenes.CanLoad("Cellar"));

        // Started on the host's main thread, as the game starts it: the objects are made there, so only in a frame.
        SynchronizationContext.SetSynchronizationContext(_host.Runtime.MainThread);
        var loading = scenes.LoadAdditiveAsync("Loft");
        // Counted after the load was started, so the later comparison proves that at least one
        // frame ran before it completed.
        var framesBefore = _host.Runtime.Time.FrameCount;
        Assert.True(_host.RunUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(_host.Runtime.Time.FrameCount > framesBefore);
        // Awaiting earlier would hang: this method is what drives the frames, and the load cannot
        // finish without them.
        var loft = (await loading)!;

        Assert.Same(loft, scenes.GetByName("Loft"));
        Assert.Equal(["Floor_Lower", "Chess Table Spot", "Sun"], loft.RootObjects.Select(o => o.Name));
        var floor = loft.RootObjects[0].GetComponent<MeshRenderer>()!;
        Near.Equal(new Vector3(0, 0, 0), floor.Bounds.Center);
        Near.Equal(new Vector3(-0.5f, 0, 0.25f), loft.RootObjects[1].Transform.Position);
        Assert.Equal(LightType.Directional, loft.RootObjects[2].GetComponent<Light>()!.Type);

        // The floor's mesh faces up and can be probed with a ray from above.
        var probe = floor.AddComponent<MeshCollider>();
        probe.Mesh = floor.Mesh;
        Assert.True(Physics.Raycast(new Ray(new Vector3(1, 20, 1), -Vector3.UnitY), out var hit, 40));
        // The ray starts 20 above a floor at height 0, well within its reach of 40.
        Near.Equal(20f, hit.Distance);

        // Remembered because unloading the active scene has to hand the role back to this one.
        var previous = scenes.Active;
        scenes.SetActive(loft);
        // New objects go into whichever scene is active at the time.
        Assert.Same(loft, new SceneObject("Made in the room").Scene);
        // Board was made in the first scene. Once moved it belongs to the loft, so unloading
        // destroys it along with the objects from the file.
        board.MoveToScene(loft);
        Assert.Contains(board, loft.RootObjects);

        scenes.Unload(loft);
        Assert.True(board.IsDestroyed);
        Assert.True(floor.IsDestroyed);
        Assert.Same(previous, scenes.Active);
        Assert.Null(scenes.GetByName("Loft"));
        // The same ray hit the floor before, so a miss shows that the collider left the physics
        // world as well.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1, 20, 1), -Vector3.UnitY), out _, 40));
    }

    [Theory]
    [InlineData("Cellar", "no scene")]
    [InlineData("Broken", "could not load")]
    public async Task A_scene_that_is_missing_or_unreadable_loads_as_null_with_a_warning(string name, string warning)
    {
        using var log = new WarningLog();
        var loading = _host.Runtime.Scenes.LoadAdditiveAsync(name);
        Assert.True(_host.RunUntil(() => loading.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Null(await loading);
        Assert.True(log.Contains(warning), string.Join("\n", log.Warnings));
        // The scene that was there from the start is still the only one; a failed load leaves no
        // empty scene behind.
        Assert.Single(_host.Runtime.Scenes.Loaded);
    }
}
