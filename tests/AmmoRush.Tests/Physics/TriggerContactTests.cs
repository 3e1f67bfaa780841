/*
 * Checks when overlaps with trigger colliders are reported, and to whom. The tests share one
 * pattern: build a PhysicsFixture, attach TriggerJournal components that log what they hear as
 * short texts such as "begin runner", change a pose, a flag or an object from code, then step the
 * world and compare the logs. A change reaches the logs only through a step, so the order of
 * change, step and assertion carries the meaning. PickupAndRunner supplies a common scene whose
 * box and sphere start apart.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>A static trigger "pickup" at z = 5 and a "runner" sphere moved by code, each with a journal.</summary>
    static (PhysicsFixture World, TriggerJournal Pickup, TriggerJournal Runner, SphereCollider Mover) PickupAndRunner()
    {
        // The caller owns the returned world and must dispose it. The pickup spans z 4.5 to 5.5
        // and the runner reaches only to z 0.4, so the pair starts well apart.
        var world = new PhysicsFixture();
        var pickup = world.Box("pickup", new Vector3(0, 0, 5), Vector3.One, trigger: true).Object.AddComponent<TriggerJournal>();
        var mover = world.Sphere("runner", Vector3.Zero, 0.4f);
        var runner = mover.Object.AddComponent<TriggerJournal>();
        world.Step();
        return (world, pickup, runner, mover);
    }

    [Fact]
    public void A_collider_moved_by_code_begins_once_stays_quiet_and_ends_once_on_both_sides()
    {
        var (world, pickup, runner, mover) = PickupAndRunner();
        // A deconstructed tuple cannot be declared with using, so a second name for the world
        // disposes it at the end of the test.
        using var scope = world;
        mover.Node.Position = new Vector3(0, 0, 4.8f);
        world.Step();
        Assert.Equal(new[] { "begin runner" }, pickup.Entries);
        Assert.Equal(new[] { "begin pickup" }, runner.Entries);

        // From 4.8 to 5.2 the sphere stays inside the box. A report for each overlapping step
        // would add more entries here.
        mover.Node.Position = new Vector3(0, 0, 5.2f);
        world.Step(3);
        Assert.Single(pickup.Entries);

        mover.Node.Position = new Vector3(0, 0, 8f);
        world.Step();
        Assert.Equal(new[] { "begin runner", "end runner" }, pickup.Entries);
        Assert.Equal(new[] { "begin pickup", "end pickup" }, runner.Entries);
    }

    [Fact]
    public void Overlaps_without_a_trigger_and_colliders_of_one_object_report_nothing()
    {
        using var world = new PhysicsFixture();
        var a = world.Box("a", Vector3.Zero, Vector3.One).Object.AddComponent<TriggerJournal>();
        var b = world.Box("b", new Vector3(0.5f, 0, 0), Vector3.One).Object.AddComponent<TriggerJournal>();
        // This sphere covers both a's own box and b. A report from the two solid boxes would show
        // as a second "begin b", and one from within a as "begin a" in its own journal.
        a.Object.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        world.Step(2);
        Assert.Equal(new[] { "begin b" }, a.Entries); // only the trigger sphere meets b; a's own box is on its own object
        Assert.Equal(new[] { "begin a" }, b.Entries);
    }

    [Fact]
    public void Every_enabled_component_of_both_objects_hears_it_and_disabled_ones_do_not()
    {
        var (world, pickup, runner, mover) = PickupAndRunner();
        using var scope = world;
        var second = mover.Object.AddComponent<TriggerJournal>();
        var asleep = mover.Object.AddComponent<TriggerJournal>();
        asleep.Enabled = false;
        mover.Node.Position = new Vector3(0, 0, 5f);
        world.Step();
        Assert.Equal(new[] { "begin pickup" }, runner.Entries);
        Assert.Equal(new[] { "begin pickup" }, second.Entries);
        Assert.Empty(asleep.Entries);
        Assert.Equal(new[] { "begin runner" }, pickup.Entries);
    }

    /// <summary>
    /// The overlap can be broken from either side, by the collider alone or by its whole object. A
    /// collider that is off leaves the journals on its object listening, while an inactive object
    /// silences them.
    /// </summary>
    public enum Ending { DisableRunnerCollider, DeactivateRunner, DisablePickupCollider, DeactivatePickup }

    [Theory]
    [InlineData(Ending.DisableRunnerCollider, true, true)]
    [InlineData(Ending.DeactivateRunner, true, false)]       // the runner's components are off with it
    [InlineData(Ending.DisablePickupCollider, true, true)]
    [InlineData(Ending.DeactivatePickup, false, true)]
    public void An_overlap_ended_by_switching_off_ends_in_the_next_physics_step(Ending how, bool pickupHears, bool runnerHears)
    {
        var (world, pickup, runner, mover) = PickupAndRunner();
        using var scope = world;
        mover.Node.Position = new Vector3(0, 0, 5f);
        world.Step();
        switch (how)
        {
            case Ending.DisableRunnerCollider: mover.Enabled = false; break;
            case Ending.DeactivateRunner: mover.Object.SetActive(false); break;
            case Ending.DisablePickupCollider: pickup.Object.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Ending.DeactivatePickup: pickup.Object.SetActive(false); break;
        }
        Assert.Single(pickup.Entries); // not at once
        world.Step();
        Assert.Equal(pickupHears ? new[] { "begin runner", "end runner" } : new[] { "begin runner" }, pickup.Entries);
        Assert.Equal(runnerHears ? new[] { "begin pickup", "end pickup" } : new[] { "begin pickup" }, runner.Entries);

        world.Step(2);
        Assert.Equal(pickupHears ? 2 : 1, pickup.Entries.Count);
    }

    /// <summary>
    /// The pickup's journal closes with "destroyed" and has no "end runner", while the runner still
    /// gets its end. Three steps give a late report the chance to show up.
    /// </summary>
    [Fact]
    public void A_destroyed_object_hears_nothing_after_its_destroy_step_and_the_survivor_hears_the_end()
    {
        var (world, pickup, runner, mover) = PickupAndRunner();
        using var scope = world;
        mover.Node.Position = new Vector3(0, 0, 5f);
        world.Step();
        world.Scene.Destroy(pickup.Object);
        world.Step(3);
        Assert.Equal(new[] { "begin runner", "destroyed" }, pickup.Entries);
        Assert.Equal(new[] { "begin pickup", "end pickup" }, runner.Entries);
    }

    [Fact]
    public void Switching_the_collider_back_on_in_the_same_frame_ends_and_begins_again()
    {
        var (world, pickup, _, mover) = PickupAndRunner();
        using var scope = world;
        mover.Node.Position = new Vector3(0, 0, 5f);
        world.Step();
        // No step runs between the two lines, so the collider looks unchanged when the world next
        // steps. The end and the new begin must still both arrive, in that order.
        mover.Enabled = false;
        mover.Enabled = true;
        world.Step();
        Assert.Equal(new[] { "begin runner", "end runner", "begin runner" }, pickup.Entries);
    }

    public enum Mover { MovedByCode, KinematicBody, SimulatedBody }

    [Theory]
    [InlineData(Mover.MovedByCode)]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.SimulatedBody)]
    public void A_fast_mover_in_a_long_frame_meets_a_thin_trigger_it_passed_clean_through(Mover kind)
    {
        using var world = new PhysicsFixture();
        // The gate is 0.2 thick and fills z 4.9 to 5.1. The sphere reaches 3.75 at the start and
        // its rear is near 6.6 at the end, so neither end pose overlaps and only a test along the
        // path can find the contact.
        var gate = world.Box("gate", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), trigger: true).Object.AddComponent<TriggerJournal>();
        var mover = world.Sphere("runner", new Vector3(0, 0, 3.5f), 0.25f);
        RigidBody? body = null;
        if (kind != Mover.MovedByCode)
        {
            body = new RigidBody { IsKinematic = kind == Mover.KinematicBody, UseGravity = false };
            mover.Object.AddComponent(body);
            if (kind == Mover.SimulatedBody) body.Velocity = new Vector3(0, 0, 10);
        }
        // A simulated body already travels a little in this step, which is why the start is read
        // from the node afterwards.
        world.Step();
        gate.Entries.Clear();

        // 10 units per second for a third of a second: from z = 3.5 to about 6.8, past the gate at 5.
        float start = mover.Node.Position.Z;
        if (kind != Mover.SimulatedBody) mover.Node.Position = new Vector3(0, 0, start + 10f / 3f);
        world.Game.Runtime.Step(1f / 3f);
        Assert.True(mover.Node.Position.Z > 5.5f, $"the runner is at {mover.Node.Position.Z}");
        Assert.Equal(new[] { "begin runner", "end runner" }, gate.Entries);
    }

    [Fact]
    public void A_teleport_far_away_is_not_swept()
    {
        var (world, pickup, _, mover) = PickupAndRunner();
        using var scope = world;
        // The straight line from 0 to 100 runs through the pickup at 5, yet a jump of this length
        // counts as a relocation, so nothing in between may be reported.
        mover.Node.Position = new Vector3(0, 0, 100f);
        world.Step();
        Assert.Empty(pickup.Entries);
    }

    [Fact]
    public void A_simulated_body_falling_into_a_trigger_zone_begins_there()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var zone = world.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true).Object.AddComponent<TriggerJournal>();
        world.DynamicBox("crate", new Vector3(0, 4, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The crate's underside starts at 3.75 and must drop 2.75 to reach the zone's top at 1.
        // Under ordinary gravity that takes roughly 0.75 s, so the first half second ends above
        // the zone and the next second covers the entry.
        world.StepSeconds(0.5f);
        Assert.Empty(zone.Entries);
        world.StepSeconds(1f);
        Assert.Equal(new[] { "begin crate" }, zone.Entries);
        world.StepSeconds(1f);
        Assert.Single(zone.Entries); // at rest inside: no more reports
    }

    [Fact]
    public void A_trigger_flag_switched_at_run_time_takes_effect_at_the_next_step()
    {
        using var world = new PhysicsFixture();
        var wall = world.Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var journal = wall.Object.AddComponent<TriggerJournal>();
        // The sphere sits inside the wall from the start, so no movement can explain the later
        // entries; only the flag changes.
        world.Sphere("runner", new Vector3(0, 0, 5), 0.3f);
        world.Step();
        Assert.Empty(journal.Entries);
        wall.IsTrigger = true;
        world.Step();
        Assert.Equal(new[] { "begin runner" }, journal.Entries);
        wall.IsTrigger = false;
        world.Step();
        Assert.Equal(new[] { "begin runner", "end runner" }, journal.Entries);
    }

    /// <summary>
    /// A trigger field overlapped by a row of crates; some of them are carried out of it in one
    /// step. Exactly those end, whether few or many move at once, and the crates left standing
    /// stay in.
    /// </summary>
    [Theory]
    [InlineData(30, 1)]
    [InlineData(30, 3)]
    [InlineData(30, 25)]
    public void Crates_carried_out_of_a_field_end_and_those_left_standing_stay(int crates, int carried)
    {
        using var world = new PhysicsFixture();
        var field = world.Box("field", Vector3.Zero, new Vector3(100f, 1f, 1f), trigger: true);
        var journal = field.Object.AddComponent<TriggerJournal>();
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < crates; i++) boxes.Add(world.Box($"crate{i}", new Vector3(3f * i - 45f, 0f, 0f), new Vector3(0.5f)));
        world.Step(2);
        Assert.Equal(crates, journal.Entries.Count(e => e.StartsWith("begin")));
        journal.Entries.Clear();

        // Every other crate from the left, so that the carried ones sit between standing ones.
        var taken = Enumerable.Range(0, carried).Select(k => 2 * k % crates + (2 * k >= crates ? 1 : 0)).ToList();
        // With 25 carried, k from 0 to 14 gives the even crates 0 to 28, and k from 15 wraps to
        // the odd ones 1 to 19, so no crate is taken twice. Lifting by 5 clears the field, whose
        // top is at 0.5.
        foreach (int i in taken) boxes[i].Node.Position += new Vector3(0f, 5f, 0f);
        world.Step();
        Assert.Equal(taken.Select(i => $"end crate{i}").Order(), journal.Entries.Order());

        journal.Entries.Clear();
        world.Step(3);
        Assert.Empty(journal.Entries);

        // One of the crates left behind, crate 1 with 1 or 3 carried and crate 21 with 25, is
        // lifted later. Its single end proves that it was still counted as inside.
        int standing = Enumerable.Range(0, crates).First(i => !taken.Contains(i));
        boxes[standing].Node.Position += new Vector3(0f, 5f, 0f);
        world.Step();
        Assert.Equal(new[] { $"end crate{standing}" }, journal.Entries);
    }
}
