/*
 * Lets the bot play a booted level until its hits show damage numbers, then on to the win, and
 * counts the labels under the component at both ends. An equal count shows that the numbers came
 * from the pool made at the start.
 */
using AmmoRush.Bot;
using AmmoRush.Engine.Ui;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Hud;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Hud;

public class DamageNumbersTests
{
    [Fact]
    public void Hits_at_the_finish_pop_up_the_damage_they_dealt_from_a_fixed_pool_that_empties_again()
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Gameplay }, 240));
        var scene = game.Runtime.Scene!;
        var numbers = scene.Find<DamageNumbers>()!;
        var player = scene.Find<AmmoRush.Game.Character.Player>()!;
        var labels = new List<TextLabel>();
        // Inactive labels are included because pooled numbers are hidden while unused.
        numbers.Object.GetComponentsInChildren(labels, includeInactive: true);
        int pool = labels.Count - 1; // the authored number itself stays hidden
        Assert.Equal(numbers._count, pool);

        Assert.True(game.StepUntil(() => numbers.Showing > 0, 60 * 60), "no hit showed a number");
        // The expected text comes from the player's boost at this moment, rounded and formatted as
        // a whole number.
        string dealt = AmmoRush.Engine.Text.Format.Number(AmmoRush.Engine.Text.Format.RoundToInt(player._temporaryDamageBoost));
        Assert.Contains(labels, l => l.Object.ActiveInHierarchy && l.Text == dealt);

        Assert.True(game.StepUntil(() => scene.Find<GameManager>()!.CurrentState == GameState.Win, 60 * 30));
        // Gives the last numbers 60 frames to disappear after the win.
        game.Step(60);
        Assert.Equal(0, numbers.Showing);
        labels.Clear();
        numbers.Object.GetComponentsInChildren(labels, includeInactive: true);
        Assert.Equal(pool + 1, labels.Count); // no number was made after the pool
    }
}
