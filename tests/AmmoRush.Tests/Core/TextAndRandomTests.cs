using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Core;

public class TextAndRandomTests
{
    [Theory]
    [InlineData("+{0}% RPM", 15f, "+15% RPM")]
    [InlineData("{0}", 0.1f, "0.1")]
    [InlineData("{0:F1}", 2f, "2.0")]
    [InlineData("Level {0}", 7, "Level 7")]
    [InlineData("{0}", 1234567.8f, "1234568")]
    public void Labels_format_floats_with_seven_significant_digits_in_the_invariant_culture(string format, object arg, string expected)
    {
        Assert.Equal(expected, Format.Apply(format, arg));
    }

    [Fact]
    public void A_percentage_computed_in_single_precision_shows_without_noise()
    {
        float share = 0.15f * 100f;
        Assert.Equal("15", Format.Apply("{0}", share));
    }

    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(3e10f, int.MaxValue)]
    [InlineData(-3e10f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void Rounding_sends_halves_to_even_and_saturates(float value, int expected)
    {
        Assert.Equal(expected, Format.RoundToInt(value));
    }

    [Fact]
    public void Random_ranges_keep_their_ends_and_repeat_for_a_seed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(0, 3);
            Assert.Equal(v, b.Range(0, 3));
            seen.Add(v);
            float f = a.Range(2f, 4f);
            Assert.InRange(f, 2f, 4f);
            b.Range(2f, 4f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));
        Assert.Equal(5, a.Range(5, 5));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Theory]
    [InlineData(600, 0)]
    [InlineData(600, 599)]
    [InlineData(600, 600)]    // the bound itself is made
    [InlineData(600, 601)]    // past it: written on demand
    [InlineData(600, -1)]     // below zero: written on demand
    [InlineData(-5, 500)]     // a negative bound makes none
    [InlineData(int.MaxValue, 9_999)]
    [InlineData(int.MaxValue, 10_000)]
    public void Number_texts_read_as_the_label_format_writes_them_and_the_made_ones_are_shared(int highest, int value)
    {
        var texts = new AmmoRush.Engine.Text.NumberTexts(highest);
        Assert.InRange(texts.Count, 0, AmmoRush.Engine.Text.NumberTexts.MaxCount);
        Assert.Equal(AmmoRush.Engine.Text.Format.Number(value), texts.Of(value));
        // Those made are shared; the others come from the label format, which keeps small ones too.
        if (value >= 0 && value < texts.Count) Assert.Same(texts.Of(value), texts.Of(value));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(1023, "1023")]
    [InlineData(1024, "1024")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    public void A_whole_number_reads_the_same_whether_its_text_is_kept_or_made(int value, string expected)
    {
        Assert.Equal(expected, AmmoRush.Engine.Text.Format.Number(value));
        Assert.Equal(expected, AmmoRush.Engine.Text.Format.Number(value));
    }
}
