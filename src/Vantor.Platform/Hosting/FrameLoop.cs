
/*
 * Drives one frame of the host's runtime per RunFrame call. Component calls go through
 * Runtime.Guard and stage steps through RunStage, so an exception in one is logged and the calls
 * after it still run. One registry snapshot feeds all three component passes.
 */
using Vantor.Platform.Services;

namespace Vantor.Platform.Hosting;

/// <summary>
/// One frame, in a fixed order: input and UI events; queued main-thread work and due timers; first-frame calls;
/// every enabled component's frame call in creation order; the late calls; deferred destroys; rendering.
/// </summary>
internal sealed class FrameLoop
{
    private readonly Runtime _runtime;

    public FrameLoop(Runtime runtime) => _runtime = runtime;

    public void RunFrame()
    {
        _runtime.Time.BeginFrame();
        // Needs the time stepped first, since Now becomes the base of the idle interval.
        _runtime.Redraw.BeginFrame(_runtime.Time.Now);
        RunStage(_runtime.Stages.Input);
        _runtime.MainThread.RunQueued(ex => Log.Exception(ex, "Main-thread work: "));
        _runtime.Timers.CompleteDue();

        var components = _runtime.Registry.Snapshot();
        foreach (var c in components)
        {
            if (!c.HasStarted && c.IsActiveAndEnabled)
            {
                // Set before the call, so a first-frame call that throws is not repeated in the
                // next frame.
                c.HasStarted = true;
                _runtime.Guard(c.InvokeFirstFrame, c);
            }
        }

        foreach (var c in components)
        {
            // Checked afresh, as an earlier call may have disabled the component; one enabled
            // after the first pass waits a frame.
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                _runtime.Guard(c.InvokeFrame, c);
            }
        }

        foreach (var c in components)
        {
            if (c.HasStarted && c.IsActiveAndEnabled)
            {
                _runtime.Guard(c.InvokeLateFrame, c);
            }
        }

        _runtime.Registry.FlushPending();
        RunStage(_runtime.Stages.Render3D);
        RunStage(_runtime.Stages.RenderUi);
        RunStage(_runtime.Stages.RenderOverlay);
    }

    private static void RunStage(List<Action> stage)
    {
        // Iterates over a copy, so a step may add or remove steps while the stage runs.
        foreach (var step in stage.ToArray())
        {
            try
            {
                step();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Frame stage: ");
            }
        }
    }
}
