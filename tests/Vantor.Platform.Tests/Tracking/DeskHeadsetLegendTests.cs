/*
 * Checks when the desk legend is open and where it is placed. The timing tests run a headless host
 * through simulated time and press F1 through its input queue, starting from a legend that has
 * been shown for one frame. The placement test needs no frames: it passes window, legend and panel
 * sizes to a function and compares the returned rectangle.
 */
using System.Numerics;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.Tracking;
using Vantor.Platform.UserInput;

namespace Vantor.Platform.Tests.Tracking;

/// <summary>The desk legend: open for the first minute, then a one-line hint that F1 opens; in a corner the panel leaves free.</summary>
public sealed class DeskHeadsetLegendTests : IDisposable
{
    private static readonly Vector2 Window = new(1280, 720);
    private static readonly Vector2 Legend = new(400, 340);

    private readonly HeadlessHost _host = new();
    private readonly DeskHeadsetLegend _legend;

    /// <summary>
    /// The headset and driver are in place before the host starts, and the single frame lets the
    /// legend come up before a test presses a key.
    /// </summary>
    public DeskHeadsetLegendTests()
    {
        var headset = new SimulatedHeadset();
        _host.Runtime.Headset = headset;
        var driver = new DeskHeadsetDriver(headset, _host.Runtime);
        _host.Start();
        _legend = DeskHeadsetLegend.Show(driver);
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_legend_folds_to_its_hint_after_the_first_minute_and_F1_opens_and_folds_it_from_then_on()
    {
        Assert.True(_legend.IsOpen);
        // Stops a second short of the limit. The 1.1 seconds that follow pass it by a tenth, which
        // leaves room for the length of a frame.
        _host.RunFor(DeskHeadsetLegend.OpenSeconds - 1);
        Assert.True(_legend.IsOpen);
        _host.RunFor(1.1);
        Assert.False(_legend.IsOpen);

        Press(Key.F1);
        Assert.True(_legend.IsOpen);
        // Opened by hand, it stays open as long as the player wants it.
        _host.RunFor(DeskHeadsetLegend.OpenSeconds * 2);
        Assert.True(_legend.IsOpen);
        Press(Key.F1);
        Assert.False(_legend.IsOpen);
    }

    [Fact]
    public void F1_in_the_first_minute_folds_it_at_once()
    {
        Press(Key.F1);
        Assert.False(_legend.IsOpen);
        Press(Key.F1);
        Assert.True(_legend.IsOpen);
        // The first minute runs out while the legend is open by hand, and that must not fold it
        // again.
        _host.RunFor(DeskHeadsetLegend.OpenSeconds + 1);
        Assert.True(_legend.IsOpen);
    }

    /// <summary>
    /// Corners keep a margin of 10, so the right one starts at 1280 - 400 - 10 = 870 and the lower
    /// one at 720 - 340 - 10 = 370, with y running down. In the last case each corner overlaps the
    /// panel: top left covers 110 x 340 of it, bottom right 400 x 30, and bottom left only 110 x
    /// 30, so that one wins.
    /// </summary>
    public static TheoryData<string, Rect?, Rect> Corners => new()
    {
        { "nothing to avoid: top left", null, new Rect(10, 10, 400, 340) },
        { "the panel in the middle leaves the top left", new Rect(440, 40, 400, 500), new Rect(10, 10, 400, 340) },
        { "a panel over the left: top right", new Rect(100, 40, 500, 500), new Rect(870, 10, 400, 340) },
        { "a wide panel over the top: bottom left", new Rect(0, 0, 1280, 360), new Rect(10, 370, 400, 340) },
        { "no corner free: the one covering least of it", new Rect(300, 0, 980, 400), new Rect(10, 370, 400, 340) },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void The_legend_takes_the_first_corner_that_leaves_the_panel_in_sight(string why, Rect? panel, Rect expected) =>
        Assert.True(expected == DeskHeadsetLegend.Place(Legend, Window, panel), why);

    /// <summary>
    /// A queued key takes effect when a frame runs, so each press is followed by one.
    /// </summary>
    private void Press(Key key)
    {
        _host.Runtime.Input.Queue.PressKey(key);
        _host.RunFrames(1);
    }
}
