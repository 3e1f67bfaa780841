using AmmoRush.Bot;
using AmmoRush.Engine.Physics;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

public class BeatenBossTests
{
    /// <summary>
    /// The boss goes limp as it dies and falls as a ragdoll. Its arms hang on ball joints, free to
    /// twist about their length: undamped, the gun arm spun on for more than five seconds, through
    /// the whole win panel, and kept the physics world from sleeping all that time.
    /// </summary>
    [Fact]
    public void The_beaten_boss_comes_to_rest_within_three_seconds_of_the_win()
    {
        using var game = new GameHarness();
        var runtime = game.Runtime;
        Assert.True(runtime.LoadSceneNow("Level1"));
        runtime.InputSource = new BotPlayer(runtime);
        var watcher = new LevelWatcher(runtime);
        watcher.AfterFrame();
        LevelResult? result = null;
        for (int frame = 0; result is null && frame < LevelWatcher.DefaultFrameLimit; frame++)
        {
            runtime.Step(GameHarness.Frame);
            result = watcher.AfterFrame();
        }
        Assert.True(result is { Won: true }, result?.ToJson());

        var limbs = new List<RigidBody>();
        runtime.Scene!.Find<Enemy>()!.Object.GetComponentsInChildren(limbs);
        Assert.Equal(6, limbs.Count);
        game.Step();
        Assert.Contains(limbs, limb => !limb.IsKinematic && limb.Body!.IsActive);

        game.Step(179);
        var moving = limbs.Where(limb => limb.Body!.IsActive || limb.AngularVelocity.Length() > 0.05f).ToList();
        Assert.True(moving.Count == 0, "still moving: " + string.Join(", ", moving.Select(limb => $"{limb.Object.Name} {limb.AngularVelocity.Length():F2} rad/s")));
    }
}
