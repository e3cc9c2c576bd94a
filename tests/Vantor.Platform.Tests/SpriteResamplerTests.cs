using Vantor.Platform.Graphics;

namespace Vantor.Platform.Tests;

public sealed class SpriteResamplerTests
{
    [Fact]
    public void Shrinking_averages_coverage_and_keeps_edge_colours_clean()
    {
        // Left half opaque red, right half transparent black: halving gives one opaque column, one transparent,
        // and a quarter-size image a half-covered pixel that is still pure red.
        var texture = Texture.Generate(8, 8, (x, _) => x < 4 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 0, 0));
        var sprite = Sprite.Create(texture);

        var half = SpriteResampler.Shrink(sprite, 4, 4);
        Assert.Equal(new Color32(255, 0, 0, 255), half.GetPixel(1, 2));
        Assert.Equal(0, half.GetPixel(2, 2).A);

        var one = SpriteResampler.Shrink(sprite, 1, 1).GetPixel(0, 0);
        Assert.Equal((255, 0, 0), (one.R, one.G, one.B));
        Assert.InRange(one.A, 126, 129);
    }

    [Fact]
    public void Sizes_at_or_above_the_original_return_it_and_copies_are_cached()
    {
        var sprite = Sprite.Create(new Texture(64, 32));
        Assert.Same(sprite, SpriteResampler.AtSize(sprite, 64));
        Assert.Same(sprite, SpriteResampler.AtSize(sprite, 0));
        var small = SpriteResampler.AtSize(sprite, 16);
        Assert.Equal((16, 8), (small.Texture.Width, small.Texture.Height));
        Assert.Same(small, SpriteResampler.AtSize(sprite, 16));
        Assert.Same(small, SpriteResampler.AtSize(sprite, 10));
    }
}
