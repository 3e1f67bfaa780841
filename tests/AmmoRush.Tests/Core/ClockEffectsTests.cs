/*
 * Checks how hit-stops and slow motion on the runtime's clock turn real frame time into game time.
 * The theory feeds each case's action to a helper, which steps a new runtime through 60 frames and
 * returns the game time gained. A separate test looks at the clock's values within a single
 * stopped frame.
 */
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Core;

/// <summary>Hit-stops and slow motion: game time slowed for a stretch of real frame time.</summary>
public class ClockEffectsTests
{
    const float Frame = 1f / 60f;

    /// <summary>The game time that 60 frames of 1/60 s add after the effects are asked for.</summary>
    static double GameTimeOfASecond(Action<AmmoRush.Engine.Time.Clock> effects)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var clock = game.Runtime.Clock;
        effects(clock);
        // Read after the effects are asked for and before the first step, so the difference covers
        // just the 60 frames.
        double start = clock.GameTime;
        game.Step(60);
        return clock.GameTime - start;
    }

    /// <summary>
    /// The last number is the game time left of one real second. Slow motion at half for 0.5 s
    /// gives 0.25 + 0.5 = 0.75. With a 0.1 s hit-stop inside it: 0 + 0.4 × 0.5 + 0.5 = 0.7, since
    /// the stop uses up slow-motion time.
    /// </summary>
    public static TheoryData<string, Action<AmmoRush.Engine.Time.Clock>, double> Cases => new()
    {
        { "nothing asked", _ => { }, 1.0 },
        { "a hit-stop of 0.1 s", c => c.HitStop(0.1f), 0.9 },
        { "a hit-stop longer than the cap stops at 0.25 s", c => c.HitStop(5f), 0.75 },
        { "two hit-stops end at the later", c => { c.HitStop(0.1f); c.HitStop(0.2f); c.HitStop(0.05f); }, 0.8 },
        { "slow motion at half for 0.5 s", c => c.SlowMotion(0.5f, 0.5f), 0.75 },
        { "the slower of two slow motions holds to the later end", c => { c.SlowMotion(0.5f, 0.5f); c.SlowMotion(0.25f, 0.2f); }, 0.625 },
        { "a hit-stop within slow motion holds still, and the slow motion runs on meanwhile", c => { c.SlowMotion(0.5f, 0.5f); c.HitStop(0.1f); }, 0.7 },
        { "a scale below the slowest is the slowest", c => c.SlowMotion(0.001f, 1f), 0.05 },
        { "zero, negative and NaN durations do nothing", c => { c.HitStop(0f); c.HitStop(-1f); c.HitStop(float.NaN); c.SlowMotion(0.5f, -1f); c.SlowMotion(0.5f, float.NaN); }, 1.0 },
        { "a scale of zero or NaN does nothing", c => { c.SlowMotion(0f, 1f); c.SlowMotion(float.NaN, 1f); c.SlowMotion(-2f, 1f); }, 1.0 },
        { "calm motion plays neither", c => { c.Calm = true; c.HitStop(0.2f); c.SlowMotion(0.5f, 0.5f); }, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Effects_slow_game_time_for_their_stretch_of_real_time_and_no_longer(string why, Action<AmmoRush.Engine.Time.Clock> effects, double expected)
    {
        // The tolerance is 0.025 s, as effects may end within a frame. The message runs the action
        // again on a new runtime, so a case's action must be repeatable.
        Assert.True(Math.Abs(GameTimeOfASecond(effects) - expected) < 1.5 * Frame, $"{why}: {GameTimeOfASecond(effects)} instead of {expected}");
    }

    [Fact]
    public void A_frame_in_a_hit_stop_has_no_game_time_and_knows_its_real_time()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var clock = game.Runtime.Clock;
        clock.HitStop(0.1f);
        game.Step();
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(0f, clock.TimeScale);
        Assert.Equal(Frame, clock.UnscaledDeltaTime, 6);
    }
}
