/*
 * Checks resource loading from a folder on disk, then the rotation and parenting maths of
 * transforms. The resource tests write real files under a temporary root and load them by path
 * without extension, once directly and once while a background read is deliberately held open. The
 * transform tests need no files: one works on quaternions alone, the other builds objects in a
 * started headless host.
 */
using System.Numerics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests;

public sealed class ResourceAndTransformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own empty folder, and files
    /// or cached assets cannot leak between tests.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("vantor-assets-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Resources_are_found_by_name_cached_and_missing_ones_are_null()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Licenses"));
        File.WriteAllText(Path.Combine(_root, "Licenses", "Engine.txt"), "GPL");
        var loader = new ResourceLoader(_root);

        var text = loader.Load<TextAsset>("Licenses/Engine");
        Assert.Equal("GPL", text!.Text);
        Assert.Same(text, loader.Load<TextAsset>("Licenses/Engine"));
        Assert.Null(loader.Load<TextAsset>("Licenses/Missing"));
        Assert.Null(loader.Load<TextAsset>("../outside"));
        // The file exists and was just loaded as a TextAsset, yet asking for it as a string gives
        // null rather than a failed cast.
        Assert.Null(loader.Load<string>("Licenses/Engine"));
    }

    [Fact]
    public async Task A_resource_read_ahead_is_read_once_and_a_load_meanwhile_waits_for_that_read()
    {
        File.WriteAllText(Path.Combine(_root, "Board.bytes"), "walnut");
        var loader = new ResourceLoader(_root);
        using var reading = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var reads = 0;
        // This reader stops halfway on purpose: it signals that the read has begun, then blocks
        // until the test lets it go. The counter is interlocked because the reader may run on
        // another thread.
        loader.Register(["bytes"], path =>
        {
            Interlocked.Increment(ref reads);
            reading.Set();
            release.Wait();
            return new TextAsset(File.ReadAllBytes(path));
        });

        var ahead = loader.Prefetch<TextAsset>("Board");
        // Without this wait the load below could start first and do the reading itself, and the
        // overlap would go untested.
        reading.Wait();
        var asked = Task.Run(() => loader.Load<TextAsset>("Board"));
        Assert.False(asked.IsCompleted);
        release.Set();
        var board = await asked;
        await ahead;

        Assert.Equal("walnut", board!.Text);
        Assert.Same(board, loader.Load<TextAsset>("Board"));
        Assert.Equal(1, reads);
        await loader.Prefetch<TextAsset>("Missing");
        Assert.Null(loader.Load<TextAsset>("Missing"));
    }

    [Theory]
    [InlineData(60, 0, 0)]
    [InlineData(52, -35, 0)]
    [InlineData(18, 120, 0)]
    [InlineData(10, 200, 30)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_children_follow_their_parent()
    {
        using var host = new HeadlessHost();
        host.Start();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), parent.Transform.Forward) < 1e-5f);
        // The parent's quarter turn carries the child's local +z onto world +x, so its offset of 2
        // lands at 1 + 2 = 3.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), child.Transform.Position) < 1e-5f);
        child.Transform.SetParent(null, keepWorld: true);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), child.Transform.Position) < 1e-5f);
        Assert.Contains(child, host.Runtime.Scenes.Active.RootObjects);
    }
}
