using AmmoRush.Bot;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Bot;

/// <summary>The bot's warm-up: it taps the shop's buttons, cheapest first, while something is affordable, then taps to start.</summary>
public class BotShopTests
{
    const string Money = "AmmoRush-crncy";
    const string Ammo = "AmmoRush-upg-StartingAmmo";
    const string Damage = "AmmoRush-upg-Damage";
    const string FireRate = "AmmoRush-upg-FireRate";

    // Prices at level 0: ammo 80 (+40 a level), damage 150 (+60), fire rate 80 (+40); ammo tops out at level 20.
    [Theory]
    [InlineData(0f, 0, 0, 0, 0, 0f)]
    [InlineData(79f, 0, 0, 0, 0, 79f)]
    // Ammo and fire rate both cost 80: the first in the shop, ammo, is bought.
    [InlineData(80f, 0, 1, 0, 0, 0f)]
    // Ammo at 80, then fire rate at 80 beats ammo's new 120; 40 left buys nothing.
    [InlineData(200f, 0, 1, 0, 1, 40f)]
    // Ammo 80, fire rate 80, then ammo and fire rate both cost 120: ammo first, then fire rate.
    [InlineData(400f, 0, 2, 0, 2, 0f)]
    // Ammo at its top level is left alone: fire rate 80, 120, damage 150, fire rate 160, 200,
    // damage 210, fire rate 240, and then neither 270 nor 280 is affordable.
    [InlineData(1200f, 20, 20, 2, 5, 40f)]
    public void The_bot_buys_what_it_can_afford_cheapest_first_then_starts_the_run(float money, int ammoBefore, int ammo, int damage, int fireRate, float left)
    {
        using var game = new GameHarness();
        game.Session.Store.SetFloat(Money, money);
        game.Session.Store.SetInt(Ammo, ammoBefore);
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();

        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Gameplay }, 120), "the bot never started the run");
        var store = game.Session.Store;
        Assert.Equal((ammo, damage, fireRate), (store.GetInt(Ammo), store.GetInt(Damage), store.GetInt(FireRate)));
        Assert.Equal(left, store.GetFloat(Money), 3);
        // The starting stack holds what the bought ammunition level gives: 10 + 5 a level.
        Assert.Equal(10 + 5 * ammo, game.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.Stack!.CurrentCount);
    }

    [Fact]
    public void With_every_upgrade_at_its_top_level_the_bot_buys_nothing_and_still_starts()
    {
        using var game = new GameHarness();
        var store = game.Session.Store;
        store.SetFloat(Money, 100_000f);
        store.SetInt(Ammo, 20);
        store.SetInt(Damage, 15);
        store.SetInt(FireRate, 15);
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();

        // Every button can be pressed (the next price is affordable) but no purchase goes through.
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Gameplay }, 120), "the bot never started the run");
        Assert.Equal(100_000f, store.GetFloat(Money));
        Assert.Equal((20, 15, 15), (store.GetInt(Ammo), store.GetInt(Damage), store.GetInt(FireRate)));
    }
}
