using System.Drawing;
using System.Numerics;
using AmmoRush.Platform.Raylib.Ui;

namespace AmmoRush.Platform.Tests;

/// <summary>The sprites drawn on the CPU: which pixels each shape takes, and the atlas laid out as its texture coordinates expect.</summary>
public class SpriteCanvasTests
{
    static readonly SpriteCanvas.Rgba Clear = new(255, 255, 255, 0);
    static readonly SpriteCanvas.Rgba Ink = new(200, 30, 40, 255);

    /// <summary>The canvas as rows of '#' (drawn) and '.' (clear), top row first.</summary>
    static string[] Rows(SpriteCanvas canvas) =>
        Enumerable.Range(0, canvas.Height)
            .Select(y => new string(Enumerable.Range(0, canvas.Width).Select(x => canvas.At(x, y).A == 0 ? '.' : '#').ToArray()))
            .ToArray();

    /// <summary>Draws the shape a case names onto <paramref name="c"/>.</summary>
    static void Draw(SpriteCanvas c, string shape)
    {
        Action draw = shape switch
        {
            "rectangle" => () => c.Rect(new RectangleF(1, 1, 3, 2), Ink),
            "triangle one way" => () => c.Triangle(new(0, 0), new(6, 0), new(0, 4), Ink),
            "triangle the other way" => () => c.Triangle(new(0, 0), new(0, 4), new(6, 0), Ink),
            "flat triangle" => () => c.Triangle(new(0, 0), new(3, 0), new(6, 0), Ink),
            "rounded" => () => c.RoundedRect(new RectangleF(0, 0, 4, 4), 1f, Ink),
            "square corners" => () => c.RoundedRect(new RectangleF(0, 0, 4, 4), 0f, Ink),
            "disc" => () => c.Disc(new(3, 2), 2f, Ink),
            "quarter ring" => () => c.Ring(new(3, 2), 0f, 3f, 0f, 90f, Ink),
            "quarter ring given backwards" => () => c.Ring(new(3, 2), 0f, 3f, 90f, 0f, Ink),
            "upper half ring" => () => c.Ring(new(3, 2), 1f, 3f, 180f, 360f, Ink),
            "whole ring past 360" => () => c.Ring(new(3, 2), 1f, 2f, 120f, 500f, Ink),
            "rotated rectangle" => () => c.RotatedRect(new RectangleF(3, 0, 3, 1), Vector2.Zero, 90f, Ink),
            "thick line" => () => c.Line(new(0, 2), new(5, 2), 2f, Ink),
            "clipped at the edges" => () => c.Rect(new RectangleF(-5, -5, 7, 20), Ink),
            _ => throw new ArgumentException(shape),
        };
        draw();
    }

    // A pixel is taken when its centre is inside: a rectangle from 1 to 4 covers columns 1, 2 and 3.
    // Angles start along +x and turn towards +y, which is down: 0 to 90 is the lower right quarter.
    public static TheoryData<string, string[]> Shapes => new()
    {
        { "rectangle", new[] { "......", ".###..", ".###..", "......" } },
        { "triangle one way", new[] { "#####.", "####..", "##....", "#....." } },
        { "triangle the other way", new[] { "#####.", "####..", "##....", "#....." } },
        { "flat triangle", new[] { "......", "......", "......", "......" } },
        { "rounded", new[] { ".##...", "####..", "####..", ".##..." } },
        { "square corners", new[] { "####..", "####..", "####..", "####..", } },
        { "disc", new[] { "..##..", ".####.", ".####.", "..##.." } },
        { "quarter ring", new[] { "......", "......", "...###", "...###" } },
        { "quarter ring given backwards", new[] { "......", "......", "...###", "...###" } },
        { "upper half ring", new[] { "######", "##..##", "......", "......" } },
        { "whole ring past 360", new[] { "..##..", ".#..#.", ".#..#.", "..##.." } },
        { "rotated rectangle", new[] { "..#...", "..#...", "..#...", "......" } },
        { "thick line", new[] { "......", "#####.", "#####.", "......" } },
        { "clipped at the edges", new[] { "##....", "##....", "##....", "##...." } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_takes_the_pixels_whose_centres_it_covers(string what, string[] expected)
    {
        var canvas = new SpriteCanvas(6, 4, Clear);

        Draw(canvas, what);

        Assert.True(expected.SequenceEqual(Rows(canvas)), $"{what}:\n{string.Join("\n", Rows(canvas))}");
    }

    [Fact]
    public void The_rows_are_stored_bottom_first_and_a_colour_replaces_what_was_under_it()
    {
        var canvas = new SpriteCanvas(2, 3, Clear);
        canvas.Rect(new RectangleF(0, 0, 2, 1), new SpriteCanvas.Rgba(1, 2, 3, 255));
        canvas.Rect(new RectangleF(1, 0, 1, 1), new SpriteCanvas.Rgba(9, 8, 7, 255));

        // The top row drawn is the last one stored, as a texture rendered into by the GPU reads back.
        Assert.Equal(new byte[] { 255, 255, 255, 0, 255, 255, 255, 0 }, canvas.Pixels[..8]);
        Assert.Equal(new byte[] { 1, 2, 3, 255, 9, 8, 7, 255 }, canvas.Pixels[16..]);
    }

    [Theory]
    // The lock's shackle stands above its body; the speaker's waves go out to the right.
    [InlineData("lock", 0.5f, 0.22f, true)]
    [InlineData("lock", 0.5f, 0.62f, true)]
    [InlineData("lock", 0.5f, 0.42f, false)]
    [InlineData("sound", 0.695f, 0.5f, true)]
    [InlineData("sound", 0.772f, 0.272f, true)]
    [InlineData("sound", 0.228f, 0.272f, false)]
    [InlineData("circle", 0.5f, 0.5f, true)]
    [InlineData("circle", 0.02f, 0.02f, false)]
    [InlineData("play", 0.85f, 0.5f, true)]
    [InlineData("play", 0.15f, 0.5f, false)]
    public void Each_sprite_is_drawn_into_the_cell_its_texture_coordinates_name(string sprite, float u, float v, bool drawn)
    {
        var image = SpriteAtlas.Paint();
        int index = Array.IndexOf(SpriteShapes.Names, sprite);
        // The same cell arithmetic as the texture coordinates: 8 columns of 256-pixel cells, rows stored bottom first.
        int x = index % 8 * 256 + (int)(u * 256), y = index / 8 * 256 + (int)(v * 256);
        int stored = ((image.Height - 1 - y) * image.Width + x) * 4;

        Assert.Equal(drawn, image.Levels[stored + 3] == 255);
        Assert.Equal(image.Levels.Length, MipChain.Build(new byte[image.Width * image.Height * 4], image.Width, image.Height, out int levels).Length);
        Assert.Equal(levels, image.LevelCount);
    }
}
