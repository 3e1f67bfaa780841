/*
 * Checks the text and random helpers against literal strings and numbers. Format.Apply writes a
 * label from a format and a value, and Format.Kept must give the same text and then hand back the
 * same string instance, so its tests compare the value first and the reference after. Format is
 * reached through static calls, so a text kept by one test can still be there in the next; a test
 * that cares about which value comes first needs format strings of its own.
 */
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
        // The product lands on the float just above 15, about 15.00000095, and seven significant
        // digits cut that back to 15.
        float share = 0.15f * 100f;
        Assert.Equal("15", Format.Apply("{0}", share));
    }

    /// <summary>
    /// The ties 0.5, 1.5 and 2.5 must give 0, 2 and 2, so rounding halves up would fail on the
    /// first and the third. The last three rows lie outside int or are not a number, where a plain
    /// unchecked cast has no specified result.
    /// </summary>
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
        // With 2000 draws from three values, a missing 0, 1 or 2 at the end means the range is
        // wrong and not that luck was bad.
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(0, 3);
            Assert.Equal(v, b.Range(0, 3));
            seen.Add(v);
            float f = a.Range(2f, 4f);
            Assert.InRange(f, 2f, 4f);
            // The result is dropped on purpose: the call moves b on by the same draw as a, or the
            // next whole numbers would come from different points of the two sequences.
            b.Range(2f, 4f);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));
        // An empty range gives its lower end instead of failing.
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
        // A bound of int.MaxValue has to be capped and one of -5 must not turn into a negative
        // count.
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
        // The second call may be answered from a kept text where the first had to write it, and
        // both must read the same.
        Assert.Equal(expected, AmmoRush.Engine.Text.Format.Number(value));
    }

    [Theory]
    [InlineData("Level {0}", 7, "Level 7")]
    [InlineData("+{0}", 12, "+12")]
    [InlineData("{0}% Damage", -30, "-30% Damage")]
    [InlineData("{0}", int.MinValue, "-2147483648")]
    [InlineData("{0:D4}", 42, "0042")]
    public void A_kept_text_of_a_whole_number_reads_as_the_format_makes_it_and_is_made_once(string format, int value, string expected)
    {
        Assert.Equal(expected, Format.Apply(format, value));
        string first = Format.Kept(format, value);
        Assert.Equal(expected, first);
        Assert.Same(first, Format.Kept(format, value));
        // Once the lookup itself has run (its comparer is made on first use), showing it again allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = Format.Kept(format, value);
        // The difference is worked out before Assert.Equal is entered, so the assert's own
        // allocations are not counted, nor are those of tests on other threads.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
    }

    [Theory]
    [InlineData("{0}", 0.1f, "0.1")]
    [InlineData("{0}/s", 2.5f, "2.5/s")]
    [InlineData("+{0}", 1234567.8f, "+1234568")]
    [InlineData("{0}", float.NaN, "NaN")]
    [InlineData("{0:F1}", 2f, "2.0")]
    public void A_kept_text_of_a_float_reads_as_the_format_makes_it(string format, float value, string expected)
    {
        Assert.Equal(expected, Format.Kept(format, value));
        // The NaN row needs a key that finds NaN equal to itself; with the == operator the kept
        // text would not be found again.
        Assert.Same(Format.Kept(format, value), Format.Kept(format, value));
    }

    [Fact]
    public void Zero_and_minus_zero_keep_texts_of_their_own_in_either_order()
    {
        // A key that compared the floats would hand the first one's text to the other.
        Assert.Equal("-0 left", Format.Kept("{0} left", -0f));
        Assert.Equal("0 left", Format.Kept("{0} left", 0f));
        // A second format starts with nothing kept for either zero, so the order can be turned
        // round.
        Assert.Equal("0 right", Format.Kept("{0} right", 0f));
        Assert.Equal("-0 right", Format.Kept("{0} right", -0f));
    }

    /// <summary>
    /// 3,000,000,000 is above int.MaxValue, so a balance narrowed to int on the way would show
    /// another number.
    /// </summary>
    [Theory]
    [InlineData("", 250L, "250")]
    [InlineData("$", 3_000_000_000L, "$3000000000")]
    [InlineData("$", -5L, "$-5")]
    public void A_kept_text_of_a_prefix_and_a_balance_reads_as_the_format_makes_it(string prefix, long value, string expected)
    {
        Assert.Equal(expected, Format.Kept("{0}{1}", prefix, value));
        Assert.Same(Format.Kept("{0}{1}", prefix, value), Format.Kept("{0}{1}", string.Concat(prefix, ""), value));
    }

    [Fact]
    public void A_bad_format_fails_every_time_and_keeps_nothing()
    {
        Assert.Throws<FormatException>(() => Format.Kept("{1} broken", 3));
        // The format asks for a second argument that is not given. Repeating the call shows that
        // the first failure left no text behind to be returned.
        Assert.Throws<FormatException>(() => Format.Kept("{1} broken", 3));
    }
}
