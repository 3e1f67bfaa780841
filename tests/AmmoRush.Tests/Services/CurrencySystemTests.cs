/*
 * Tests the player's balance, which CurrencySystem keeps in the game's store and shows on text
 * labels. Fixture writes an optional starting balance, then builds a scene with labels and an
 * initialised service; calling NewLevel again replaces the scene while the store lives on. Tests
 * change the balance through the service or straight in the store, then compare the stored number,
 * the returned amount and the label text. Fractions are stored in full and only floored for
 * display, so the number and the text are checked separately.
 */
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Services;

namespace AmmoRush.Tests.Services;

public class CurrencySystemTests
{
    /// <summary>
    /// Must equal the save name the service builds from its game prefix and the suffix -crncy;
    /// otherwise seeding and checking would touch a different entry from the service's.
    /// </summary>
    const string Key = "AmmoRush-crncy";

    sealed class Fixture : IDisposable
    {
        public Fixture(string prefix = "$", int labels = 2, float? stored = null)
        {
            // Has to precede NewLevel, because initialising the service already reads the store
            // and writes the labels. With null the key stays absent, as on a first launch.
            if (stored is { } value) Game.Store.SetFloat(Key, value);
            Currency = NewLevel(prefix, labels);
        }

        public ServiceGame Game { get; } = new();
        public CurrencySystem Currency { get; private set; } = null!;
        public List<TextLabel> Labels { get; } = new();

        /// <summary>A fresh scene with its own service and labels, initialised as its state machine would.</summary>
        public CurrencySystem NewLevel(string prefix = "$", int labels = 2)
        {
            // Drops the previous scene and its service; the store belongs to Game and keeps its
            // values.
            Game.NewScene();
            Labels.Clear();
            var currency = new CurrencySystem { _prefix = prefix };
            for (int i = 0; i < labels; i++)
            {
                // The placeholder text proves that a label was really written: a label the service
                // skipped would still read "authored".
                var label = Game.Add(new TextLabel { Text = "authored" }, $"Money{i}");
                Labels.Add(label);
                currency._currencyTitles.Add(label);
            }
            // Comes after the label loop because adding the service initialises it, and that is
            // when the labels it knows get their first text.
            Currency = Game.AddService(currency);
            return currency;
        }

        public IEnumerable<string> Shown => Labels.Select(l => l.Text);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The key check shows that displaying a zero balance is a pure read: nothing is saved until
    /// the amount changes.
    /// </summary>
    [Theory]
    [InlineData("$", "$0")]
    [InlineData("", "0")]
    [InlineData("Coins: ", "Coins: 0")]
    public void First_launch_shows_the_prefix_and_zero_on_every_label(string prefix, string expected)
    {
        using var f = new Fixture(prefix);
        Assert.Equal(new[] { expected, expected }, f.Shown);
        Assert.Same(f.Currency, CurrencySystem.Current);
        Assert.False(f.Game.Store.HasKey(Key));
    }

    /// <summary>
    /// Negative entries in changes go to DeductAmount with the sign removed, so -10 on a balance of
    /// 4 leaves -6 with no stop at zero. Empty arrays check the text drawn at initialisation alone.
    /// The float array also lets -0.5 show the difference between floor, which gives -1, and
    /// truncation, which would give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 2.5f, 2.5f }, 5f, "5")]
    [InlineData(0f, new[] { 2.5f }, 2.5f, "2")]        // the fraction stays stored, only the label drops it
    [InlineData(4f, new[] { -10f }, -6f, "-6")]        // a deduction beyond the balance goes negative
    [InlineData(0f, new[] { -0.5f }, -0.5f, "-1")]     // floor goes towards minus infinity
    [InlineData(12.9f, new float[0], 12.9f, "12")]
    [InlineData(3e9f, new float[0], 3e9f, "3000000000")] // beyond a 32-bit integer: plain digits, not clipped
    public void Changes_are_stored_at_once_and_labels_show_the_floor(float start, float[] changes, float stored, string shown)
    {
        using var f = new Fixture(prefix: "", stored: start);
        foreach (float change in changes)
        {
            if (change >= 0f) f.Currency.AddAmount(change);
            else f.Currency.DeductAmount(-change);
        }
        Assert.Equal(stored, f.Game.Store.GetFloat(Key));
        Assert.Equal(stored, f.Currency.GetCurrentAmount());
        Assert.All(f.Shown, text => Assert.Equal(shown, text));
    }

    /// <summary>
    /// The comparison has no tolerance: 7.5 is affordable with 7.5, while 7.50001, a distinct float
    /// just above it, is not.
    /// </summary>
    [Theory]
    [InlineData(7.5f, true)]
    [InlineData(7.4f, true)]
    [InlineData(7.50001f, false)]
    public void HasAmount_accepts_an_amount_up_to_the_balance_exactly(float amount, bool expected)
    {
        using var f = new Fixture(stored: 7.5f);
        Assert.Equal(expected, f.Currency.HasAmount(amount));
    }

    /// <summary>
    /// A cached balance would give 10 + 1 = 11; reading the store first gives 3 + 1 = 4, in both
    /// the store and the label.
    /// </summary>
    [Fact]
    public void Every_read_goes_to_the_store()
    {
        using var f = new Fixture(stored: 10f);
        f.Game.Store.SetFloat(Key, 3f); // changed behind the service's back
        f.Currency.AddAmount(1f);
        Assert.Equal(4f, f.Game.Store.GetFloat(Key));
        Assert.Equal("$4", f.Labels[0].Text);
    }

    [Fact]
    public void Without_labels_the_stored_value_still_changes()
    {
        using var f = new Fixture(labels: 0);
        f.Currency.AddAmount(8f);
        f.Currency.DeductAmount(3f);
        Assert.Equal(5f, f.Game.Store.GetFloat(Key));
    }

    /// <summary>
    /// The bad value counts as 0 in every query, and the next change repairs the entry: 0 + 5
    /// stores 5. Without this, adding to NaN or infinity could never bring the balance back to a
    /// usable number.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_stored_balance_that_is_not_finite_reads_as_zero_with_a_warning(float stored)
    {
        using var f = new Fixture(stored: stored);
        Assert.Equal("$0", f.Labels[0].Text);
        Assert.Contains(f.Game.Warnings, w => w.Contains(Key));
        Assert.Equal(0f, f.Currency.GetCurrentAmount());
        Assert.False(f.Currency.HasAmount(1f));

        f.Currency.AddAmount(5f);
        Assert.Equal(5f, f.Game.Store.GetFloat(Key));
        Assert.Equal("$5", f.Labels[0].Text);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)] // the sum overflows to infinity
    public void A_change_that_would_store_a_non_finite_balance_is_refused_and_keeps_the_money(float amount)
    {
        // Three quarters of the largest float, halved first so that the expression itself does not
        // overflow. Adding the largest float to it gives infinity, while the balance before the
        // change is still finite.
        using var f = new Fixture(stored: float.MaxValue / 2f * 1.5f);
        float before = f.Game.Store.GetFloat(Key);
        f.Currency.AddAmount(amount);
        Assert.Equal(before, f.Game.Store.GetFloat(Key));
        Assert.NotEmpty(f.Game.Warnings);
    }

    /// <summary>
    /// The balance passes between levels only through the store. The old service is remembered
    /// first because NewLevel replaces f.Currency, and the extra NewScene exposes the moment
    /// between levels when no service is current.
    /// </summary>
    [Fact]
    public void Money_earned_in_one_level_shows_in_the_next_once_its_service_is_initialised()
    {
        using var f = new Fixture();
        f.Currency.AddAmount(42f);
        var old = f.Currency;

        f.Game.NewScene();
        Assert.Null(CurrencySystem.Current); // the old scene's service went with it
        var next = f.NewLevel();
        Assert.NotSame(old, next);
        Assert.Same(next, CurrencySystem.Current);
        Assert.Equal(new[] { "$42", "$42" }, f.Shown);
    }
}
