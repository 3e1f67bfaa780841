/*
 * Plays the controller from Rig on a humanoid and checks state changes, looping, blending and the
 * poses written to the limbs. Most tests go through Setup, which builds a runtime, scene, hero and
 * animator and disposes the runtime at the end. SetTrigger changes the current state at once, but
 * limbs are compared only after frames have been stepped. Most tests use a cross-fade of 0 so that
 * a pose can be checked without a blend in it.
 */
using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Animation;

public class AnimatorTests
{
    sealed class Setup : IDisposable
    {
        public Setup(float crossFade)
        {
            // Test is already set here, because property initialisers run before the constructor
            // body.
            Scene = Test.NewScene();
            Hero = Rig.Humanoid(Scene);
            Animator = Hero.AddComponent<Animator>();
            Animator.Controller = Rig.Controller(crossFade);
            Body = Rig.Limb(Hero, "Body");
            ArmL = Rig.Limb(Hero, "Body/ArmL");
        }

        public TestRuntime Test { get; } = new();
        public Scene Scene { get; }
        public SceneObject Hero { get; }
        public Animator Animator { get; }
        public Node Body { get; }
        public Node ArmL { get; }

        /// <summary>
        /// Turns seconds into frames at 60 a second, so 0.25 gives 15. Rounding matters because a
        /// float product just under a whole number would lose a frame in a bare cast.
        /// </summary>
        public void Run(float seconds) => Test.Step((int)MathF.Round(seconds * 60f));

        public void Dispose() => Test.Dispose();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, so the tolerance is in degrees; Euler angles
    /// serve only the failure message.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(Rotations.Angle(expected, actual) <= degrees, $"expected {Rotations.ToEuler(expected)}, got {Rotations.ToEuler(actual)}");

    [Fact]
    public void A_trigger_switches_the_state_and_the_clip_moves_the_limbs()
    {
        using var s = new Setup(crossFade: 0f);
        Assert.Equal("Idle", s.Animator.CurrentState);
        s.Run(0.5f);
        Near(Rig.BodyRest, s.Body.LocalPosition);
        Near(Quaternion.Identity, s.ArmL.LocalRotation);

        s.Animator.SetTrigger("ForceRunning");
        Assert.Equal("Running", s.Animator.CurrentState);
        s.Run(0.25f);
        // A quarter of the way through the run: halfway between the first two keys.
        Near(Rig.BodyRest + new Vector3(0f, 0.1f, 0f), s.Body.LocalPosition);
        Near(Rotations.FromEuler(-30f, 0f, 0f), s.ArmL.LocalRotation);
        Near(Rig.ArmLRest, s.ArmL.LocalPosition);
    }

    [Fact]
    public void A_looping_state_starts_its_clip_over_at_its_length()
    {
        using var s = new Setup(crossFade: 0f);
        s.Animator.SetTrigger("ForceRunning");
        s.Run(1.25f);
        // After 75 frames the one-second run has wrapped to 0.25 s, so the pose matches the one a
        // quarter of the way through the first cycle.
        Near(Rig.BodyRest + new Vector3(0f, 0.1f, 0f), s.Body.LocalPosition);
        Near(Rotations.FromEuler(-30f, 0f, 0f), s.ArmL.LocalRotation);
        Assert.InRange(s.Animator.StateTime, 0.24f, 0.26f);
    }

    [Fact]
    public void A_switch_blends_from_the_old_pose_over_the_cross_fade()
    {
        using var s = new Setup(crossFade: 0.2f);
        s.Run(0.1f);
        s.Animator.SetTrigger("Crouch");
        s.Run(0.1f);
        Assert.True(s.Animator.IsBlending);
        // Six frames are 0.1 s, half of the 0.2 s fade, so the arm has turned 45 of its 90 degrees
        // and the body is midway between its rest height and the crouch at 0.5.
        Near(new Vector3(0f, 0.7f, 0f), s.Body.LocalPosition);
        Near(Rotations.FromEuler(0f, 0f, 45f), s.ArmL.LocalRotation);

        // Brings the time since the switch to 0.25 s, past the end of the fade.
        s.Run(0.15f);
        Assert.False(s.Animator.IsBlending);
        Near(new Vector3(0f, 0.5f, 0f), s.Body.LocalPosition);
        Near(Rotations.FromEuler(0f, 0f, 90f), s.ArmL.LocalRotation);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_the_blended_pose_without_a_jump()
    {
        using var s = new Setup(crossFade: 0.2f);
        s.Animator.SetTrigger("Crouch");
        s.Run(0.1f);
        float before = s.Body.LocalPosition.Y;
        s.Animator.SetTrigger("ForceIdle");
        s.Test.Step();
        // The body is near 0.7 when the second switch comes, and one frame covers a twelfth of the
        // new fade, a rise of about 0.017. Snapping to the crouch or to the idle pose would move
        // it by about 0.2 and fall outside the range.
        Assert.InRange(s.Body.LocalPosition.Y - before, 0f, 0.05f);
        s.Run(0.3f);
        Near(Rig.BodyRest, s.Body.LocalPosition);
    }

    [Fact]
    public void A_state_that_ends_goes_on_to_its_next_and_channels_without_keys_return_to_rest()
    {
        using var s = new Setup(crossFade: 0f);
        // Moves the arm and body away from rest first; otherwise finding them at rest during the
        // hit would prove nothing.
        s.Animator.SetTrigger("Crouch");
        s.Run(0.1f);
        s.Animator.SetTrigger("Hit");
        s.Run(0.2f);
        Assert.Equal("Hit", s.Animator.CurrentState);
        // The hit clip keys only the body's rotation: the arm and the body's position rest.
        Near(Quaternion.Identity, s.ArmL.LocalRotation);
        Near(Rig.BodyRest, s.Body.LocalPosition);
        // The hit has now played for 0.4 s in all, which is past its end, so its next state has
        // taken over without a trigger.
        s.Run(0.2f);
        Assert.Equal("Running", s.Animator.CurrentState);
    }

    [Fact]
    public void A_state_that_does_not_loop_and_has_no_next_holds_its_last_pose()
    {
        using var s = new Setup(crossFade: 0f);
        s.Animator.SetTrigger("Die");
        s.Run(2f);
        Assert.Equal("Death", s.Animator.CurrentState);
        Near(new Vector3(0f, 0.2f, 0f), s.Body.LocalPosition);
        Near(Rotations.FromEuler(90f, 0f, 0f), s.Body.LocalRotation);
    }

    [Fact]
    public void Triggers_without_a_rule_from_the_current_state_are_ignored()
    {
        using var s = new Setup(crossFade: 0f);
        s.Animator.SetTrigger("ForceRunning");
        s.Run(0.5f);
        s.Animator.SetTrigger("NoSuchTrigger");
        s.Animator.SetTrigger("ForceRunning");   // already running: no start over
        Assert.Equal("Running", s.Animator.CurrentState);
        // The state name would read Running even after a restart; only the time, still near 0.5 s,
        // shows that the triggers were ignored.
        Assert.InRange(s.Animator.StateTime, 0.49f, 0.51f);

        s.Animator.SetTrigger("Die");
        s.Animator.SetTrigger("Hit");            // rules for any state do not leave Death
        s.Animator.SetTrigger("Crouch");
        Assert.Equal("Death", s.Animator.CurrentState);
        s.Animator.SetTrigger("ForceIdle");      // Death's own rule does
        Assert.Equal("Idle", s.Animator.CurrentState);
    }

    [Fact]
    public void A_restarting_rule_starts_the_playing_state_over()
    {
        using var s = new Setup(crossFade: 0f);
        s.Animator.SetTrigger("Hit");
        s.Run(0.2f);
        s.Animator.SetTrigger("Hit");
        Assert.Equal(0f, s.Animator.StateTime);
        // Without the restart the hit would be 0.4 s old by now and would have given way to
        // Running, as it does in the test of ending states.
        s.Run(0.2f);
        Assert.Equal("Hit", s.Animator.CurrentState);
    }

    [Fact]
    public void A_missing_limb_is_reported_and_skipped_while_the_others_animate()
    {
        using var test = new TestRuntime();
        var controller = Rig.Controller(0f);
        // Adds a track for a limb the rig lacks to the running state's clip, before the animator
        // receives the controller.
        controller.States[1].Clip!.Tracks.Add(Rig.Track("Body/Tail", rotations: new[] { (0f, Vector3.One) }));
        var hero = Rig.Humanoid(test.NewScene());
        var animator = hero.AddComponent<Animator>();
        animator.Controller = controller;
        animator.SetTrigger("ForceRunning");
        test.Step(15);

        Assert.Contains(test.Captured.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("Body/Tail"));
        Near(Rotations.FromEuler(-30f, 0f, 0f), Rig.Limb(hero, "Body/ArmL").LocalRotation);
    }

    [Fact]
    public void An_inactive_animator_leaves_the_limbs_alone()
    {
        using var s = new Setup(crossFade: 0f);
        s.Animator.SetTrigger("ForceRunning");
        s.Animator.Enabled = false;
        s.Run(0.25f);
        Near(Quaternion.Identity, s.ArmL.LocalRotation);
        // A disabled animator is not counted among the scene's animations, and the running state
        // set before it was disabled moves nothing.
        Assert.Equal(0, s.Scene.Animation.Count);
        s.Animator.Enabled = true;
        s.Run(0.25f);
        // Checks only that the arm moves again, leaving open where in the run it resumes.
        Assert.False(Rotations.Approximately(Quaternion.Identity, s.ArmL.LocalRotation));
    }

    [Fact]
    public void An_animator_without_a_controller_does_nothing()
    {
        using var test = new TestRuntime();
        var hero = Rig.Humanoid(test.NewScene());
        var animator = hero.AddComponent<Animator>();
        // Must not throw although there are no transitions to search, and the state name must stay
        // empty, not null.
        animator.SetTrigger("ForceRunning");
        test.Step(5);
        Assert.Equal(string.Empty, animator.CurrentState);
        Near(Rig.BodyRest, Rig.Limb(hero, "Body").LocalPosition);
    }
}
