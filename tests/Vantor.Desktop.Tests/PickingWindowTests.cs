using System.Numerics;
using StbImageSharp;
using Vantor.Core;
using Vantor.Platform.Graphics;
using Vantor.Platform.Rendering;
using Vantor.Platform.Scenes;
using Vantor.Platform.UserInput;
using Vantor.Platform.Window;
using Vantor.Rules;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Desktop.Tests;

/// <summary>
/// The player's sixteen pieces clicked where the player sees them, in the real window in a room. What the player
/// sees of a piece is found from the pictures alone: the pixels that change when only that piece is painted a flat
/// colour. Each click is a press and a release inside one frame.
/// </summary>
[Collection("hosts")]
public sealed class PickingWindowTests
{
    private static readonly Material Marker = Material.UnlitTransparent(new Color(1, 0, 1, 1));

    [Fact]
    public void A_quick_click_on_the_visible_middle_of_each_of_the_players_pieces_selects_it_in_every_room_and_from_high_above()
    {
        using var display = VirtualDisplay.Start(1400, 900);
        using var host = FrontendWindow.Open(new DesktopFrontend(), [ChessBootstrap.EnsureScene, ChessPalace.Boot],
            arguments: ["-chess-room", ChessPalace.Rooms[0].Name, "-chess-addons-url", "http://127.0.0.1:1/addons"]);
        host.WaitsWhenIdle = false;
        // Each click is one frame whatever its length; long frames let a clicked piece settle in two.
        host.FrameSeconds = 0.1;
        host.Start();
        Assert.True(StepUntil(host, () => ChessPalace.Instance is { IsReady: true }, 600), "the room did not load");
        var palace = ChessPalace.Instance!;
        var rig = Camera.Main!.GetComponent<ChessCameraRig>()!;
        var missed = new List<string>();
        foreach (var room in palace.AvailableRooms)
        {
            if (palace.RoomName != room)
            {
                palace.CycleRoom(1);
                Assert.True(StepUntil(host, () => !palace.IsLoading && palace.RoomName == room, 600), $"{room} did not load");
            }

            rig.ResetView(snap: true);
            StepUntilStill(host);
            missed.AddRange(ClickEachPiece(host, room.Replace(' ', '-').ToLowerInvariant()).Select(m => $"{room}: {m}"));
        }

        // A high view, dragged up with the right button.
        var queue = host.Runtime.Input.Queue;
        queue.PointerDown(new Vector2(900, 500), PointerButton.Right);
        queue.PointerMove(new Vector2(900, 380));
        queue.PointerUp(new Vector2(900, 380), PointerButton.Right);
        StepUntilStill(host);
        Assert.InRange(rig.TargetPitch, 75, 85);
        missed.AddRange(ClickEachPiece(host, "high").Select(m => $"high view: {m}"));

        Assert.True(missed.Count == 0, string.Join("; ", missed));
    }

    /// <summary>Clicks the visible middle of each of White's pieces; returns what went wrong for each that failed.</summary>
    private static List<string> ClickEachPiece(WindowHost host, string view)
    {
        var controller = ChessGameController.Instance!;
        var board = ChessBoardView.Instance!;
        var whites = board.Pieces.Where(p => controller.Game.PieceAt(p.Key)?.Owner == Side.White).ToList();
        Assert.Equal(16, whites.Count);
        var seen = host.Shot($"picking-{view}.png", "desktop");
        var targets = whites.Select(p => (Square: p.Key, Point: VisibleMiddle(seen, ShotWithMarker(host, p.Value)))).ToList();

        var missed = new List<string>();
        foreach (var (square, point) in targets)
        {
            if (point is not { } screen)
            {
                missed.Add($"{square} cannot be seen");
                continue;
            }

            var queue = host.Runtime.Input.Queue;
            queue.PointerDown(screen);
            queue.PointerUp(screen);
            host.Step();
            if (controller.Selected != square)
            {
                missed.Add($"{square} clicked at {screen} selected {controller.Selected?.ToString() ?? "nothing"} ({ChessBoardView.Instance?.ClickRouter.LastClick})");
            }

            if (controller.Selected is { } selected)
            {
                controller.TrySelect(selected);
                var mover = board.Pieces[selected].GetComponent<ChessPieceMover>()!;
                Assert.True(StepUntil(host, () => mover.Lift == 0, 100), "the piece did not settle");
            }
        }

        return missed;
    }

    /// <summary>The next frame with only <paramref name="piece"/> painted in the marker colour.</summary>
    private static ImageResult ShotWithMarker(WindowHost host, SceneObject piece)
    {
        var renderers = piece.GetComponentsInChildren<Renderer>();
        var kept = renderers.Select(r => r.Materials).ToList();
        foreach (var renderer in renderers)
        {
            renderer.Materials = [.. renderer.Materials.Select(_ => Marker)];
        }

        var path = Path.Combine(Path.GetTempPath(), $"vantor-pick-{Environment.ProcessId}.png");
        try
        {
            host.SaveScreenshot(path);
            host.Step();
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        }
        finally
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                renderers[i].Materials = kept[i];
            }

            File.Delete(path);
        }
    }

    /// <summary>
    /// The middle of what changed between two pictures, as a screen point (pixels from the bottom left): the changed
    /// pixel nearest their centroid that lies at least two pixels inside them; null when almost nothing changed.
    /// </summary>
    private static Vector2? VisibleMiddle(ImageResult before, ImageResult after)
    {
        var (width, height) = (before.Width, before.Height);
        var changed = new bool[width * height];
        var count = 0;
        var sum = Vector2.Zero;
        for (var i = 0; i < changed.Length; i++)
        {
            var difference = 0;
            for (var c = 0; c < 3; c++)
            {
                difference = Math.Max(difference, Math.Abs(before.Data[i * 3 + c] - after.Data[i * 3 + c]));
            }

            if (difference > 60)
            {
                changed[i] = true;
                count++;
                sum += new Vector2(i % width, i / width);
            }
        }

        if (count < 20)
        {
            return null;
        }

        bool Inside(int x, int y)
        {
            for (var dy = -2; dy <= 2; dy++)
            {
                for (var dx = -2; dx <= 2; dx++)
                {
                    var (px, py) = (x + dx, y + dy);
                    if (px < 0 || py < 0 || px >= width || py >= height || !changed[py * width + px])
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        var centroid = sum / count;
        Vector2? best = null;
        for (var i = 0; i < changed.Length; i++)
        {
            var pixel = new Vector2(i % width, i / width);
            if (changed[i] && Inside(i % width, i / width)
                && (best is null || Vector2.DistanceSquared(pixel, centroid) < Vector2.DistanceSquared(best.Value, centroid)))
            {
                best = pixel;
            }
        }

        return best is { } middle ? new Vector2(middle.X + 0.5f, height - middle.Y - 0.5f) : null;
    }

    private static bool StepUntil(WindowHost host, Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            host.Step();
        }

        return condition();
    }

    /// <summary>Steps until the camera has eased to where it is headed.</summary>
    private static void StepUntilStill(WindowHost host)
    {
        var camera = Camera.Main!.Transform;
        var last = camera.Position + Vector3.One;
        Assert.True(StepUntil(host, () =>
        {
            var still = Vector3.Distance(last, camera.Position) < 1e-4f;
            last = camera.Position;
            return still;
        }, 300), "the view did not come to rest");
    }
}
