/*
 * Sets particle, level and stack sizes in code far beyond their limits and checks that what is
 * held stops at the cap constants. Each test builds its own runtime or fixture, asks for too much
 * and reads the counts back. The level cap is checked on the pool left after a level advance.
 */
using AmmoRush.Engine.Particles;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Game.Stack;
using AmmoRush.Tests.Game;
using AmmoRush.Tests.Particles;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Files;

/// <summary>
/// Numbers set in code go past what a file may hold; the run still keeps the memory they size
/// within its hard caps.
/// </summary>
public class RunTimeCapTests
{
    [Fact]
    public void A_particle_effect_never_holds_more_than_its_cap()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = ParticleFixture.Place(game, ParticleFixture.Quiet());
        fx.MaxParticles = int.MaxValue;
        fx.RateOverTime = 1e9f;
        fx.Bursts = new[] { new ParticleBurst(0f, int.MaxValue) };

        // The steps let the rate and the burst run before the direct Emit, so three ways of adding
        // particles ask for more than the cap.
        game.Step(3);
        fx.Emit(int.MaxValue);

        Assert.Equal(ParticleEffect.MaxParticlesCap, fx.AliveCount);
        Assert.Equal(ParticleEffect.MaxParticlesCap, fx.Capacity);
    }

    [Fact]
    public void A_rate_beyond_any_count_emits_up_to_the_cap_and_keeps_emitting()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = ParticleFixture.Place(game, ParticleFixture.Quiet());
        fx.MaxParticles = 50;
        fx.RateOverTime = float.MaxValue;
        fx.MinLifetime = fx.MaxLifetime = 0.05f;

        // Particles live 0.05 s, three steps at 60 a second, so a count that stays at 1 or more
        // for twenty steps needs new ones to replace the dead.
        for (int i = 0; i < 20; i++)
        {
            game.Step();
            Assert.InRange(fx.AliveCount, 1, 50);
        }
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(LevelProgressionData.MaxLevels + 1)]
    public void A_level_count_beyond_the_cap_refills_the_pool_up_to_the_cap(int max)
    {
        using var game = new TestRuntime();
        var scene = game.NewScene("Level");
        var data = new LevelProgressionData { GameName = "G", TutorialLevels = 3, MaxAvailableLevels = max };
        var progression = new LevelProgression { _currentData = data };
        scene.CreateObject("Level").AddComponent(progression);

        Assert.Equal(2, progression.AdvanceLevel());

        // Count and last entry pin both ends: consecutive numbers ending at MaxLevels with
        // MaxLevels - 2 entries start at 3.
        var pool = progression.GetCurrentLevelPool();
        Assert.Equal(LevelProgressionData.MaxLevels - 2, pool.Count);
        Assert.Equal(LevelProgressionData.MaxLevels, pool[^1]);
    }

    [Fact]
    public void A_stack_never_holds_more_than_its_cap()
    {
        using var f = new StackFixture(capacity: int.MaxValue);

        f.Stack.AddStack(StackCreator.MaxItems + 500);

        Assert.Equal(StackCreator.MaxItems, f.Stack.CurrentCount);
    }
}
