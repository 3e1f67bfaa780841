/*
 * Lets a bot play the whole game until the character shoots at the finish, then checks that the
 * flash object on the selected model's shooting point switches on and goes out again.
 */
using AmmoRush.Bot;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Character;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

public class MuzzleFlashTests
{
    [Fact]
    public void Each_shot_flashes_the_selected_models_muzzle_for_a_moment()
    {
        using var game = new GameHarness();
        game.Runtime.InputSource = new BotPlayer(game.Runtime);
        game.Boot();
        Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Gameplay }, 240));
        var player = game.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!;
        var flash = player.SelectedModel!.ShootingPoint!.Object.GetComponent<MuzzleFlash>()!;
        Assert.False(flash._flash!.ActiveSelf);

        // Both conditions must hold in the same step, so a flash before the finish would not
        // count. The 3600 steps are only a ceiling for the whole run up to the first shot.
        Assert.True(game.StepUntil(() => player._isOnFinish && flash.IsShowing, 60 * 60), "no shot flashed");
        Assert.True(flash._flash.ActiveSelf);
        // A flash lasts a few frames; between shots it goes out.
        Assert.True(game.StepUntil(() => !flash._flash.ActiveSelf, 30), "the flash stayed on");
    }
}
