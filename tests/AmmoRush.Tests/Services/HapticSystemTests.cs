/*
 * Checks that HapticSystem forwards each request to the platform's haptics and can switch that
 * output off. A ServiceGame records the patterns played, in order, and holds the on/off switch,
 * which outlives a scene change. A new service turns the switch on again in its first frame, so
 * the tests step the game at the points where that matters.
 */
using AmmoRush.Engine.Platform;
using AmmoRush.Game;

namespace AmmoRush.Tests.Services;

public class HapticSystemTests
{
    [Fact]
    public void Each_operation_plays_its_pattern_at_once_with_no_rate_limit()
    {
        using var game = new ServiceGame();
        var haptics = game.AddService(new HapticSystem());
        haptics.ActivateWin();
        haptics.ActivateFail();
        haptics.ActivateLight();
        haptics.ActivateMedium();
        // The repeated heavy request, with no time passing between the two, must appear twice in
        // the record.
        haptics.ActivateHeavy();
        haptics.ActivateHeavy();
        Assert.Equal(
            new[] { HapticPattern.Success, HapticPattern.Failure, HapticPattern.Light, HapticPattern.Medium, HapticPattern.Heavy, HapticPattern.Heavy },
            game.Haptics.Played);
    }

    [Fact]
    public void Switching_output_off_silences_it_until_it_is_switched_on_or_the_next_level_starts()
    {
        using var game = new ServiceGame();
        var haptics = game.AddService(new HapticSystem());
        // Lets the service's first frame pass before output is switched off; that frame switches
        // it on and would undo the call below.
        game.Step();

        haptics.HapticsAllowed(false);
        haptics.ActivateHeavy();
        Assert.Empty(game.Haptics.Played);
        // The flag on the service stays true while output is off, so it does not tell whether a
        // pattern will be played.
        Assert.True(haptics.isVibration);

        haptics.HapticsAllowed(true);
        haptics.ActivateHeavy();
        Assert.Single(game.Haptics.Played);

        haptics.HapticsAllowed(false);
        game.NewScene();
        Assert.Null(HapticSystem.Current);
        var next = game.AddService(new HapticSystem());
        Assert.False(game.Haptics.Enabled); // the switch is global until the new service's first frame
        game.Step();
        Assert.True(game.Haptics.Enabled);
        next.ActivateMedium();
        Assert.Equal(HapticPattern.Medium, game.Haptics.Played[^1]);
    }
}
