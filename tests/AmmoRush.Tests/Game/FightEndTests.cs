using AmmoRush.Bot;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Hosting;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

/// <summary>Regressions of fights at the finish that never ended.</summary>
public class FightEndTests
{
    [Fact]
    public void A_boss_killed_by_bullets_fired_while_the_aim_was_on_the_tower_wins_as_its_death_is_reported()
    {
        // With these upgrades the last bullets fired at the tower overkill it and fly on into the
        // boss: it dies while the aim ray has never met it, and its collider goes off.
        using var game = new GameHarness();
        var store = game.Session.Store;
        store.SetInt("AmmoRush-upg-Damage", 10);
        store.SetInt("AmmoRush-upg-FireRate", 12);
        store.SetInt("AmmoRush-upg-StartingAmmo", 18);
        store.SetInt("AmmoRushLUL", 5);
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();

        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Name == "Level5" && game.Runtime.Scene.Find<Enemy>() is { CurrentHealth: <= 0 }, 60 * 120), "the boss never died");
        var machine = game.Runtime.Scene!.Find<GameManager>()!;
        Assert.Equal(GameState.Gameplay, machine.CurrentState);
        // The death is reported 0.75 s of game time after it (the death plays in slow motion, so
        // some 1.6 s of frames); the win follows at once, not through the 3 s watch for a stall.
        Assert.True(game.StepUntil(() => machine.CurrentState != GameState.Gameplay, 150), $"still {machine.CurrentState} well after the boss died");
        Assert.Equal(GameState.Win, machine.CurrentState);
    }

    [Fact]
    public void The_bot_reports_a_fight_at_the_finish_that_goes_on_too_long_as_a_stall_and_boots_again()
    {
        using var game = new GameHarness();
        game.Boot();
        var results = new List<LevelResult>();
        var problems = new List<string>();
        game.Session.PlayBot(new BotRunOptions { Levels = 1, FinishFrameLimit = 20 }, results.Add, problems.Add);

        var result = Assert.Single(results);
        Assert.Equal(LevelResult.Fail, result.Result);
        Assert.True(result.Stalled);
        Assert.Contains("fight at the finish did not end within 20 frames", result.Reason);
        Assert.Contains("Level1", Assert.Single(problems));
        Assert.Contains("\"stalled\":true", result.ToJson());
    }
}
