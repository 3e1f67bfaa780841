using AmmoRush.Platform.Raylib.Ui;

namespace AmmoRush.Platform.Tests;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(4, 2, new[] { 8, 2, 1 })]
    [InlineData(2, 8, new[] { 16, 4, 2, 1 })]
    [InlineData(2048, 1024, new[] { 2048 * 1024, 1024 * 512, 512 * 256, 256 * 128, 128 * 64, 64 * 32, 32 * 16, 16 * 8, 8 * 4, 4 * 2, 2 * 1, 1 })]
    public void The_chain_halves_each_side_down_to_one_pixel_and_holds_every_level(int width, int height, int[] pixelsPerLevel)
    {
        var chain = MipChain.Build(new byte[width * height * 4], width, height, out int levels);

        Assert.Equal(pixelsPerLevel.Length, levels);
        Assert.Equal(pixelsPerLevel.Sum() * 4, chain.Length);
    }

    [Fact]
    public void Each_smaller_pixel_is_the_rounded_average_of_the_four_it_covers_channel_by_channel()
    {
        // A 4 × 2 image: the left 2 × 2 block opaque red fading to clear white, the right one grey.
        byte[] image =
        {
            255, 0, 0, 255,   255, 255, 255, 0,   10, 10, 10, 10,   20, 20, 20, 20,
            255, 0, 0, 255,   255, 255, 255, 0,   30, 30, 30, 30,   41, 41, 41, 41,
        };

        var chain = MipChain.Build(image, 4, 2, out _);

        Assert.Equal(image, chain[..32]);
        Assert.Equal(new byte[] { 255, 128, 128, 128, 25, 25, 25, 25 }, chain[32..40]);
        // A level one pixel high has no second row: the 1 × 1 level averages its two pixels, each counted twice.
        Assert.Equal(new byte[] { 140, 77, 77, 77 }, chain[40..44]);
    }

    [Fact]
    public void An_image_shorter_than_its_size_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[15], 2, 2, out _));
    }
}
