/*
 * Tests which interface node lies under the pointer and which pointer events reach it, in what
 * order. Tests build boxes in a fresh UiTestScene and either call HitTest directly or queue input
 * and run a frame to have it delivered. For delivery, a PointerProbe on a box writes each callback
 * to its own journal, so one list comparison checks both the events and their order.
 */
using System.Numerics;
using Vantor.Platform.Scenes;
using Vantor.Platform.Ui;

namespace Vantor.Platform.Tests;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_topmost_catcher_is_hit_and_labels_hidden_nodes_and_clipped_parts_pass_through()
    {
        var panel = _scene.Box("panel", 0, 0, 500, 500);
        var card = _scene.Box("card", 100, 100, 200, 200, panel.Node);
        var label = UiRect.Create("label", card.Node).AddComponent<UiText>();
        var hidden = _scene.Box("hidden", 120, 120, 50, 50, card.Node);
        // The point (130, 130) lies inside this box, so the card is hit there only because hidden
        // nodes are skipped.
        hidden.Node.SetVisible(false);
        var clipper = _scene.Box("clipper", 300, 300, 100, 100, panel.Node);
        clipper.AddComponent<UiClip>();
        // Reaches from 300 to 450 on both axes, but its parent clips it at 400. So (350, 350) hits
        // it, while (420, 420) falls through to the panel.
        var overflow = _scene.Box("overflow", 0, 0, 150, 150, clipper.Node);
        var ignored = _scene.Box("ignored", 0, 0, 1080, 1920);
        // Made last and covering the whole area, this box would win every test below if it caught
        // the pointer. At (700, 700) nothing else is there, so the result is null.
        ignored.CatchesPointer = false;
        var ui = _scene.Host.Runtime.Ui;

        Assert.False(label.CatchesPointer);
        Assert.Same(card, ui.HitTest(new Vector2(150, 150)));
        Assert.Same(card, ui.HitTest(new Vector2(130, 130)));
        Assert.Same(panel, ui.HitTest(new Vector2(50, 50)));
        Assert.Same(overflow, ui.HitTest(new Vector2(350, 350)));
        Assert.Same(panel, ui.HitTest(new Vector2(420, 420)));
        Assert.Null(ui.HitTest(new Vector2(700, 700)));
    }

    [Fact]
    public void A_later_canvas_catches_the_pointer_first()
    {
        var below = _scene.Box("below", 0, 0, 100, 100);
        var overlay = UiCanvas.Create("Overlay", new Vector2(1080, 1920));
        overlay.SortOrder = 5;
        var above = UiTestScene.Image(overlay.Root, "above", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
        // With 10 against 5 the scene's own canvas wins although the overlay was made later;
        // lowering it to 0 turns the result round. Sort order decides, not creation order.
        _scene.Canvas.SortOrder = 10;
        Assert.Same(below, _scene.Host.Runtime.Ui.HitTest(new Vector2(50, 50)));
        _scene.Canvas.SortOrder = 0;
        Assert.Same(above, _scene.Host.Runtime.Ui.HitTest(new Vector2(50, 50)));
    }

    [Fact]
    public void Drag_starts_past_the_threshold_then_follows_every_move_in_order()
    {
        var target = _scene.Box("target", 0, 0, 400, 400);
        var probe = target.AddComponent<PointerProbe>();
        // Set explicitly because the moves below are measured against it: (105, 104) is about 6.4
        // from the press and starts nothing, while (112, 100) is 12 away and starts the drag.
        _scene.Events.DragThreshold = 10;

        _scene.Input.PointerDown(new Vector2(100, 100));
        _scene.Input.PointerMove(new Vector2(105, 104));
        _scene.Input.PointerMove(new Vector2(112, 100));
        _scene.Frame();
        _scene.Input.PointerMove(new Vector2(130, 100));
        _scene.Input.PointerUp(new Vector2(130, 100));
        _scene.Frame();

        // The move that crosses the threshold gives both a begin and a drag at 112. The release
        // still lies over the target, so a click follows even after a drag.
        Assert.Equal(["enter", "down", "begin 112", "drag 112", "drag 130", "up", "end", "click"], probe.Journal);
    }

    [Fact]
    public void Release_goes_to_the_pressed_node_and_a_click_needs_the_release_over_it()
    {
        var a = _scene.Box("a", 0, 0, 100, 100).AddComponent<PointerProbe>();
        var b = _scene.Box("b", 200, 0, 100, 100).AddComponent<PointerProbe>();
        // Far above the 200 the pointer travels, so no drag entries mix into the journals.
        _scene.Events.DragThreshold = 1000;

        _scene.Input.PointerDown(new Vector2(50, 50));
        _scene.Input.PointerUp(new Vector2(250, 50));
        _scene.Frame();

        // The release itself carries the new position, so a sees the exit before the up. It gets
        // no click because the pointer is no longer over it.
        Assert.Equal(["enter", "down", "exit", "up"], a.Journal);
        Assert.Equal(["enter"], b.Journal);
    }

    [Fact]
    public void Without_an_event_system_nothing_is_delivered()
    {
        var probe = _scene.Box("a", 0, 0, 100, 100).AddComponent<PointerProbe>();
        // Removed at once rather than at the end of a frame, so it is gone before the tap is
        // handled.
        SceneObject.DestroyImmediate(_scene.Events.SceneObject);
        _scene.Input.Tap(new Vector2(50, 50));
        _scene.Frame();
        Assert.Empty(probe.Journal);
    }

    /// <summary>
    /// Drag entries include the x position, so the journal also shows which move caused them.
    /// </summary>
    private sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Journal { get; } = [];

        public void OnPointerDown(PointerEvent e) => Journal.Add("down");

        public void OnPointerUp(PointerEvent e) => Journal.Add("up");

        public void OnPointerClick(PointerEvent e) => Journal.Add("click");

        public void OnPointerEnter(PointerEvent e) => Journal.Add("enter");

        public void OnPointerExit(PointerEvent e) => Journal.Add("exit");

        public void OnBeginDrag(PointerEvent e) => Journal.Add($"begin {e.Position.X}");

        public void OnDrag(PointerEvent e) => Journal.Add($"drag {e.Position.X}");

        public void OnEndDrag(PointerEvent e) => Journal.Add("end");
    }
}
