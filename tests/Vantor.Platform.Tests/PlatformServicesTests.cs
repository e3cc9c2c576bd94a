/*
 * Tests several separate services: reading the screenshot settings, focus and key input, loading
 * images and fonts by name, and drawing the rounded square sprite. The input tests queue events
 * and then run a frame, because the state they check changes only when the host takes events from
 * the queue. The loading test writes its own assets folder, and the first two theories and the
 * sprite test need no host at all.
 */
using System.Numerics;
using Raylib_cs;
using Font = Vantor.Platform.Text.Font;
using Vantor.Platform.Graphics;
using Vantor.Platform.Hosting;
using Vantor.Platform.UserInput;
using Vantor.Platform.Services;
using Vantor.Platform.Text;
using Vantor.Platform.Window;

namespace Vantor.Platform.Tests;

public sealed class PlatformServicesTests
{
    /// <summary>
    /// A null expected frame means that the request is refused. A missing or empty frame means 1,
    /// and a given one must be a whole number of at least 1. The path must end in .png in either
    /// case of letters.
    /// </summary>
    [Theory]
    [InlineData("shot.png", null, 1L)]
    [InlineData("shot.png", "", 1L)]
    [InlineData("out/shot.PNG", "12", 12L)]
    [InlineData("shot.png", "0", null)]
    [InlineData("shot.png", "-3", null)]
    [InlineData("shot.png", "2.5", null)]
    [InlineData("shot.png", "ten", null)]
    [InlineData("shot.bmp", "3", null)]
    [InlineData("", "3", null)]
    public void Screenshot_variables_are_read_strictly(string path, string? frame, long? expectedFrame)
    {
        var request = ScreenshotRequest.Parse(path, frame, null, out var problem);
        Assert.Equal(expectedFrame, request?.Frame);
        if (expectedFrame is not null)
        {
            Assert.Equal(Path.GetFullPath(path), request!.Path);
            Assert.True(request.WaitsForSettled);
        }

        // An empty path means that no screenshot was asked for: there is no request, but no
        // complaint either. The other refusals have to say what was wrong.
        Assert.Equal(expectedFrame is null && path.Length > 0, problem is not null);
    }

    /// <summary>
    /// Leaving the setting out means waiting. Spaces around the value are ignored, and anything but
    /// 0 or 1 refuses the whole request, even though the path and frame are good.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData(" 0 ", false)]
    [InlineData("no", null)]
    [InlineData("2", null)]
    public void The_screenshot_waits_for_a_settled_screen_unless_told_not_to(string? wait, bool? expected)
    {
        var request = ScreenshotRequest.Parse("shot.png", "1", wait, out var problem);
        Assert.Equal(expected, request?.WaitsForSettled);
        Assert.Equal(expected is null, problem is not null);
    }

    [Fact]
    public void Focus_changes_are_announced_once_and_losing_focus_lets_go_of_held_keys()
    {
        using var host = new HeadlessHost();
        host.Start();
        var changes = new List<bool>();
        host.Runtime.Display.FocusChanged += changes.Add;
        var queue = host.Runtime.Input.Queue;

        queue.KeyDown(Key.A);
        host.RunFrames(1);
        Assert.True(host.Runtime.Input.GetKey(Key.A));

        // The second call repeats the state and must not raise a second event, which the list at
        // the end would show.
        queue.Focus(false);
        queue.Focus(false);
        host.RunFrames(1);
        Assert.False(Screen.HasFocus);
        // No key-up was queued for A; losing focus alone released it. Otherwise a key let go in
        // another window would seem held for good.
        Assert.False(host.Runtime.Input.GetKey(Key.A));

        queue.Focus(true);
        host.RunFrames(1);
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void Key_presses_last_one_frame_and_modifiers_are_stamped_from_held_keys()
    {
        using var host = new HeadlessHost();
        host.Start();
        var queue = host.Runtime.Input.Queue;
        // Shift goes in before F because modifiers come from the keys held when the event is
        // handled.
        queue.KeyDown(Key.LeftShift);
        queue.PressKey(Key.F);
        host.RunFrames(1);
        // The press and release of F fall in one frame, so both edges are seen while the key no
        // longer counts as held.
        Assert.True(Input.GetKeyDown(Key.F));
        Assert.True(Input.GetKeyUp(Key.F));
        Assert.False(Input.GetKey(Key.F));
        Assert.Equal(Modifiers.Shift, Input.Events.Single(e => e.Key == Key.F && e.Kind == InputEventKind.KeyDown).Modifiers);

        host.RunFrames(1);
        Assert.False(Input.GetKeyDown(Key.F));
        // Shift was never released, so it stays down although its own down edge has passed.
        Assert.True(Input.GetKey(Key.LeftShift));

        queue.PressKey(Key.Escape);
        host.RunFrames(1);
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void Images_load_with_row_zero_at_the_bottom_and_fonts_load_by_name()
    {
        var root = Directory.CreateTempSubdirectory("vantor-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Phone"));
            var image = Raylib.GenImageColor(2, 3, Raylib_cs.Color.Blue);
            // Raylib counts rows from the top, so y = 2 of 3 is the bottom row, which the texture
            // must return as row 3 - 1 - 2 = 0.
            Raylib.ImageDrawPixel(ref image, 0, 2, Raylib_cs.Color.Red);
            Assert.True(Raylib.ExportImage(image, Path.Combine(root, "Phone", "marker.png")));
            Raylib.UnloadImage(image);
            File.WriteAllText(Path.Combine(root, "broken.png"), "not an image");
            File.Copy(Font.BuiltIn.Bold.Path, Path.Combine(root, "Title.ttf"));
            File.WriteAllText(Path.Combine(root, "Broken.ttf"), "not a font");

            // Declared inside the try, so the host is disposed before the finally block deletes
            // its assets folder.
            using var host = new HeadlessHost(new HostOptions { Preferences = new PreferenceStore(), AssetsRoot = root });
            host.Start();
            var texture = Resources.Load<Texture>("Phone/marker");
            Assert.NotNull(texture);
            Assert.Equal((2, 3), (texture.Width, texture.Height));
            // These are raylib's own values for Red, and for Blue in the next check.
            Assert.Equal(new Color32(230, 41, 55, 255), texture.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 121, 241, 255), texture.GetPixel(0, 2));

            var sprite = Resources.Load<Sprite>("Phone/marker");
            // The same file also loads as a sprite, which covers the whole picture with its pivot
            // in the middle.
            Assert.Equal(new Rect(0, 0, 2, 3), sprite!.Rect);
            Assert.Equal(new Vector2(0.5f), sprite.Pivot);
            Assert.Null(Resources.Load<Texture>("broken"));
            // Title.ttf is a copy of the built-in bold face, so equal widths show that this file
            // was loaded and not some fallback with other measures.
            Assert.Equal(Font.BuiltIn.Bold.Advance('W'), Resources.Load<FontFace>("Title")!.Advance('W'));
            Assert.Null(Resources.Load<FontFace>("Broken"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_rounded_square_is_clear_in_its_corner_and_solid_along_its_edges()
    {
        // The side is 96 pixels and the corners take 28, which is also the border kept unstretched
        // on each side. Column 0 is therefore clear at row 0 but solid at row 48, halfway along
        // the edge.
        var sprite = GeneratedSprites.RoundedSquare(96, 28);
        Assert.Equal(new Vector4(28), sprite.Border);
        Assert.Equal(0, sprite.Texture.GetPixel(0, 0).A);
        Assert.Equal(255, sprite.Texture.GetPixel(0, 48).A);
        Assert.Equal(255, sprite.Texture.GetPixel(48, 48).A);
        // Clear pixels are still white, so filtering between them and the solid ones does not draw
        // a dark rim.
        Assert.Equal(new Color32(255, 255, 255, 0), sprite.Texture.GetPixel(95, 95));
    }
}
