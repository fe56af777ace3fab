/*
 * Pins down the byte layout and filtering of MipmappedTexture.Chain, which returns the mip levels
 * packed back to back, largest first, and reports their count. The tests cover the chain's length,
 * exact averages on a small image, odd sizes and rejected input.
 */
using Ricochet.Engine.Raylib;

namespace Ricochet.Desktop.Tests;

public class MipmappedTextureTests
{
    [Theory]
    [InlineData(64, 64, 7)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 3, 3)]
    [InlineData(1024, 512, 11)]
    [InlineData(1, 8, 4)]
    public void The_chain_runs_down_to_one_pixel_with_every_level_halved(int width, int height, int levels)
    {
        const int bpp = 2;
        var chain = MipmappedTexture.Chain(new byte[width * height * bpp], width, height, bpp, out var count);
        Assert.Equal(levels, count);
        long expected = 0;
        // Halving rounds down but stops at 1, so 5 × 3 goes to 2 × 1 and then 1 × 1: 30 + 4 + 2 =
        // 36 bytes.
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * bpp;
        Assert.Equal(expected, chain.LongLength);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_block_above_it_per_channel_and_keeps_the_top_level()
    {
        // 4 × 2, two channels: the first channel a ramp, the second constant but for one bright pixel.
        byte[] top =
        [
            0, 10, 40, 10, 100, 10, 200, 10,
            20, 10, 60, 10, 101, 10, 255, 250,
        ];
        var chain = MipmappedTexture.Chain(top, 4, 2, 2, out var levels);
        Assert.Equal(3, levels);
        Assert.Equal(top, chain[..16]);
        // Level 1 (2 × 1): (0+40+20+60)/4 = 30, (100+200+101+255)/4 = 164 (rounded), second channel 10 and 70.
        Assert.Equal(new byte[] { 30, 10, 164, 70 }, chain[16..20]);
        // Level 2 (1 × 1) from level 1, the single row counted twice: (30+164)/2 = 97, (10+70)/2 = 40.
        Assert.Equal(new byte[] { 97, 40 }, chain[20..22]);
    }

    [Fact]
    public void An_odd_edge_averages_with_itself_so_a_flat_image_stays_flat()
    {
        // 7 × 5 shrinks to 3 × 2 and then 1 × 1. Reading padding or a wrong neighbour past an edge
        // would show as a value other than 77.
        var flat = Enumerable.Repeat((byte)77, 7 * 5 * 4).ToArray();
        var chain = MipmappedTexture.Chain(flat, 7, 5, 4, out _);
        Assert.All(chain, b => Assert.Equal(77, b));
    }

    [Fact]
    public void Too_few_pixels_for_the_size_are_refused()
    {
        // Assert.Throws matches the exact type, so a short buffer (10 bytes where 16 are needed)
        // and a zero width must raise different exceptions.
        Assert.Throws<ArgumentException>(() => MipmappedTexture.Chain(new byte[10], 4, 4, 1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => MipmappedTexture.Chain(new byte[10], 0, 4, 1, out _));
    }
}
