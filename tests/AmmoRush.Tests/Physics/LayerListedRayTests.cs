using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

/// <summary>
/// A ray whose layers hold few colliders is first tried against their boxes, and skips the
/// tree when none lies on its way. These tests check that this never changes an answer: the
/// same rays asked with one more layer, crowded enough that the tree is always walked, must
/// find the same collider at the same distance.
/// </summary>
public class LayerListedRayTests
{
    // A layer with more colliders than the box test takes on, all far below every ray.
    const int CrowdLayer = 0;

    static void AddCrowd(PhysicsFixture world)
    {
        for (int i = 0; i <= PhysicsWorld.MaxLayerCheck; i++)
            world.Box($"crowd{i}", new Vector3(i * 3f, -1000f, 0f), Vector3.One, layer: CrowdLayer);
    }

    /// <summary>Boxes, spheres and triggers on layers 1–6 around the origin; some bodies fall onto a floor first.</summary>
    static PhysicsFixture Field(int seed)
    {
        var world = new PhysicsFixture();
        var random = new Random(seed);
        world.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: 6);
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 3f, random.NextSingle() * 16f - 8f);
            int layer = 1 + random.Next(5);
            if (i % 3 == 0) world.Sphere($"s{i}", at, 0.2f + random.NextSingle(), trigger: i % 2 == 0, layer: layer);
            else world.Box($"b{i}", at, new Vector3(0.2f + random.NextSingle() * 2f, 0.2f + random.NextSingle(), 0.2f + random.NextSingle() * 2f), trigger: i % 4 == 1, layer: layer);
        }
        for (int i = 0; i < 4; i++)
        {
            var body = world.DynamicBox($"d{i}", new Vector3(random.NextSingle() * 8f - 4f, 4f + i, random.NextSingle() * 8f - 4f));
            body.Object.Layer = 1 + (i % 5);
        }
        AddCrowd(world);
        world.Step(40);
        return world;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rays_find_what_the_walk_of_the_whole_tree_finds(int seed)
    {
        using var world = Field(seed);
        var random = new Random(seed * 7919);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var origin = new Vector3(random.NextSingle() * 24f - 12f, random.NextSingle() * 4f, random.NextSingle() * 24f - 12f);
            var direction = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 0.6f - 0.4f, random.NextSingle() * 2f - 1f);
            if (direction.LengthSquared() < 1e-4f) continue;
            float reach = random.NextSingle() * 20f;
            int mask = random.Next(1, 1 << 7) & ~(1 << CrowdLayer);
            if (mask == 0) continue;

            bool listed = world.Physics.RayCast(origin, direction, reach, mask, out var a);
            bool walked = world.Physics.RayCast(origin, direction, reach, mask | (1 << CrowdLayer), out var b);
            Assert.Equal(walked, listed);
            if (!walked) continue;
            hits++;
            Assert.Same(b.Collider, a.Collider);
            Assert.Equal(b.Distance, a.Distance);
        }
        Assert.True(hits > 40, $"only {hits} rays hit anything: the field does not test the hits");
    }

    [Fact]
    public void A_ray_that_just_reaches_a_box_hits_it_and_one_just_short_does_not()
    {
        using var world = new PhysicsFixture();
        world.Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        AddCrowd(world);
        foreach (float reach in new[] { 4.49f, 4.499f, 4.501f, 4.51f })
        {
            bool listed = world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, reach, 1 << 3, out _);
            bool walked = world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, reach, (1 << 3) | (1 << CrowdLayer), out _);
            Assert.Equal(walked, listed);
        }
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 4.51f, 1 << 3, out _));
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 4.49f, 1 << 3, out _));
    }

    [Fact]
    public void A_live_object_that_changes_layer_is_hit_under_its_new_layer_only()
    {
        using var world = new PhysicsFixture();
        var box = world.Box("box", new Vector3(0, 0, 5), Vector3.One, layer: 2);
        world.Step();
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 2, out _));

        box.Object.Layer = 9;
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 2, out _));
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 9, out var hit));
        Assert.Same(box, hit.Collider);

        // Switched off and on again under yet another layer.
        box.Enabled = false;
        box.Object.Layer = 4;
        box.Enabled = true;
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 9, out _));
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 4, out _));
    }

    [Fact]
    public void A_body_the_simulation_moved_is_hit_where_it_now_is()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var body = world.DynamicBox("falling", new Vector3(0, 6, 0));
        body.Object.Layer = 7;
        // A ray across the body's start, and one just above the track where it comes to rest.
        Assert.True(world.Physics.RayCast(new Vector3(-5, 6, 0), Vector3.UnitX, 10f, 1 << 7, out _));
        world.StepSeconds(3f);
        Assert.False(world.Physics.RayCast(new Vector3(-5, 6, 0), Vector3.UnitX, 10f, 1 << 7, out _));
        Assert.True(world.Physics.RayCast(new Vector3(-5, 0.3f, 0), Vector3.UnitX, 10f, 1 << 7, out var hit));
        Assert.Same(body.Object, hit.Object);
    }

    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 10f, true)]     // straight through
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 3.9f, false)]   // stops short of the near face at 4
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f, 10f, false)]   // points away
    [InlineData(0f, 2f, -5f, 0f, 0f, 1f, 10f, false)]    // parallel, above the box
    [InlineData(0f, 1f, -5f, 0f, 0f, 1f, 10f, true)]     // parallel, along its top face
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.1f, true)]     // starts inside
    [InlineData(-5f, -5f, -5f, 0.577f, 0.577f, 0.577f, 20f, true)]  // diagonal through the centre
    [InlineData(3f, 0f, -5f, 0f, 0f, 1f, 10f, false)]    // beside it
    [InlineData(0f, 0f, -5f, float.NaN, 0f, 1f, 10f, true)]  // not a number: left to the tree
    public void The_segment_test_meets_exactly_the_boxes_on_its_way(float ox, float oy, float oz, float dx, float dy, float dz, float length, bool expected)
    {
        var min = new Vector3(-1f, -1f, -1f);
        var max = new Vector3(1f, 1f, 1f);
        Assert.Equal(expected, PhysicsWorld.SegmentMeets(min, max, new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), length));
    }
}
