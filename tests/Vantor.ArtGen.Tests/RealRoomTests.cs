/*
 * Looks up what colour the panorama shows in the direction of a point in the room. Seen projects
 * the point from Eye onto the picture, and the tests judge the pixel by broad colour relations
 * rather than exact values.
 */
using System.Numerics;
using StbImageSharp;

namespace Vantor.ArtGen.Tests;

/// <summary>
/// The simulated passthrough's panorama shows its room where the game expects it: seen from the tracking origin's
/// eye, the real table lies just ahead at 0.74 m, the rug before it and the window beyond.
/// </summary>
public class RealRoomTests
{
    static readonly Vector3 Eye = new(0f, 1.4f, 0f);
    /// <summary>
    /// Decoded once for all tests; asking for three components fixes the 3-byte pixels that Seen
    /// indexes.
    /// </summary>
    static readonly ImageResult Picture = ImageResult.FromMemory(File.ReadAllBytes(Assets.Path("Headset", "RealRoom.jpg")), ColorComponents.RedGreenBlue);

    [Fact]
    public void The_panorama_is_a_whole_sphere_twice_as_wide_as_high()
    {
        Assert.Equal((4096, 2048), (Picture.Width, Picture.Height));
    }

    [Theory]
    [InlineData("the table top's middle", 0f, 0.74f, 0.85f)]
    [InlineData("the table top's near left corner", -0.55f, 0.74f, 0.5f)]
    [InlineData("the table top's far right corner", 0.55f, 0.74f, 1.2f)]
    public void The_birch_table_top_is_where_a_player_reaches(string what, float x, float y, float z)
    {
        var (r, g, b) = Seen(new Vector3(x, y, z));
        // A warm, fairly bright tone: red over green over blue, with a clear gap between red and
        // blue.
        Assert.True(r > 140 && r > g && g > b && r - b > 40, $"{what} shows ({r}, {g}, {b})");
    }

    [Fact]
    public void The_rug_lies_before_the_table_and_the_window_shines_beyond_it()
    {
        var (r, g, b) = Seen(new Vector3(0f, 0f, 0.3f));
        Assert.True(b > r && b > 60, $"the rug shows ({r}, {g}, {b})");
        var window = Seen(new Vector3(0.45f, 1.95f, 3.2f));
        Assert.True(window is { R: > 220, G: > 220, B: > 220 }, $"the window shows {window}");
    }

    static (int R, int G, int B) Seen(Vector3 point)
    {
        var d = Vector3.Normalize(point - Eye);
        // Straight ahead (+z) falls on the middle column and +x to its right.
        var u = 0.5f + MathF.Atan2(d.X, d.Z) / MathF.Tau;
        // Row 0 is straight up. The table top's middle lies about 37.8 degrees below the eye, so v
        // is 0.71 and the row 1454.
        var v = 0.5f - MathF.Asin(d.Y) / MathF.PI;
        // Straight behind can give u = 1, which is column 4096, one past the last; the clamp keeps
        // it inside.
        var x = Math.Clamp((int)(u * Picture.Width), 0, Picture.Width - 1);
        var y = Math.Clamp((int)(v * Picture.Height), 0, Picture.Height - 1);
        var i = 3 * (y * Picture.Width + x);
        return (Picture.Data[i], Picture.Data[i + 1], Picture.Data[i + 2]);
    }
}
