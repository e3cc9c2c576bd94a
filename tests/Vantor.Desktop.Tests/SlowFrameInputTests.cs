using System.Numerics;
using Vantor.Platform.Rendering;
using Vantor.Platform.UserInput;
using Vantor.Rules;
using Vantor.Table3D;

namespace Vantor.Desktop.Tests;

/// <summary>
/// The desktop game at five frames a second, as on a weak machine: ordinary quick clicks and drags fall inside one
/// frame, and each must still do what it would at full speed.
/// </summary>
[Collection("hosts")]
public sealed class SlowFrameInputTests : IDisposable
{
    private readonly GameFixture _scene = GameFixture.OnDesktop();

    public SlowFrameInputTests() => _scene.Host.FrameSeconds = 0.2;

    public void Dispose() => _scene.Dispose();

    private InputQueue Queue => _scene.Host.Runtime.Input.Queue;

    private static ChessCameraRig Rig => Camera.Main!.GetComponent<ChessCameraRig>()!;

    [Fact]
    public void Clicks_inside_one_frame_select_a_piece_make_its_move_and_press_an_overlay_button()
    {
        Queue.Tap(GameFixture.ScreenPointOf(Square.Parse("g1")));
        _scene.Host.RunFrames(1);
        Assert.Equal(Square.Parse("g1"), _scene.Controller.Selected);

        Queue.Tap(GameFixture.ScreenPointOf(Square.Parse("f3")));
        _scene.Host.RunFrames(1);
        Assert.Equal(["g1f3"], _scene.Controller.MoveHistory);

        // Options, in overlay units (304, 32) from the top left.
        var scale = ChessHud.ScaleFor(GameFixture.Width, GameFixture.Height);
        Queue.Tap(new Vector2(304 * scale, GameFixture.Height - 32 * scale));
        _scene.Host.RunFrames(1);
        Assert.True(ChessHud.Instance!.Expanded);

        // Two whole clicks caught by one frame, a piece and then its target: the next frame takes up the second.
        _scene.Host.RunFor(1);
        Queue.Tap(GameFixture.ScreenPointOf(Square.Parse("e7")));
        Queue.Tap(GameFixture.ScreenPointOf(Square.Parse("e5")));
        _scene.Host.RunFrames(1);
        Assert.Equal(Square.Parse("e7"), _scene.Controller.Selected);
        _scene.Host.RunFrames(1);
        Assert.Equal(["g1f3", "e7e5"], _scene.Controller.MoveHistory);
    }

    [Fact]
    public void A_drag_ends_with_its_release_inside_the_frame_even_over_the_overlay()
    {
        var start = Rig.TargetYaw;
        Queue.PointerDown(new Vector2(800, 300), PointerButton.Right);
        Queue.PointerMove(new Vector2(700, 300));
        Queue.PointerUp(new Vector2(100, 650), PointerButton.Right);
        Queue.PointerMove(new Vector2(900, 300));
        _scene.Host.RunFrames(1);
        var afterDrag = Rig.TargetYaw;
        Assert.NotEqual(start, afterDrag);

        Queue.PointerMove(new Vector2(300, 300));
        _scene.Host.RunFrames(2);
        Assert.Equal(afterDrag, Rig.TargetYaw);
        Assert.False(_scene.Host.Runtime.Input.GetPointerButton(PointerButton.Right));
    }

    [Fact]
    public void A_right_drag_orbits_while_the_left_button_is_down()
    {
        Queue.PointerDown(new Vector2(640, 200));
        _scene.Host.RunFrames(1);
        var start = Rig.TargetYaw;

        Queue.PointerDown(new Vector2(640, 200), PointerButton.Right);
        Queue.PointerMove(new Vector2(540, 200));
        Queue.PointerUp(new Vector2(540, 200), PointerButton.Right);
        _scene.Host.RunFrames(1);

        Assert.Equal(start - 30, Rig.TargetYaw, 3);
    }
}
