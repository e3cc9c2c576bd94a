/*
 * Checks MipChain against a picture small enough to work out by hand, then its level counts and
 * total sizes, then its refusal of an array whose length does not match the size.
 */
using Vantor.Platform.Window;

namespace Vantor.Platform.Tests;

public sealed class MipChainTests
{
    [Fact]
    public void Each_level_averages_the_two_by_two_above_it_down_to_one_pixel()
    {
        // Grey and alpha pixels: a left 2 x 2 block of greys 0, 40, 80 and 120, opaque, and a white see-through right block.
        byte[] pixels = [0, 255, 40, 255, 255, 0, 255, 0, 80, 255, 120, 255, 255, 0, 255, 0];

        var chain = MipChain.Build(pixels, 4, 2, channels: 2);

        Assert.Equal(3, MipChain.Levels(4, 2));
        Assert.Equal(pixels, chain[..16]);
        // The left block gives (0 + 40 + 80 + 120) / 4 = 60 with alpha still 255; the right block
        // is uniform and stays 255, 0.
        Assert.Equal([60, 255, 255, 0], chain[16..20]);
        // (60 + 255) / 2 and (255 + 0) / 2, rounded half up.
        Assert.Equal([158, 128], chain[20..]);
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(256, 256, 9, 87381)]
    [InlineData(300, 7, 9, 2100 + 450 + 75 + 37 + 18 + 9 + 4 + 2 + 1)]
    [InlineData(1, 5, 3, 5 + 2 + 1)]
    public void A_chain_holds_a_level_for_every_halving_of_the_longer_side(int width, int height, int levels, int pixels)
    {
        // Halving rounds down and a side stops at 1, so 300 x 7 goes to 150 x 3, 75 x 1, 37 x 1
        // and on to 1 x 1.
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(pixels * 4, MipChain.Build(new byte[width * height * 4], width, height, 4).Length);
    }

    [Fact]
    public void Bytes_that_do_not_fill_the_size_are_refused()
    {
        // Six pixels of 4 channels need 24 bytes, so 20 is four short.
        var error = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[20], 2, 3, 4));
        Assert.Contains("20 bytes do not make a 2 x 3 picture of 4 channels", error.Message);
    }
}
