using AmmoRush.Bot;
using AmmoRush.Engine.Store;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>The rules of a long play: the level shown rises on wins and never falls, money and upgrades fall only by a purchase.</summary>
public class ProgressGuardTests
{
    const string Money = "AmmoRush-crncy";
    const string Ammo = "AmmoRush-upg-StartingAmmo";
    const string Damage = "AmmoRush-upg-Damage";

    static LevelResult Level(string result, int shown, string scene = "Level2") =>
        new(2, scene, shown, result, 600, 0, 0, 0, 0, null, null, null);

    // Each row: the level before (result, level shown at its end), the level shown at the next
    // level's end, and the breach expected (null for none).
    [Theory]
    [InlineData("Win", 1, 2, null)]
    [InlineData("Fail", 3, 3, null)]
    [InlineData("Win", int.MaxValue, int.MaxValue, null)]
    [InlineData("Win", 4, 4, "the level shown stayed at 4 after a win in Level2; it should be 5")]
    [InlineData("Win", 4, 6, "the level shown stayed at 4 after a win in Level2; it should be 5")]
    [InlineData("Fail", 4, 5, "the level shown rose from 4 to 5 after a fail in Level2; it should stay")]
    [InlineData("Win", 4, 3, "the level shown went down from 4 to 3 after a win in Level2")]
    [InlineData("Fail", 4, 1, "the level shown went down from 4 to 1 after a fail in Level2")]
    public void The_level_shown_rises_by_one_after_a_win_and_stands_after_a_fail(string before, int shownBefore, int shownAfter, string? breach)
    {
        using var game = new GameHarness();
        var breaches = new List<string>();
        var guard = new ProgressGuard(game.Runtime, breaches.Add);
        guard.LevelEnded(Level(before, shownBefore));
        guard.LevelEnded(Level("Win", shownAfter, "Level3"));
        if (breach is null) Assert.Empty(breaches);
        else Assert.Equal("Level3: " + breach, Assert.Single(breaches));
    }

    public enum Change { Purchase, Earned, Lost, LostFromABigBalance, UpgradeLost, PaidNothingGiven, PaidTooMuch, LostBetweenStates }

    [Theory]
    [InlineData(Change.Purchase, null)]
    [InlineData(Change.Earned, null)]
    [InlineData(Change.Lost, "the money went down from 100 to 70 with no upgrade bought")]
    [InlineData(Change.LostFromABigBalance, "the money went down from 1000000 to 999999 with no upgrade bought")]
    [InlineData(Change.UpgradeLost, "the upgrade Damage went down from level 3 to 2")]
    [InlineData(Change.PaidNothingGiven, "the money went down from 100 to 20 with no upgrade bought")]
    [InlineData(Change.PaidTooMuch, "the money went down from 100 to 10 for StartingAmmo 0 to 1, which cost 80")]
    [InlineData(Change.LostBetweenStates, "Level1 (Gameplay): the money went down from 100 to 99 with no upgrade bought (since Level1 (Warmup))")]
    public void Money_and_upgrades_fall_only_by_a_purchase_at_its_price(Change change, string? breach)
    {
        using var game = new GameHarness();
        var store = game.Session.Store;
        store.SetFloat(Money, 100f);
        store.SetInt(Damage, 3);
        game.Boot();
        var breaches = new List<string>();
        var guard = new ProgressGuard(game.Runtime, breaches.Add);
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameStateMachine>() is { HasState: true, CurrentState: GameState.Warmup }, 10));
        guard.AfterFrame();
        var shop = game.Runtime.Scene!.Find<UpgradeSystem>()!;
        switch (change)
        {
            case Change.Purchase: shop.BuyUpgrade("StartingAmmo"); break;
            case Change.Earned: store.SetFloat(Money, 130f); break;
            case Change.Lost: store.SetFloat(Money, 70f); break;
            case Change.LostFromABigBalance:
                // The slack for a float's rounding is far below one coin of a balance this size.
                store.SetFloat(Money, 1_000_000f);
                game.Step();
                guard.AfterFrame();
                store.SetFloat(Money, 999_999f);
                break;
            case Change.UpgradeLost: store.SetInt(Damage, 2); break;
            // The price of the first ammunition level is 80.
            case Change.PaidNothingGiven: store.SetFloat(Money, 20f); break;
            case Change.PaidTooMuch:
                store.SetFloat(Money, 10f);
                store.SetInt(Ammo, 1);
                break;
            case Change.LostBetweenStates:
                // Taken in the warm-up, found when the run has begun.
                store.SetFloat(Money, 99f);
                game.Runtime.Scene!.Find<GameStateMachine>()!.SetState(GameState.Gameplay, "test");
                break;
        }
        game.Step();
        guard.AfterFrame();
        if (breach is null) Assert.Empty(breaches);
        else Assert.Contains(breach, Assert.Single(breaches));
        Assert.Equal(breaches.Count, guard.Breaches);
    }

    /// <summary>A layer under the game's store that silently drops integer writes to keys ending in a suffix.</summary>
    sealed class DroppingStore(IKeyValueStore inner, string suffix) : IKeyValueStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value)
        {
            if (!key.EndsWith(suffix, StringComparison.Ordinal)) inner.SetInt(key, value);
        }
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public IReadOnlyList<StoredEntry> List() => inner.List();
        public void Batch(Action<IKeyValueStore> writes) => inner.Batch(s => writes(new DroppingStore(s, suffix)));
        public void Dispose() => inner.Dispose();
    }

    // A store that loses the level of a purchase (the price is taken, the level stays) and one
    // that loses the count of levels advanced: each breaks one rule in a real bot run.
    [Theory]
    [InlineData("-upg-StartingAmmo", "Level1 (Warmup): the money went down from 100 to 20 with no upgrade bought")]
    [InlineData("TAL", "Level2: the level shown stayed at 1 after a win in Level1; it should be 2")]
    public void A_bot_run_over_a_store_that_loses_progress_reports_the_breach(string dropped, string breach)
    {
        using var game = new GameHarness(storeBelow: inner => new DroppingStore(inner, dropped));
        game.Session.Store.SetFloat(Money, 100f);
        game.Boot();
        var breaches = new List<string>();
        var results = new List<LevelResult>();
        game.Session.PlayBot(new BotRunOptions { Levels = 2 }, results.Add, onBreach: breaches.Add);
        Assert.Equal(2, results.Count);
        // The first breach is the one that matters; a lost purchase comes back in every warm-up with money.
        Assert.NotEmpty(breaches);
        Assert.StartsWith(breach, breaches[0]);
    }

    [Fact]
    public void Six_levels_from_a_fresh_store_with_their_purchases_keep_every_rule()
    {
        using var game = new GameHarness();
        game.Boot();
        var breaches = new List<string>();
        var results = new List<LevelResult>();
        game.Session.PlayBot(new BotRunOptions { Levels = 6 }, results.Add, onBreach: breaches.Add);
        Assert.Empty(breaches);
        // The sixth level comes from the refilled pool; purchases were made on the way.
        Assert.Equal(6, results.Count);
        Assert.True(game.Session.Store.GetInt(Ammo) > 0);
    }
}
