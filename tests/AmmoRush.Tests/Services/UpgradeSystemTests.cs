/*
 * Exercises UpgradeSystem and its UpgradeButton widgets together with a scene, a currency service
 * and a key-value store. Fixture builds that setup; a test then presses a button or calls the
 * service, and reads the outcome from the labels and the store. Levels are stored per prefix and
 * upgrade id and money under MoneyKey, so a test can seed either one directly. Labels are first
 * drawn in the first frame, so a test that reads them has to call Step before. The last tests
 * cover the upgrade's effect text, its format rule and how the card shows it.
 */
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Services;

namespace AmmoRush.Tests.Services;

public class UpgradeSystemTests
{
    /// <summary>
    /// The key under which CurrencySystem keeps the balance for the prefix that ServiceGame passes
    /// to its services. With another spelling, seeded money would not reach the service and Money
    /// would read the wrong entry.
    /// </summary>
    const string MoneyKey = "AmmoRush-crncy";

    /// <summary>
    /// With the default arguments the next level costs 100 at level 0, 150 at level 1 and 200 at
    /// level 2. Tests that count money rely on these numbers.
    /// </summary>
    static Upgrade Make(string id = "Damage", float price = 100f, float increment = 50f, int max = 10, int min = 0) => new()
    {
        UpgradeID = id,
        UpgradeName = id + " name",
        UpgradeIcon = "damage",
        MinLevel = min,
        MaxLevel = max,
        DefaultBonus = 1f,
        BonusIncrement = 0.1f,
        DefaultPrice = price,
        PriceIncrement = increment,
    };

    /// <summary>An upgrade button as a scene holds it: its labels, icon and button on one object.</summary>
    sealed record ButtonParts(UpgradeButton Widget, Button Button, TextLabel Level, TextLabel Name, TextLabel Price, Image Icon, TextLabel Description, TextLabel Effect);

    sealed class Fixture : IDisposable
    {
        public Fixture(IKeyValueStore? store = null, float money = 0f, bool withCurrency = true, int buttons = 1, Upgrade[]? upgrades = null)
        {
            Game = new ServiceGame(store);
            // Written before the currency service is initialised, so the balance is there when it
            // starts. A zero amount writes nothing and leaves the key as the given store has it,
            // which matters when a store is used a second time.
            if (money != 0f) Game.Store.SetFloat(MoneyKey, money);
            if (withCurrency)
            {
                MoneyLabel = Game.Add(new TextLabel(), "Money");
                Currency = Game.AddService(new CurrencySystem { _currencyTitles = { MoneyLabel } });
            }
            var system = new UpgradeSystem();
            // Both lists are filled before AddService, so the upgrades and buttons are in place
            // when Initialize runs.
            system._availableUpgrades.AddRange(upgrades ?? new[] { Make() });
            for (int i = 0; i < buttons; i++) Buttons.Add(AddButton(system, i));
            Upgrades = Game.AddService(system);
        }

        /// <summary>
        /// Builds one button with its labels and enters it in the service's list. The text
        /// "authored" marks a label that nothing has written to, so a test can tell an untouched
        /// label from a drawn one.
        /// </summary>
        ButtonParts AddButton(UpgradeSystem system, int i)
        {
            var level = Game.Add(new TextLabel { Text = "authored" }, $"Level{i}");
            var name = Game.Add(new TextLabel { Text = "authored" }, $"Name{i}");
            var price = Game.Add(new TextLabel { Text = "authored" }, $"Price{i}");
            var icon = Game.Add(new Image(), $"Icon{i}");
            var description = Game.Add(new TextLabel { Text = "authored" }, $"Description{i}");
            var effect = Game.Add(new TextLabel { Text = "authored" }, $"Effect{i}");
            var obj = Game.Scene.CreateObject($"Button{i}");
            // The widget is handed its labels but not this Button, which it still switches on and
            // off. Both therefore have to sit on the same object.
            var button = obj.AddComponent<Button>();
            var widget = new UpgradeButton { _levelTitle = level, _nameTitle = name, _priceTitle = price, _iconImage = icon, _descriptionTitle = description, _effectTitle = effect };
            obj.AddComponent(widget);
            // Links the click to the purchase. Without this listener Button.Click would not reach
            // the widget.
            button.OnClick.AddListener(widget.OnUpgrade);
            system._upgradeButtons.Add(widget);
            return new ButtonParts(widget, button, level, name, price, icon, description, effect);
        }

        public ServiceGame Game { get; }
        public CurrencySystem? Currency { get; }
        public TextLabel? MoneyLabel { get; }
        public UpgradeSystem Upgrades { get; }
        public List<ButtonParts> Buttons { get; } = new();
        public Upgrade First => Upgrades._availableUpgrades[0];

        public float Money => Game.Store.GetFloat(MoneyKey);
        /// <summary>
        /// The default of -99 tells a level that was never stored from a stored 0.
        /// </summary>
        public int LevelOf(string id) => Game.Store.GetInt("AmmoRush-upg-" + id, -99);

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_buttons_are_drawn_before_the_first_frame()
    {
        using var f = new Fixture(money: 120f);
        var b = f.Buttons[0];
        // The service is already initialised here but no frame has run, so the label must still
        // hold its authored text.
        Assert.Equal("authored", b.Level.Text);
        f.Game.Step();
        // The button is pressable because the balance of 120 covers the first price of 100.
        Assert.Equal(("Level 0", "Damage name", "100", "damage", true), (b.Level.Text, b.Name.Text, b.Price.Text, b.Icon.Sprite, b.Button.Interactable));
    }

    [Fact]
    public void A_purchase_takes_the_price_stores_the_level_and_redraws_money_and_buttons()
    {
        using var f = new Fixture(money: 240f);
        f.Game.Step();
        var b = f.Buttons[0];

        // The purchase leaves 240 - 100 = 140. The next level costs 150, so the same click must
        // also switch the button off.
        b.Button.Click();
        Assert.Equal(140f, f.Money);
        Assert.Equal(1, f.LevelOf("Damage"));
        Assert.Equal("140", f.MoneyLabel!.Text);
        Assert.Equal(("Level 1", "150", false), (b.Level.Text, b.Price.Text, b.Button.Interactable));

        // Not affordable: the widget's press action refuses too, even when reached directly.
        b.Widget.OnUpgrade();
        Assert.Equal(140f, f.Money);
        Assert.Equal(1, f.LevelOf("Damage"));
        Assert.Equal(("Level 1", "150", false), (b.Level.Text, b.Price.Text, b.Button.Interactable));
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 150f)]
    [InlineData(2, 200f)]
    public void The_price_grows_by_its_increment_per_stored_level(int level, float price)
    {
        using var f = new Fixture();
        if (level > 0) f.Game.Store.SetInt("AmmoRush-upg-Damage", level);
        // The price is DefaultPrice + PriceIncrement × level, so level 2 gives 100 + 50 × 2 = 200.
        // The level is stored after the service was initialised, so it has to be read from the
        // store when the price is asked for. Lookup by object and by id must agree.
        Assert.Equal(price, f.Upgrades.GetUpgradePrice(f.First));
        Assert.Equal(price, f.Upgrades.GetUpgradePrice("Damage"));
    }

    [Theory]
    [InlineData(100f, true, 0f, 1)]
    [InlineData(99.99f, false, 99.99f, 0)]
    public void A_balance_equal_to_the_price_is_enough(float money, bool affordable, float moneyAfter, int levelAfter)
    {
        using var f = new Fixture(money: money);
        Assert.Equal(affordable, f.Upgrades.CanAffordUpgrade(f.First));
        // Called whether or not the price is affordable, since BuyUpgrade has to make the check
        // itself: 99.99 against 100 must change neither money nor level.
        f.Upgrades.BuyUpgrade(f.First);
        Assert.Equal(moneyAfter, f.Money);
        // Read with the store's usual default of 0, so a refused purchase that left no key matches
        // the expected level 0.
        Assert.Equal(levelAfter, f.Game.Store.GetInt("AmmoRush-upg-Damage"));
    }

    [Fact]
    public void The_level_line_reads_max_level_at_the_top_where_a_press_buys_nothing_but_still_raises_the_event()
    {
        // The price stays at 10 and the balance is far above it, so only the level cap can stop a
        // purchase. Three levels cost 30, which leaves 9,970.
        using var f = new Fixture(money: 10_000f, upgrades: new[] { Make(price: 10f, increment: 0f, max: 3) });
        f.Game.Step();
        var b = f.Buttons[0];
        int events = 0;
        b.Widget.OnUpgradeEvent = () => events++;

        // Holds the line before the first press and then one per press, four in all for three
        // levels.
        var lines = new List<string> { b.Level.Text };
        for (int i = 0; i < 3; i++)
        {
            b.Button.Click();
            lines.Add(b.Level.Text);
        }
        Assert.Equal(new[] { "Level 0", "Level 1", "Level 2", "Max Level" }, lines);
        Assert.Equal(9_970f, f.Money);

        // At the top the button still shows the next price and stays pressable while it is affordable.
        Assert.True(b.Button.Interactable);
        b.Button.Click();
        Assert.Equal(9_970f, f.Money);
        Assert.Equal(3, f.LevelOf("Damage"));
        // Three purchases and the refused press at the top each raise the event once.
        Assert.Equal(4, events);
    }

    [Fact]
    public void The_price_label_rounds_up()
    {
        using var f = new Fixture(upgrades: new[] { Make(price: 12.1f, increment: 0f) });
        f.Game.Step();
        // Rounding to the nearest number would show 12, and a player with exactly 12 could not pay
        // the real price of 12.1.
        Assert.Equal("13", f.Buttons[0].Price.Text);
    }

    [Fact]
    public void A_never_bought_upgrade_reads_level_zero_whatever_its_min_level_and_reset_stores_the_min_level_without_redrawing()
    {
        // MinLevel is 1 but no level is stored, so reads must give 0. MinLevel comes into play
        // only when ResetUpgrade writes it.
        using var f = new Fixture(upgrades: new[] { Make(min: 1) });
        f.Game.Step();
        Assert.Equal(0, f.Upgrades.GetUpgradeLevel(f.First));
        Assert.Equal("Level 0", f.Buttons[0].Level.Text);

        f.Upgrades.ResetUpgrade(f.First);
        Assert.Equal(1, f.LevelOf("Damage"));
        // The store already holds 1 while the label still shows the old level. A caller of
        // ResetUpgrade has to call RefreshButtons to see the change.
        Assert.Equal("Level 0", f.Buttons[0].Level.Text);
        f.Upgrades.RefreshButtons();
        Assert.Equal("Level 1", f.Buttons[0].Level.Text);
    }

    [Fact]
    public void Levels_are_kept_per_id_and_shared_by_the_same_id_in_another_scene()
    {
        // The store is created outside the fixtures and given to both, so the level found by the
        // second one can only have come from the store.
        var store = new MemoryKeyValueStore();
        using (var f = new Fixture(store, money: 1_000f, buttons: 2, upgrades: new[] { Make("Damage"), Make("FireRate") }))
        {
            // The two Damage levels cost 100 and 150 and the FireRate level 100, so the balance of
            // 1,000 covers all three. Were the level shared between ids, the counts would not come
            // out as 2 and 1.
            f.Upgrades.BuyUpgrade("Damage");
            f.Upgrades.BuyUpgrade("Damage");
            f.Upgrades.BuyUpgrade(f.Upgrades._availableUpgrades[1]);
            Assert.Equal((2, 1), (f.LevelOf("Damage"), f.LevelOf("FireRate")));
        }
        using var next = new Fixture(store, upgrades: new[] { Make("Damage") });
        Assert.Equal(2, next.Upgrades.GetUpgradeLevel("Damage"));
    }

    [Theory]
    [InlineData(3, 1)] // fewer buttons than upgrades: the rest have none
    [InlineData(1, 3)] // more buttons than upgrades: the spare ones are left alone
    [InlineData(2, 0)]
    public void Upgrade_i_shows_on_button_i_and_unmatched_entries_are_left_alone(int upgrades, int buttons)
    {
        // The ids are U0, U1 and so on, so the name on a button shows which upgrade index it was
        // given.
        var ids = Enumerable.Range(0, upgrades).Select(i => Make($"U{i}")).ToArray();
        using var f = new Fixture(buttons: buttons, upgrades: ids);
        f.Game.Step();
        // Only buttons are checked. With more upgrades than buttons, the case passes if the
        // refresh does not run past the end of the button list.
        for (int i = 0; i < buttons; i++)
            Assert.Equal(i < upgrades ? $"U{i} name" : "authored", f.Buttons[i].Name.Text);
    }

    [Fact]
    public void Empty_slots_in_either_list_are_skipped()
    {
        using var f = new Fixture(buttons: 2, upgrades: new[] { Make("A"), Make("B") });
        // The lists are changed after Initialize but before the first frame, so the refresh has to
        // work from their current content. The upgrades are now empty, B and the buttons are
        // first, empty, second. Index 0 lacks an upgrade, index 1 lacks a button and index 2 is
        // past the last upgrade, so nothing is drawn.
        f.Upgrades._availableUpgrades[0] = null!;
        f.Upgrades._upgradeButtons.Insert(1, null!);
        f.Game.Step();
        Assert.Equal("authored", f.Buttons[0].Name.Text);
        Assert.Equal("authored", f.Buttons[1].Name.Text); // B's button slot is empty
        // The lookup by id has to step over the empty slot at index 0 to reach B.
        Assert.Equal("B", f.Upgrades.GetUpgradeData("B")!.UpgradeID);
    }

    [Fact]
    public void A_negative_stored_level_reads_as_zero_with_a_warning_so_the_price_never_falls_below_the_first()
    {
        using var f = new Fixture(money: 100f);
        f.Game.Store.SetInt("AmmoRush-upg-Damage", -3); // would price the next level at -50
        Assert.Equal(0, f.Upgrades.GetUpgradeLevel(f.First));
        Assert.Equal(100f, f.Upgrades.GetUpgradePrice(f.First));
        Assert.Contains(f.Game.Warnings, w => w.Contains("AmmoRush-upg-Damage"));

        f.Upgrades.BuyUpgrade(f.First);
        // The purchase counts up from the corrected level 0, so it stores 1 and not -2, and it
        // takes the full first price of 100.
        Assert.Equal((0f, 1), (f.Money, f.LevelOf("Damage")));
    }

    [Fact]
    public void Lookups_match_the_id_exactly_and_the_first_match_wins()
    {
        var first = Make("Damage", price: 1f);
        // One id differs only in case and two are identical. The prices 1 and 2 set the identical
        // pair apart, and Assert.Same below shows that the earlier object is returned.
        using var f = new Fixture(upgrades: new[] { Make("damage"), first, Make("Damage", price: 2f) });
        Assert.Same(first, f.Upgrades.GetUpgradeData("Damage"));
        Assert.Null(f.Upgrades.GetUpgradeData("DAMAGE"));
        Assert.Equal("AmmoRush-upg-Damage", f.Upgrades.GetUpgradeSaveName(first));
    }

    [Fact]
    public void A_level_is_read_and_stored_under_the_prefix_given_last()
    {
        using var f = new Fixture(money: 1_000f);
        f.Game.Store.SetInt("AmmoRush-upg-Damage", 2);
        f.Game.Store.SetInt("Other-upg-Damage", 5);
        Assert.Equal(2, f.Upgrades.GetUpgradeLevel(f.First));
        // A key kept from the first prefix would keep reading the old game's level.
        f.Upgrades.Initialize("Other");
        Assert.Equal(("Other-upg-Damage", 5), (f.Upgrades.GetUpgradeSaveName(f.First), f.Upgrades.GetUpgradeLevel(f.First)));
        // The field is set without calling Initialize, and the next read must already follow it.
        // The key therefore has to be built from the current prefix and not remembered by
        // Initialize.
        f.Upgrades._gamePrefix = "AmmoRush";
        Assert.Equal(("AmmoRush-upg-Damage", 2), (f.Upgrades.GetUpgradeSaveName(f.First), f.Upgrades.GetUpgradeLevel(f.First)));
        // A save name can be asked for by id even when no upgrade with that id is on offer.
        Assert.Equal("AmmoRush-upg-Ghost", f.Upgrades.GetUpgradeSaveName("Ghost"));
    }

    [Fact]
    public void An_id_that_is_not_on_offer_buys_and_resets_nothing_and_costs_nothing_to_ask_about()
    {
        using var f = new Fixture(money: 1_000f);
        // A level stored in advance makes a wrong purchase or reset visible, because either one
        // would have to change this 4.
        f.Game.Store.SetInt("AmmoRush-upg-Ghost", 4);

        Assert.Null(f.Upgrades.GetUpgradeData("Ghost"));
        Assert.Equal(4, f.Upgrades.GetUpgradeLevel("Ghost")); // the key depends on the id alone
        Assert.Equal(0f, f.Upgrades.GetUpgradePrice("Ghost"));
        // The price reads as 0 and the balance is 1,000, so comparing the two would say yes. An
        // unknown id has to be refused before that comparison.
        Assert.False(f.Upgrades.CanAffordUpgrade("Ghost"));
        f.Upgrades.BuyUpgrade("Ghost");
        f.Upgrades.ResetUpgrade("Ghost");

        Assert.Equal((1_000f, 4), (f.Money, f.LevelOf("Ghost")));
        Assert.Contains(f.Game.Warnings, w => w.Contains("\"Ghost\""));
    }

    [Fact]
    public void Without_a_currency_service_nothing_can_be_bought()
    {
        // The money is in the store, but without a CurrencySystem there is nothing to spend it
        // through. The button is therefore off and no level key is written, which LevelOf reports
        // as -99.
        using var f = new Fixture(money: 1_000f, withCurrency: false);
        f.Game.Step();
        Assert.False(f.Buttons[0].Button.Interactable);
        f.Upgrades.BuyUpgrade(f.First);
        Assert.Equal((1_000f, -99), (f.Money, f.LevelOf("Damage")));
    }

    [Fact]
    public void A_press_before_any_upgrade_is_bound_or_without_an_upgrade_service_buys_nothing_and_still_raises_the_event()
    {
        using var f = new Fixture(money: 1_000f);
        var b = f.Buttons[0];
        int events = 0;
        b.Widget.OnUpgradeEvent = () => events++;
        // The widget gets its upgrade at the first refresh. Until then a press has nothing to buy,
        // yet the event must still be raised.
        b.Widget.OnUpgrade(); // before the first frame's refresh
        Assert.Equal(1, events);

        f.Game.Step();
        f.Game.NewScene(); // the service goes with its scene
        Assert.Null(UpgradeSystem.Current);
        // The test still holds the old widget, which has had its upgrade since the Step above. The
        // press now fails for another reason: there is no current service to buy from.
        b.Widget.OnUpgrade();
        Assert.Equal(2, events);
        Assert.Equal((1_000f, -99), (f.Money, f.LevelOf("Damage")));
    }

    [Fact]
    public void A_button_drawn_with_no_upgrade_service_shows_its_upgrade_but_cannot_be_pressed()
    {
        // Uses ServiceGame directly because Fixture would add an upgrade service.
        using var game = new ServiceGame();
        var name = game.Add(new TextLabel(), "Name");
        var obj = game.Scene.CreateObject("Button");
        var button = obj.AddComponent<Button>();
        // The other labels and the icon stay unset, so SetData has to manage without them.
        var widget = new UpgradeButton { _nameTitle = name };
        obj.AddComponent(widget);

        widget.SetData(Make());
        Assert.Equal(("Damage name", false), (name.Text, button.Interactable));
    }

    [Fact]
    public void A_purchase_that_fails_to_store_its_level_keeps_the_money()
    {
        var store = new FailingStore(new MemoryKeyValueStore(), failingKey: "AmmoRush-upg-Damage");
        using var f = new Fixture(store, money: 240f);
        // The store's exception must reach the caller. A purchase that went through would have
        // left 140, so the unchanged 240 shows that money is not lost for a level that was not
        // kept.
        Assert.Throws<IOException>(() => f.Upgrades.BuyUpgrade(f.First));
        Assert.Equal(240f, f.Money);
        Assert.Equal("240", f.MoneyLabel!.Text); // the labels show what the store kept
        Assert.False(store.HasKey("AmmoRush-upg-Damage"));
    }

    /// <summary>A store whose integer writes to one key fail, as a full disk would make them.</summary>
    sealed class FailingStore(IKeyValueStore inner, string failingKey) : IKeyValueStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value)
        {
            // Throws before the inner store is touched, so nothing of the failed write remains
            // there.
            if (key == failingKey) throw new IOException("disk full");
            inner.SetInt(key, value);
        }
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public IReadOnlyList<StoredEntry> List() => inner.List();
        /// <summary>
        /// Hands the writer this wrapper and ignores the store that inner passes in. Otherwise
        /// integer writes made inside a batch would go around the check in SetInt and would not
        /// fail.
        /// </summary>
        public void Batch(Action<IKeyValueStore> writes) => inner.Batch(_ => writes(this));
        public void Dispose() => inner.Dispose();
    }

    /// <summary>
    /// The value shown is DefaultBonus + BonusIncrement × level, so 4 + 1 × 2 gives 6. WholeBonus
    /// rounds down and not towards zero: -1 + 0.5 × 1 = -0.5 reads as -1. PerSecond shows 1 divided
    /// by the value, and at 0.2 - 0.1 × 2 the delay reaches 0 and the text is empty. An empty
    /// format also gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("Damage {0}", UpgradeEffect.Bonus, 4f, 1f, 2, "Damage 6")]
    [InlineData("Damage {0}", UpgradeEffect.Bonus, 4f, 0.5f, 3, "Damage 5.5")]
    // Counted as the starting stack is: 10 + 2.5 × 3 = 17.5 gives 17 bullets.
    [InlineData("{0} bullets", UpgradeEffect.WholeBonus, 10f, 2.5f, 3, "17 bullets")]
    [InlineData("{0} bullets", UpgradeEffect.WholeBonus, -1f, 0.5f, 1, "-1 bullets")]
    // A delay between shots shown as a rate: 0.25 s is 4 a second, 0.15 s is 6.67.
    [InlineData("{0:0.0} shots/s", UpgradeEffect.PerSecond, 0.25f, -0.02f, 0, "4.0 shots/s")]
    [InlineData("{0:0.0} shots/s", UpgradeEffect.PerSecond, 0.25f, -0.02f, 5, "6.7 shots/s")]
    // A delay of 0 or less has no rate: nothing rather than "∞" or a negative rate.
    [InlineData("{0:0.0} shots/s", UpgradeEffect.PerSecond, 0.2f, -0.1f, 2, "")]
    [InlineData("{0:0.0} shots/s", UpgradeEffect.PerSecond, 0.2f, -0.1f, 3, "")]
    [InlineData("", UpgradeEffect.Bonus, 4f, 1f, 2, "")]
    public void The_effect_is_the_bonus_at_the_level_in_the_upgrade_s_own_words(string format, UpgradeEffect shown, float bonus, float increment, int level, string expected)
    {
        var upgrade = Make();
        upgrade.EffectFormat = format;
        upgrade.EffectShown = shown;
        upgrade.DefaultBonus = bonus;
        upgrade.BonusIncrement = increment;
        Assert.Equal(expected, upgrade.EffectText(level));
    }

    [Theory]
    [InlineData("Damage {0}", true)]
    [InlineData("{0:0.0} shots/s", true)]
    [InlineData("", true)]
    [InlineData("Damage {1}", false)]
    [InlineData("Damage {0", false)]
    public void An_effect_format_must_have_the_one_placeholder(string format, bool valid)
    {
        var upgrade = Make();
        upgrade.EffectFormat = format;
        var report = new AmmoRush.Engine.Files.ValidationReport();
        upgrade.Validate(report);
        // Looks only at errors reported for EffectFormat, so a break of another rule would not
        // affect the result. An empty format is valid, while a wrong index or an unclosed brace is
        // not.
        Assert.Equal(valid, !report.Errors.Any(e => e.Field == nameof(Upgrade.EffectFormat)));
    }

    [Fact]
    public void The_card_shows_the_description_and_the_effect_at_the_stored_level_and_follows_a_purchase()
    {
        var upgrade = Make();
        upgrade.UpgradeDescription = "Hits harder";
        upgrade.EffectFormat = "Damage {0}";
        upgrade.DefaultBonus = 4f;
        upgrade.BonusIncrement = 1f;
        using var f = new Fixture(money: 1000f, upgrades: new[] { upgrade });
        // Stored after the fixture is built but before the first draw, which must pick it up: 4 +
        // 1 × 2 gives "Damage 6".
        f.Game.Store.SetInt("AmmoRush-upg-Damage", 2);
        f.Game.Step();
        var b = f.Buttons[0];
        Assert.Equal(("Hits harder", "Damage 6", "Level 2"), (b.Description.Text, b.Effect.Text, b.Level.Text));

        // Level 2 costs 200 of the 1,000, so the press succeeds. The effect line has to be redrawn
        // along with the level line.
        b.Button.Click();
        Assert.Equal(("Damage 7", "Level 3"), (b.Effect.Text, b.Level.Text));
    }
}
