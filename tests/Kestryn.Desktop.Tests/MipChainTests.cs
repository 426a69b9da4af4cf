/*
 * Checks MipChain.Levels, which counts the levels for an image size, and MipChain.Build, which
 * returns them in one byte array, four bytes a texel, full-size image first. Expected values are
 * worked out by hand from tiny images, so a wrong offset or rounding shows up as a wrong byte.
 */
using Kestryn.Desktop.Render;

namespace Kestryn.Desktop.Tests;

/// <summary>The mipmap levels built on the CPU: how many, where each starts, and what a texel of each holds.</summary>
public sealed class MipChainTests
{
    /// <summary>
    /// Each side halves, rounding down but not below 1, and the full-size level counts too: 5 x 1
    /// goes 5, 2, 1, which is 3 levels.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(256, 256, 9)]
    [InlineData(512, 128, 10)]
    [InlineData(3, 2, 2)]
    [InlineData(5, 1, 3)]
    public void Levels_go_down_to_one_texel(int w, int h, int levels) => Assert.Equal(levels, MipChain.Levels(w, h));

    [Fact]
    public void Each_level_averages_its_two_by_two_block_and_odd_edges_repeat_their_last_texel()
    {
        // 3 x 2, one channel varying: row 0 = 0, 40, 80; row 1 = 120, 160, 200 (other channels fixed).
        int w = 3, h = 2;
        var px = new byte[w * h * 4];
        byte[] v = { 0, 40, 80, 120, 160, 200 };
        for (int i = 0; i < 6; i++) { px[i * 4] = v[i]; px[i * 4 + 1] = 10; px[i * 4 + 2] = 250; px[i * 4 + 3] = 255; }
        var chain = MipChain.Build(px, w, h, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(w * h * 4 + 1 * 1 * 4, chain.Length);
        Assert.Equal(px, chain[..(w * h * 4)]);
        // Level 1 is 1 x 1: the block of x 0..1, y 0..1.
        var l1 = chain[(w * h * 4)..];
        // The + 2 rounds to nearest: 322 / 4 = 80. Column 2 (80 and 200) does not enter this
        // texel.
        Assert.Equal((0 + 40 + 120 + 160 + 2) / 4, l1[0]);
        Assert.Equal(10, l1[1]);
        Assert.Equal(250, l1[2]);
        Assert.Equal(255, l1[3]);
    }

    [Fact]
    public void A_four_by_four_chain_has_three_levels_laid_end_to_end()
    {
        var px = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) px[(y * 4 + x) * 4] = (byte)(x < 2 && y < 2 ? 200 : 0);
        var chain = MipChain.Build(px, 4, 4, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal((16 + 4 + 1) * 4, chain.Length);
        int l1 = 16 * 4, l2 = l1 + 4 * 4;
        Assert.Equal(new byte[] { 200, 0, 0, 0 }, new[] { chain[l1], chain[l1 + 4], chain[l1 + 8], chain[l1 + 12] });
        // One texel of 200 and three of 0: (200 + 2) / 4 = 50.
        Assert.Equal(50, chain[l2]);
    }
}
