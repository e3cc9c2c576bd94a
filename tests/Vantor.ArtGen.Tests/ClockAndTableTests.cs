/*
 * Measures the clock and the tables in the game's space, as GameSpaceModel returns them with x
 * already mirrored. The clock test takes the bounds of the Body part as its frame and places the
 * button and hand nodes against it. The table test reads the numbers stored in the root node's
 * extras and holds them against the bounds of the mesh itself, so changing one without the other
 * fails.
 */
using System.Text.Json.Nodes;

namespace Vantor.ArtGen.Tests;

public class ClockAndTableTests
{
    [Fact]
    public void The_clock_has_the_parts_the_clock_view_looks_up()
    {
        var clock = GameSpaceModel.Load(Assets.Path("Models", "Clock", "ChessClock.glb"));
        // Every mesh primitive becomes a part under its node's name, so Single also demands that
        // the body is one primitive.
        var body = clock.Parts.Single(p => p.Name == "Body").Bounds;
        Assert.Equal(0.17f, body.Max.X - body.Min.X, 3);
        Assert.Equal(0.07f, body.Max.Y - body.Min.Y, 3);
        Assert.Equal(0.065f, body.Max.Z - body.Min.Z, 3);
        foreach (var side in new[] { ("White", 0.042f), ("Black", -0.042f) })
        {
            var button = clock.Nodes.Single(n => n.Name == side.Item1 + " Button");
            Assert.Equal(0.077f, button.Position.Y, 3);
            Assert.Equal(side.Item2, button.Position.X, 3);
            foreach (var hand in new[] { " Minute Hand", " Hour Hand" })
            {
                // Each hand turns about its own node: the node is the dial's centre, in front of the body.
                var node = clock.Nodes.Single(n => n.Name == side.Item1 + hand);
                Assert.Equal(side.Item2, node.Position.X, 3);
                // The dials face -z, so being in front of the body means a z below its smallest.
                Assert.True(node.Position.Z < body.Min.Z);
                Assert.InRange(node.Position.Y, body.Min.Y, body.Max.Y);
            }
        }
    }

    [Theory]
    [InlineData("MarquetryTable", "Marquetry table")]
    [InlineData("VictorianTable", "Victorian table")]
    [InlineData("CafeTable", "Café table")]
    public void A_table_carries_its_marker_data_and_matches_it(string file, string displayName)
    {
        var table = GameSpaceModel.Load(Assets.Path("Models", "Tables", file + ".glb"));
        var extras = table.RootExtras!;
        Assert.Equal(displayName, extras["displayName"]!.GetValue<string>());
        var topHeight = extras["topHeight"]!.GetValue<float>();
        var topSize = extras["topSize"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var (min, max) = table.Bounds();
        Assert.Equal(0f, min.Y, 3);
        Assert.Equal(topHeight, max.Y, 2);
        // topSize is ordered x, then z. Both sides are rounded to one decimal: 0.84 matches 0.81
        // but not 0.86.
        Assert.Equal(topSize[0], max.X - min.X, 1);
        Assert.Equal(topSize[1], max.Z - min.Z, 1);
        // The top holds a board and the clock: more than the board's 0.45 m plus its frame.
        Assert.True(topSize.Min() > 0.6f);
    }
}
