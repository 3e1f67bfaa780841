/*
 * Checks the boss on an EnemyFixture: what hits do to its health, scale, label and animation, when
 * its death is reported, and how a shot runs from aiming to the call-back. Time passes only
 * through Step, at sixty frames a second, so a delay is tested by stopping shortly before it ends
 * and again shortly after. For 0.75 s, which is 45 frames, the tests look at frames 44 and 46.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Game;
using AmmoRush.Game.Targets;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Game;

public class EnemyTests
{
    /// <summary>
    /// Each point of damage takes (start scale - 1) / max health off the scale. With 2 and 10 that
    /// is 0.1, so a hit of 2.9 leaves health 10 - 2 = 8 and scale 2 - 0.29 = 1.71. With 3 health, a
    /// hit of 7 would go below zero and stops at 0.2. A start of 0.5 would give a negative share,
    /// so the scale stays put. The saturated floor is 2147483647, and 5 minus that is -2147483642.
    /// </summary>
    [Theory]
    [InlineData(10, 2f, "0.4", 10, 1.96f, "10", "Hit")]   // health unchanged, yet it shrinks and flinches
    [InlineData(10, 2f, "3", 7, 1.7f, "7", "Hit")]
    [InlineData(10, 2f, "2.9", 8, 1.71f, "8", "Hit")]     // health loses the floor, the scale the value itself
    [InlineData(3, 2f, "7", -4, 0.2f, "-4", "Death")]     // an overkill stops the scale at a tenth of its start
    [InlineData(10, 0.5f, "1", 9, 0.5f, "9", "Hit")]      // a boss that starts below 1 never grows
    [InlineData(5, 2f, "3e38", -2147483642, 0.2f, "-2147483642", "Death")] // the floor saturates
    [InlineData(5, 2f, "Infinity", -2147483642, 0.2f, "-2147483642", "Death")]
    [InlineData(10, 2f, "0", 10, 2f, "10", "Idle")]       // a hit of 0 or less harms nothing and heals nothing
    [InlineData(10, 2f, "-2", 10, 2f, "10", "Idle")]
    [InlineData(10, 2f, "-Infinity", 10, 2f, "10", "Idle")]
    [InlineData(10, 2f, "NaN", 10, 2f, "10", "Idle")]
    [InlineData(0, 2f, "5", 0, 2f, "0", "Idle")]          // authored dead: ignores every hit
    public void A_hit_takes_the_floor_off_the_health_and_shrinks_the_boss(
        int maxHealth, float scale, string hits, int health, float scaleAfter, string label, string state)
    {
        using var rig = new EnemyFixture(maxHealth, new Vector3(scale));

        rig.Hit(hits);

        Assert.Equal(health, rig.Enemy.CurrentHealth);
        Assert.Equal(new Vector3(scaleAfter), rig.Scale, new Vector3Comparer(1e-5f));
        Assert.Equal(label, rig.Label.Text);
        // The fixture's controller reaches Death only from Idle, so this also fails if a killing
        // hit fires "Hit" as well.
        Assert.Equal(state, rig.Animator.CurrentState);
    }

    [Fact]
    public void Each_point_of_damage_takes_an_equal_share_off_so_the_whole_health_ends_at_scale_1()
    {
        // Three different axes show which one counts: the share is (2 - 1) / 10, taken from x.
        using var rig = new EnemyFixture(10, new Vector3(2f, 3f, 4f));

        rig.Hit("1");
        Assert.Equal(new Vector3(1.9f), rig.Scale, new Vector3Comparer(1e-5f)); // made uniform from x
        for (int i = 2; i <= 10; i++)
        {
            rig.Hit("1");
            // After four hits, for example, the scale is 2 - 0.4 = 1.6; the steps are equal and do
            // not compound.
            Assert.Equal(2f - 0.1f * i, rig.Scale.X, 5);
        }
        Assert.Equal(0, rig.Enemy.CurrentHealth);
        Assert.Equal(new Vector3(1f), rig.Scale, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Death_switches_the_collider_and_label_off_and_is_reported_once_three_quarters_of_a_second_later()
    {
        using var rig = new EnemyFixture(3);
        int deaths = 0;
        rig.Enemy.OnDeathEvent = () => deaths++;

        // Leaves one point of health, so the collider must still be on.
        rig.Hit("2");
        Assert.True(rig.Collider.Enabled);
        rig.Hit("1");

        Assert.False(rig.Collider.Enabled);
        Assert.False(rig.Label.Object.ActiveSelf);
        Assert.Equal("0", rig.Label.Text);
        var scale = rig.Scale;
        rig.Hit("5 1"); // ignored
        // Compared without a tolerance: a dead boss must not change at all.
        Assert.Equal((0, scale, "0"), (rig.Enemy.CurrentHealth, rig.Scale, rig.Label.Text));

        rig.Game.Step(44);
        Assert.Equal(0, deaths);
        rig.Game.Step(2);
        Assert.Equal(1, deaths);
        // Two more seconds show that the report does not repeat.
        rig.Game.Step(120);
        Assert.Equal(1, deaths);
        Assert.True(rig.Enemy.Object.IsAlive); // the body stays, playing its death
    }

    [Fact]
    public void The_last_death_listener_assigned_is_the_one_called()
    {
        using var rig = new EnemyFixture(1);
        var heard = new List<string>();
        rig.Enemy.OnDeathEvent = () => heard.Add("first");
        rig.Hit("1");
        // Assigned after the killing hit but before the report is due, so the listener has to be
        // read at the time of the report, not at the time of the hit.
        rig.Enemy.OnDeathEvent = () => heard.Add("second");

        rig.Game.Step(60);

        Assert.Equal(new[] { "second" }, heard);
    }

    [Fact]
    public void An_enemy_authored_dead_never_reports_a_death_and_never_shoots()
    {
        using var rig = new EnemyFixture(0);
        int deaths = 0, shots = 0;
        rig.Enemy.OnDeathEvent = () => deaths++;

        rig.Hit("5");
        rig.Enemy.ShootAt(Vector3.Zero, () => shots++);
        // Five seconds, well past both the death delay and the two seconds of a shot, so a late
        // call would be noticed.
        rig.Game.Step(300);

        Assert.Equal((0, 0), (deaths, shots));
        Assert.Equal("Idle", rig.Animator.CurrentState);
        Assert.False(rig.Enemy.IsAiming);
    }

    [Fact]
    public void Shooting_aims_charges_fires_calls_back_after_two_seconds_and_lets_the_effects_die_down()
    {
        using var rig = new EnemyFixture(10);
        var target = new Vector3(3f, 1f, 0f);
        int calls = 0;
        var powerups = rig.Enemy._powerupParticles;
        var shots = rig.Enemy._shootParticles;

        rig.Enemy.ShootAt(target, () => calls++);

        Assert.Equal("Win", rig.Animator.CurrentState); // "Victory" at once
        Assert.True(rig.Enemy.IsAiming);
        // Frames add up from here: 44 is 0.73 s, 46 is 0.77 s with the charge running, and 91 is
        // 1.52 s with the shots out as well.
        rig.Game.Step(44);
        Assert.DoesNotContain(powerups, fx => fx.IsPlaying);
        rig.Game.Step(2);
        Assert.All(powerups, fx => Assert.True(fx.IsPlaying));
        Assert.DoesNotContain(shots, fx => fx.IsPlaying);
        rig.Game.Step(45);
        Assert.All(shots, fx => Assert.True(fx.IsPlaying));
        // The direction is worked out from each effect's own position, since the two sit side by
        // side and need different angles to meet at the target.
        foreach (var fx in shots)
            Assert.Equal(Vector3.Normalize(target - fx.Node.Position), fx.Node.Forward, new Vector3Comparer(1e-4f));

        rig.Game.Step(26); // 1.95 s
        Assert.Equal(0, calls);
        rig.Game.Step(6);  // 2.05 s
        Assert.Equal(1, calls);
        Assert.All(powerups.Concat(shots), fx => Assert.True(fx.IsPlaying));
        rig.Game.Step(45); // 2.8 s
        Assert.DoesNotContain(powerups.Concat(shots), fx => fx.IsPlaying);
        Assert.Equal(1, calls);
        Assert.True(rig.Enemy.IsAiming); // aiming is never switched off
    }

    [Fact]
    public void The_shot_effects_keep_facing_the_target_while_they_move()
    {
        using var rig = new EnemyFixture(10);
        var target = new Vector3(-4f, 0f, 2f);
        // The call-back may be null.
        rig.Enemy.ShootAt(target, null);

        var fx = rig.Enemy._shootParticles[0];
        // Moved after the aim was taken, so a direction set only once at the start would now be
        // wrong.
        fx.Node.LocalPosition += new Vector3(0f, 1f, 0f);
        rig.Game.Step();

        Assert.Equal(Vector3.Normalize(target - fx.Node.Position), fx.Node.Forward, new Vector3Comparer(1e-4f));
        Assert.Equal(target, rig.Enemy.Target);
    }

    [Fact]
    public void A_boss_that_dies_while_shooting_still_calls_back_and_a_dead_one_never_starts()
    {
        using var rig = new EnemyFixture(2);
        int calls = 0;
        rig.Enemy.ShootAt(Vector3.Zero, () => calls++);
        // Half a second in, before the charge effects start, so the boss dies with the whole shot
        // still ahead.
        rig.Game.Step(30);
        rig.Hit("2");
        // Adds 100 rather than 1, so a call from this refused shot would be recognisable in the
        // total.
        rig.Enemy.ShootAt(Vector3.Zero, () => calls += 100);

        rig.Game.Step(180);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_target_that_is_not_a_number_leaves_the_aim_alone()
    {
        using var rig = new EnemyFixture(10);
        int calls = 0;
        // The shot still runs its course and calls back; only the aim is refused, because a NaN
        // direction would spread into the effects' rotations.
        rig.Enemy.ShootAt(new Vector3(float.NaN, 0f, 0f), () => calls++);
        rig.Game.Step(130);

        Assert.Equal(1, calls);
        Assert.False(rig.Enemy.IsAiming);
        foreach (var fx in rig.Enemy._shootParticles)
            Assert.True(float.IsFinite(fx.Node.Rotation.X) && float.IsFinite(fx.Node.Rotation.W));
    }

    [Fact]
    public void Validation_refuses_a_boss_that_starts_dead()
    {
        var report = new ValidationReport();
        // Validate works on a bare component outside any scene. 0 is the highest value tested as
        // refused and 1 the lowest accepted.
        new Enemy { _maxHealth = 0 }.Validate(report);
        Assert.Equal("_maxHealth", Assert.Single(report.Errors).Field);

        var fine = new ValidationReport();
        new Enemy { _maxHealth = 1 }.Validate(fine);
        Assert.Empty(fine.Errors);
    }

    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each axis.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Constant on purpose: vectors that count as equal must share a hash, and nearby values
        /// could not guarantee that otherwise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
