/*
 * Checks the shipped humanoid controller and its clips as loaded from disk, then plays them on a
 * humanoid built by Rig. The playing tests give one library both to the TestRuntime and to the
 * animator's controller, fire triggers, step whole frames and compare limb rotations. The last
 * test writes its own JSON asset and reads a curve back through CurveHolder.
 */
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Files;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Animation;

/// <summary>A data asset with a curve field, to read curves from a file.</summary>
public class CurveHolder : DataAsset
{
    /// <summary>
    /// Starts as a curve without keys, which evaluates to 0, so a reader that skipped the field
    /// would fail the checks on key count and value.
    /// </summary>
    [Authored] public AnimationCurve Curve = new();
}

public class AnimationFileTests
{
    /// <summary>
    /// Looks beside the test binaries, so the assets folder has to be present in the build output.
    /// </summary>
    static AssetLibrary Shipped() =>
        new(Path.Combine(AppContext.BaseDirectory, "assets"), new TypeRegistry().RegisterEngineTypes(), new Log());

    static IReadOnlyList<(string Field, string Message)> Rules(IValidatable target)
    {
        var report = new ValidationReport();
        target.Validate(report);
        return report.Errors;
    }

    [Fact]
    public void The_shipped_controller_and_its_clips_load_and_keep_their_rules()
    {
        var controller = Shipped().LoadAsset<AnimatorController>("animation/Humanoid");

        Assert.Empty(Rules(controller));
        Assert.Equal("Idle", controller.DefaultState);
        Assert.Equal(0.15f, controller.CrossFade);
        foreach (var state in controller.States)
        {
            var clip = state.Clip!;
            Assert.Empty(Rules(clip));
            Assert.NotEmpty(clip.Tracks);
            foreach (var track in clip.Tracks)
            {
                Assert.Empty(Rules(track));
                Assert.StartsWith("Body", track.Path);
            }
        }
        // Compares the clips in the order of the controller's states, so adding, removing or
        // reordering a state in the asset means changing this list too.
        Assert.Equal(new[] { "animation/Idle", "animation/Run", "animation/Recoil", "animation/Hit", "animation/KnockedOut", "animation/Win", "animation/Death" },
            controller.States.Select(s => s.Clip!.AssetPath));
    }

    [Theory]
    [InlineData("ForceRunning", "Running")]
    [InlineData("ForceIdle", "Idle")]
    [InlineData("SetWin", "Win")]
    [InlineData("Victory", "Win")]
    [InlineData("SetFail", "KnockedOut")]
    [InlineData("KnockOut", "KnockedOut")]
    [InlineData("Hit", "Hit")]
    [InlineData("Die", "Death")]
    [InlineData("Shoot", "Recoil")]
    [InlineData("Unheard", "Running")]
    public void Each_game_trigger_takes_a_running_humanoid_to_its_state_and_poses_it(string trigger, string state)
    {
        var library = Shipped();
        using var test = new TestRuntime(assets: library);
        var hero = Rig.Humanoid(test.NewScene());
        var animator = hero.AddComponent<Animator>();
        animator.Controller = library.LoadAsset<AnimatorController>("animation/Humanoid");
        animator.SetTrigger("ForceRunning");
        // Twelve frames at 60 a second last 0.2 s, longer than the 0.15 s cross-fade, so the arm
        // rotation read next comes from the run alone.
        test.Step(12);
        var before = Rig.Limb(hero, "Body/ArmL").LocalRotation;

        animator.SetTrigger(trigger);
        Assert.Equal(state, animator.CurrentState);
        test.Step(6);
        // The animator warns about a track whose limb is missing, so silence here also shows that
        // the tracks played so far fit the rig.
        Assert.Empty(test.Captured.Messages(LogLevel.Warning));
        // ForceRunning and Unheard leave the run playing, so those rows have no new pose to look
        // for; the Recoil row is checked by its state alone.
        if (state is not ("Running" or "Recoil"))
            Assert.True(Rotations.Angle(before, Rig.Limb(hero, "Body/ArmL").LocalRotation) > 1f, "the left arm did not move");
    }

    [Fact]
    public void The_shipped_run_swings_the_legs_opposite_ways()
    {
        var library = Shipped();
        using var test = new TestRuntime(assets: library);
        var hero = Rig.Humanoid(test.NewScene());
        var animator = hero.AddComponent<Animator>();
        animator.Controller = library.LoadAsset<AnimatorController>("animation/Humanoid");
        animator.SetTrigger("ForceRunning");
        test.Step(60);   // a second of running: a whole cycle and two thirds, the fade long over

        var legL = Rotations.ToEuler(Rig.Limb(hero, "Body/LegL").LocalRotation).X;
        var legR = Rotations.ToEuler(Rig.Limb(hero, "Body/LegR").LocalRotation).X;
        // Brings angles above 180 below zero so that the product's sign tells direction: legs at
        // 20 and 340 become 20 and -20, where the raw product would be positive.
        static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
        Assert.True(Signed(legL) * Signed(legR) < 0f, $"legs at {legL} and {legR}");
        Assert.True(MathF.Abs(Signed(legL)) > 10f);
    }

    [Fact]
    public void Curves_and_their_keys_are_read_from_a_file()
    {
        using var folder = new AssetFolder();
        folder.Write("data/Curve.json", """
            { 'format': 1, 'type': 'CurveHolder', 'fields': { 'Curve': { 'Keys': [
                { 'Time': 0, 'Value': 1, 'OutTangent': 1 },
                { 'Time': 1, 'Value': 3, 'InTangent': 0 } ] } } }
            """);
        var library = folder.Library(new TypeRegistry().RegisterEngineTypes().Register<CurveHolder>());

        var curve = library.LoadAsset<CurveHolder>("data/Curve").Curve;

        Assert.Equal(2, curve.Keys.Count);
        // Halfway between the keys the Hermite terms are 0.5 + 0.125 + 1.5 + 0. The two tangents
        // left out of the JSON face away from this segment and do not enter the sum.
        Assert.Equal(2.125f, curve.Evaluate(0.5f), 5);
        Assert.Equal(3f, curve.Evaluate(4f));
    }
}
