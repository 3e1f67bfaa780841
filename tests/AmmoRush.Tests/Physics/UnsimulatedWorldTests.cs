/*
 * Moves kinematic bodies and static colliders by writing node poses, steps the world, and then
 * asks by RayCast, trigger journal or a falling body whether physics knows the new pose. Rays are
 * paired in several tests: one must hit where the object is now, the other must miss where it was.
 * In the falling tests the body is made non-kinematic only after the moving is done, and two
 * seconds of steps let it come to rest.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

/// <summary>
/// A world with only static colliders and kinematic bodies steps nothing but its tree of
/// bounding boxes; queries and a body that starts to be simulated later must not notice.
/// </summary>
public class UnsimulatedWorldTests
{
    [Fact]
    public void A_kinematic_body_carried_away_is_found_where_it_went_and_falls_onto_the_track_once_simulated()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var carried = world.DynamicBox("carried", new Vector3(0, 3f, -10f), kinematic: true);
        world.Step();
        for (int i = 0; i < 120; i++)
        {
            // 120 steps of 0.125 carry the body 15 units, from z -10 to 5. Its near face is then
            // at 4.5, the distance expected of the ray from z 0.
            carried.Node.Position += new Vector3(0, 0, 15f / 120f);
            world.Step();
        }
        Assert.True(world.Physics.RayCast(new Vector3(0, 3f, 0f), Vector3.UnitZ, 20f, LayerMask.Everything, out var hit));
        Assert.Same(carried.Object, hit.Object);
        Near.Equal(4.5f, hit.Distance, 1e-3f, "the ray meets the body where it is now");
        // This ray covers z -12 to -8 and so the whole place where the body began.
        Assert.False(world.Physics.RayCast(new Vector3(0, 3f, -12f), Vector3.UnitZ, 4f, LayerMask.Everything, out _),
            "the body is still found where it started");

        // Held still for a frame, so that it starts to fall without the motion it was carried with.
        world.Step();
        carried.IsKinematic = false;
        world.StepSeconds(2f);
        Near.Equal(new Vector3(0, 0.5f, 5f), carried.Node.Position, 0.05f, "the body rests on the track below it");
    }

    [Theory]
    [InlineData(0f, 0.5f)]   // carried along the track, touching it
    [InlineData(0f, 0.25f)]  // pressed half into it
    [InlineData(-30f, 0.5f)] // carried onto the track from beyond its end
    public void A_kinematic_body_carried_along_the_track_stays_on_it_once_simulated(float startZ, float height)
    {
        using var world = new PhysicsFixture();
        world.Track();
        var carried = world.DynamicBox("carried", new Vector3(0, height, startZ), kinematic: true);
        world.Step();
        for (int i = 0; i < 60; i++)
        {
            // Each pose is computed from the start instead of added up, so the last one, i = 59,
            // lands on z = 5. In the third row a step covers 35 / 60, about 0.58 units.
            carried.Node.Position = new Vector3(0, height, startZ + (5f - startZ) * (i + 1) / 60f);
            world.Step();
        }
        world.Step();
        carried.IsKinematic = false;
        world.StepSeconds(2f);
        // At rest the centre is at 0.5. The bound of 0.3 lies above the pressed-in height of 0.25,
        // so that row passes only if the body is pushed up out of the track.
        Assert.True(carried.Node.Position.Y > 0.3f, $"the body fell through the track: {carried.Node.Position}");
        Near.Equal(5f, carried.Node.Position.Z, 0.1f, "where it was let go");
    }

    [Fact]
    public void A_static_trigger_hears_a_kinematic_body_that_code_moves_into_it()
    {
        using var world = new PhysicsFixture();
        var gate = world.Box("gate", new Vector3(0, 0, 8f), Vector3.One, trigger: true).Object.AddComponent<TriggerJournal>();
        var runner = world.DynamicBox("runner", Vector3.Zero, size: new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        world.Step();
        // Contact is due when the runner's front, 0.25 ahead of its centre, passes 7.5, which is
        // after about 37 moves. The cap of 60 ends the loop if no report comes.
        for (int i = 0; i < 60 && gate.Entries.Count == 0; i++)
        {
            runner.Node.Position += new Vector3(0, 0, 0.2f);
            world.Step();
        }
        Assert.Equal(new[] { "begin runner" }, gate.Entries);
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_met_where_it_went_by_rays_and_by_a_body_let_go_later()
    {
        using var world = new PhysicsFixture();
        var ledge = world.Box("ledge", new Vector3(0, 0, -20f), new Vector3(4f, 1f, 4f));
        var faller = world.DynamicBox("faller", new Vector3(0, 3f, 20f), kinematic: true);
        world.Step();
        for (int i = 0; i < 40; i++)
        {
            ledge.Node.Position += new Vector3(0, 0, 1f);
            // The ledge ends at z 20 turned by 2 radians. It turns about its own centre, so a ray
            // or body above that centre meets it at whatever angle.
            ledge.Node.Rotation = Quaternion.CreateFromAxisAngle(Rotations.Up, 0.05f * (i + 1));
            world.Step();
        }
        Assert.True(world.Physics.RayCast(new Vector3(0, 2f, 20f), -Rotations.Up, 10f, LayerMask.Everything, out var hit));
        Assert.Same(ledge.Object, hit.Object);
        Near.Equal(1.5f, hit.Distance, 1e-3f, "the ray meets the ledge's top where the ledge is now");
        Assert.False(world.Physics.RayCast(new Vector3(0, 2f, -20f), -Rotations.Up, 10f, LayerMask.Everything, out _),
            "the ledge is still found where it started");

        faller.IsKinematic = false;
        world.StepSeconds(2f);
        // The ledge's top is at 0.5 and the body's half height adds another 0.5.
        Near.Equal(new Vector3(0, 1f, 20f), faller.Node.Position, 0.05f, "the body rests on the ledge below it");
    }

    /// <summary>
    /// A static collider left still for some frames, then changed in one way: through its parent,
    /// its own pose or its size. Rays must find it as it is now, whichever way it changed.
    /// </summary>
    [Theory]
    [InlineData("nothing", 0f, 0f, 4.5f)]
    [InlineData("parent moved", 3f, 0f, 4.5f)]
    [InlineData("parent turned", 0f, -2f, 4.5f)]
    [InlineData("parent scaled", 0f, 0f, 3.5f)]
    [InlineData("grandparent moved", 0f, 4f, 4.5f)]
    [InlineData("own position", -3f, 0f, 4.5f)]
    [InlineData("own size", 0f, 0f, 3.5f)]
    public void A_static_collider_left_still_is_found_as_it_is_after_a_change_above_it_or_to_it(string change, float x, float z, float distance)
    {
        using var world = new PhysicsFixture();
        var top = world.Object("top", Vector3.Zero);
        var holder = world.Object("holder", Vector3.Zero, top.Node);
        // A turn of the holder moves the box only if it stands away from the pivot, so this row
        // starts it at x 2; the quarter turn then takes it to z -2.
        var box = world.Box("box", change == "parent turned" ? new Vector3(2f, 0f, 0f) : Vector3.Zero, Vector3.One, parent: holder.Node);
        world.Step(5);

        switch (change)
        {
            case "parent moved": holder.Node.LocalPosition = new Vector3(3f, 0f, 0f); break;
            case "parent turned": holder.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Rotations.Up, MathF.PI / 2f); break;
            // Scaling or sizing the height to 3 puts the top at 1.5, hence a ray length of 3.5
            // from y 5.
            case "parent scaled": holder.Node.LocalScale = new Vector3(1f, 3f, 1f); break;
            case "grandparent moved": top.Node.Position = new Vector3(0f, 0f, 4f); break;
            case "own position": box.Node.LocalPosition = new Vector3(-3f, 0f, 0f); break;
            case "own size": box.Size = new Vector3(1f, 3f, 1f); break;
        }
        world.Step();

        Assert.True(world.Physics.RayCast(new Vector3(x, 5f, z), -Rotations.Up, 10f, LayerMask.Everything, out var hit), "the box is found below where it is now");
        Assert.Same(box.Object, hit.Object);
        Near.Equal(distance, hit.Distance, 1e-3f, "the ray meets the box's top");
        var before = change == "parent turned" ? new Vector3(2f, 5f, 0f) : new Vector3(0f, 5f, 0f);
        // Rows whose box stays under the same point are skipped here, since that ray would rightly
        // hit it.
        if (before != new Vector3(x, 5f, z))
            Assert.False(world.Physics.RayCast(before, -Rotations.Up, 10f, LayerMask.Everything, out _), "the box is still found where it was");
    }
}
