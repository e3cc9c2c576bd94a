/*
 * Runs a headless host a set number of frames and checks which component calls happen, and in what
 * order. The tests attach Recorder components, whose calls end up as short entries in the static
 * Recorder.Journal, and most assertions compare that whole list. xUnit builds a new instance for
 * each test, so the constructor empties the journal and starts a fresh host beforehand, and
 * Dispose shuts it down afterwards.
 */
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;
using Vantor.Platform.Services;

namespace Vantor.Platform.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FrameLoopTests()
    {
        // The journal is static and outlives each host, so entries left by an earlier test would
        // break the exact comparisons.
        Recorder.Journal.Clear();
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frame_calls_follow_creation_order_and_stage_order()
    {
        new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        _host.RunFrames(2);

        // Each stage finishes for all objects before the next begins: "frame b" comes before "late
        // a". The "first" entries appear in frame one only, so the second frame adds just four
        // entries.
        Assert.Equal(
            ["created a", "created b", "first a", "first b", "frame a", "frame b", "late a", "late b",
             "frame a", "frame b", "late a", "late b"],
            Recorder.Journal);
    }

    [Fact]
    public void Deferred_destroy_waits_for_the_end_of_the_frame_and_immediate_does_not()
    {
        var later = new SceneObject("later");
        var child = new SceneObject("child");
        child.Transform.SetParent(later.Transform);
        child.AddComponent<Recorder>();
        var driver = new SceneObject("driver").AddComponent<Recorder>();
        // Destroy is called in the middle of the frame stage, yet the child still gets its late
        // call. "destroyed child" comes last, and the child goes because its parent is destroyed.
        driver.OnFrameAction = () => SceneObject.Destroy(later);
        _host.RunFrames(1);

        Assert.Equal(["created child", "created driver", "first child", "first driver", "frame child", "frame driver",
            "late child", "late driver", "destroyed child"], Recorder.Journal);
        Assert.True(later.IsDestroyed);
        Assert.DoesNotContain(later, _host.Runtime.Scenes.Active.RootObjects);

        Recorder.Journal.Clear();
        SceneObject.DestroyImmediate(driver.SceneObject);
        Assert.Equal(["destroyed driver"], Recorder.Journal);
        // One more frame adds nothing, which shows that both the destroyed child and the destroyed
        // driver have left the loop.
        _host.RunFrames(1);
        Assert.Equal(["destroyed driver"], Recorder.Journal);
    }

    [Fact]
    public void Disabled_and_inactive_components_get_no_frame_calls_and_start_when_enabled()
    {
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        recorder.Enabled = false;
        _host.RunFrames(1);
        Assert.Equal(["created r"], Recorder.Journal);

        recorder.Enabled = true;
        // The component is enabled again but its object is now inactive, so this frame shows that
        // either switch alone holds back the calls.
        recorder.SceneObject.SetActive(false);
        _host.RunFrames(1);
        Assert.Equal(["created r"], Recorder.Journal);

        recorder.SceneObject.SetActive(true);
        _host.RunFrames(1);
        // "first r" was postponed, not lost: it comes in the first frame where component and
        // object are both on.
        Assert.Equal(["created r", "first r", "frame r", "late r"], Recorder.Journal);
    }

    [Fact]
    public void Loading_a_new_scene_destroys_its_objects_but_keeps_kept_ones()
    {
        var kept = new SceneObject("kept");
        kept.AddComponent<Recorder>();
        kept.KeepAcrossLoads();
        new SceneObject("gone").AddComponent<Recorder>();
        _host.Runtime.Scenes.LoadNew("Next");

        Assert.Contains("destroyed gone", Recorder.Journal);
        Assert.DoesNotContain("destroyed kept", Recorder.Journal);
        Assert.Single(_host.Runtime.Scenes.FindObjectsOfType<Recorder>());
        Assert.Same(kept, _host.Runtime.Scenes.FindAnyObjectOfType<Recorder>()!.SceneObject);
    }

    [Fact]
    public void Finds_objects_by_tag_including_children()
    {
        var parent = new SceneObject("parent");
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        // As a child, the camera is not a root object, so a search over the roots alone would miss
        // it.
        camera.Transform.SetParent(parent.Transform);
        Assert.Same(camera, _host.Runtime.Scenes.FindWithTag("MainCamera"));
        Assert.Null(_host.Runtime.Scenes.FindWithTag("Nothing"));
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_still_run()
    {
        var entries = new List<LogEntry>();
        void Listen(LogEntry e) => entries.Add(e);
        Log.EntryLogged += Listen;
        try
        {
            // The throwing component is created first, so its frame call precedes the good one. If
            // the exception ended the stage, "frame good" would be missing.
            var bad = new SceneObject("bad").AddComponent<Recorder>();
            bad.OnFrameAction = () => throw new InvalidOperationException("boom");
            new SceneObject("good").AddComponent<Recorder>();
            _host.RunFrames(1);

            Assert.Contains("frame good", Recorder.Journal);
            var entry = Assert.Single(entries, e => e.Type == LogType.Exception);
            Assert.Contains("boom", entry.Message);
            Assert.Contains(nameof(Recorder), entry.StackTrace);
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting entries from
            // other tests.
            Log.EntryLogged -= Listen;
        }
    }

    [Fact]
    public void Shutdown_runs_every_destroyed_call()
    {
        new SceneObject("a").AddComponent<Recorder>();
        var kept = new SceneObject("k");
        kept.AddComponent<Recorder>();
        kept.KeepAcrossLoads();
        // The host is disposed here and again when the test class is disposed, so
        // HeadlessHost.Dispose must accept a second call.
        _host.Dispose();
        Assert.Contains("destroyed a", Recorder.Journal);
        Assert.Contains("destroyed k", Recorder.Journal);
        Assert.False(Runtime.IsRunning);
    }
}
