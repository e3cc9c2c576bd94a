using Vantor.Platform.Graphics;
using Vantor.Platform.Window;

namespace Vantor.Platform.Tests;

public sealed class MipChainTests
{
    [Fact]
    public void Each_level_averages_the_two_by_two_above_it_down_to_one_pixel()
    {
        // Two 2 x 2 blocks side by side: a left block of four greys (0, 40, 80, 120) and a plain white right block.
        Color32 Grey(byte v) => new(v, v, v, 255);
        var white = new Color32(255, 255, 255, 0);
        Color32[] pixels = [Grey(0), Grey(40), white, white, Grey(80), Grey(120), white, white];

        var chain = MipChain.Build(pixels, 4, 2);

        Assert.Equal(3, MipChain.Levels(4, 2));
        Assert.Equal(8 + 2 + 1, chain.Length);
        Assert.Equal(pixels, chain[..8]);
        Assert.Equal([new Color32(60, 60, 60, 255), white], chain[8..10]);
        // (60 + 255 + 2) / 2 per channel, rounded half up; alpha (255 + 0) / 2 likewise.
        Assert.Equal(new Color32(158, 158, 158, 128), chain[10]);
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(256, 256, 9, 87381)]
    [InlineData(300, 7, 9, 2100 + 450 + 75 + 37 + 18 + 9 + 4 + 2 + 1)]
    [InlineData(1, 5, 3, 5 + 2 + 1)]
    public void A_chain_holds_a_level_for_every_halving_of_the_longer_side(int width, int height, int levels, int pixels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(pixels, MipChain.Build(new Color32[width * height], width, height).Length);
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_size_are_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[5], 2, 3));
        Assert.Contains("5 pixels do not make a 2 x 3 picture", error.Message);
    }
}
