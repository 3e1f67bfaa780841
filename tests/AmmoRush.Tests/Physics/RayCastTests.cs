/*
 * Pins down what ray casts and sphere overlaps report: which collider, where, on whose body, and
 * under which masks, distances and bad inputs. Rays mostly run along +z at axis-aligned boxes, so
 * an expected distance is the centre's z minus half the depth. Colliders that were just added or
 * switched on or off are queried without a step in between, while moved nodes and changed sizes
 * are queried after one. TwoBoxes supplies the common setup and hands its world to the caller, who
 * must dispose it.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

public class RayCastTests
{
    /// <summary>
    /// Layer numbers are bit positions, so a mask that includes layer 3 has the bit 1 &lt;&lt; 3
    /// set.
    /// </summary>
    const int NearLayer = 3, FarLayer = 5;

    /// <summary>Two unit boxes on the +z ray from the origin: "near" at z = 5 (layer 3), "far" at z = 10 (layer 5).</summary>
    static (PhysicsFixture World, BoxCollider Near, BoxCollider Far) TwoBoxes(bool nearIsTrigger = false)
    {
        var world = new PhysicsFixture();
        var near = world.Box("near", new Vector3(0, 0, 5), Vector3.One, trigger: nearIsTrigger, layer: NearLayer);
        var far = world.Box("far", new Vector3(0, 0, 10), Vector3.One, layer: FarLayer);
        return (world, near, far);
    }

    [Fact]
    public void Nearest_collider_wins_and_the_hit_tells_point_normal_distance_and_objects()
    {
        var (world, near, _) = TwoBoxes();
        // The world arrives inside a tuple, which using cannot take apart, so a second variable
        // owns its disposal at the end of the test.
        using var scope = world;
        // The direction is deliberately 3 units long. The expected distance is still 4.5, which
        // shows that distances are in world units and not in multiples of the direction's length.
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ * 3f, 100f, LayerMask.Everything, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.Object, hit.Object);
        // The box has no rigid body, so there is no body object to report, although the collider's
        // own object is set.
        Assert.Null(hit.BodyObject);
        Near.Equal(4.5f, hit.Distance, 1e-3f, "distance");
        Near.Equal(new Vector3(0, 0, 4.5f), hit.Point, 1e-3f, "point");
        Near.Equal(-Vector3.UnitZ, hit.Normal, 1e-3f, "normal");
    }

    /// <summary>
    /// The near box lies in front, so "far" can be the answer when the mask rejects layer 3 and the
    /// ray passes on to layer 5. Bit 0 matches neither box, and a mask of 0 matches no layer at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(-1, "near")]                        // everything
    [InlineData(1 << NearLayer, "near")]
    [InlineData(1 << FarLayer, "far")]                   // the near box's layer is not in the mask
    [InlineData((1 << FarLayer) | (1 << 0), "far")]
    [InlineData(1 << 0, null)]                      // neither layer
    [InlineData(0, null)]
    public void Only_colliders_on_layers_in_the_mask_are_hit(int mask, string? expected)
    {
        var (world, _, _) = TwoBoxes();
        using var scope = world;
        bool hit = world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, mask, out var result);
        // The result is read just on a hit; a miss is mapped to null so that one expected value
        // covers both outcomes.
        Assert.Equal(expected, hit ? result.Object.Name : null);
    }

    [Fact]
    public void Trigger_volumes_are_hit_too()
    {
        var (world, near, _) = TwoBoxes(nearIsTrigger: true);
        using var scope = world;
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out var hit));
        Assert.Same(near, hit.Collider);
    }

    /// <summary>
    /// Each value is a different way to take the near box out of the ray's path; the parent case
    /// tests that inactivity reaches down to children.
    /// </summary>
    public enum TakeOut { DisableCollider, DeactivateObject, DeactivateParent, DestroyObject }

    [Theory]
    [InlineData(TakeOut.DisableCollider)]
    [InlineData(TakeOut.DeactivateObject)]
    [InlineData(TakeOut.DeactivateParent)]
    [InlineData(TakeOut.DestroyObject)]
    public void Colliders_switched_off_or_on_inactive_or_destroyed_objects_are_not_hit(TakeOut how)
    {
        using var world = new PhysicsFixture();
        var parent = world.Object("parent", Vector3.Zero);
        var near = world.Box("near", new Vector3(0, 0, 5), Vector3.One, parent: parent.Node);
        world.Box("far", new Vector3(0, 0, 10), Vector3.One);
        // One step first, so the box is taken out of a world that has already run with it.
        world.Step();

        switch (how)
        {
            case TakeOut.DisableCollider: near.Enabled = false; break;
            case TakeOut.DeactivateObject: near.Object.SetActive(false); break;
            case TakeOut.DeactivateParent: parent.SetActive(false); break;
            // Destroying is followed by a step before the ray is cast. The other three cases get
            // none, so they must take effect at once.
            case TakeOut.DestroyObject: world.Scene.Destroy(near.Object); world.Step(); break;
        }
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out var hit));
        Assert.Equal("far", hit.Object.Name);

        // A destroyed object cannot be brought back, so the second half of the test does not apply
        // to it.
        if (how == TakeOut.DestroyObject) return;
        // All three switches are turned on whichever case ran; the two that were not touched
        // simply stay on. The ray must then find the near box again without a step.
        near.Enabled = true;
        near.Object.SetActive(true);
        parent.SetActive(true);
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out hit));
        Assert.Equal("near", hit.Object.Name);
    }

    /// <summary>
    /// The near box spans z = 4.5 to 5.5, so both origins lie inside it. The far face is at 9.5,
    /// which leaves 4.5 from the centre and 4.9 from z = 4.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]      // at the centre of the near box
    [InlineData(0f, 0.4f, 4.6f)]  // just inside its front face
    public void A_collider_that_contains_the_origin_is_skipped_and_the_one_beyond_is_hit(float x, float y, float z)
    {
        var (world, _, far) = TwoBoxes();
        using var scope = world;
        Assert.True(world.Physics.RayCast(new Vector3(x, y, z), Vector3.UnitZ, 100f, LayerMask.Everything, out var hit));
        Assert.Same(far, hit.Collider);
        Near.Equal(9.5f - z, hit.Distance, 1e-3f, "distance");
    }

    /// <summary>
    /// The near face is 4.5 away, so 4.4 falls short and 4.6 reaches it. Infinity is a valid limit,
    /// while zero, negative and NaN limits yield a miss and not an exception.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void Hits_count_only_within_the_distance(float maxDistance, bool expected)
    {
        var (world, _, _) = TwoBoxes();
        using var scope = world;
        Assert.Equal(expected, world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, maxDistance, LayerMask.Everything, out _));
    }

    [Fact]
    public void A_ray_without_direction_or_with_a_bad_origin_hits_nothing()
    {
        var (world, _, _) = TwoBoxes();
        using var scope = world;
        // A zero vector cannot be normalised, and NaN would spoil every later comparison, so such
        // rays must end as plain misses.
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.Zero, 100f, LayerMask.Everything, out _));
        Assert.False(world.Physics.RayCast(Vector3.Zero, new Vector3(float.NaN, 0, 1), 100f, LayerMask.Everything, out _));
        Assert.False(world.Physics.RayCast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100f, LayerMask.Everything, out _));
    }

    [Fact]
    public void An_empty_scene_hits_nothing()
    {
        using var world = new PhysicsFixture();
        // Queried both before and after the first step, since a world that has never been stepped
        // must answer too.
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out _));
        world.Step();
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out _));
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_its_own_object_and_the_body_object()
    {
        using var world = new PhysicsFixture();
        var root = world.Object("root", new Vector3(0, 0, 10));
        // The body is added before its collider, so a child that joins later must still be found
        // as part of it. The root has no collider of its own.
        var body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        world.Box("part", new Vector3(2, 0, 10), Vector3.One, parent: root.Node);

        Assert.True(world.Physics.RayCast(new Vector3(2, 0, 0), Vector3.UnitZ, 100f, LayerMask.Everything, out var hit));
        Assert.Equal("part", hit.Object.Name);
        Assert.Same(root, hit.BodyObject);
        Near.Equal(9.5f, hit.Distance, 1e-3f, "distance");
        // The part spans x = 1.5 to 2.5. A ray through the root's own position at x = 0 therefore
        // meets nothing: the body object is reported but has no shape there.
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out _));
    }

    public enum Shape { Sphere, CapsuleSide, CapsuleEnd, ScaledBox, OffsetBox }

    /// <summary>
    /// The target stands at z = 5. The scaled box has a half depth of 1, giving 5 - 1 = 4, and the
    /// offset box has its centre at 7, giving 7 - 0.5 = 6.5. The capsule's height includes its
    /// round ends: 2 high means a top at y = 1, which is 3 below the ray's start at y = 4.
    /// </summary>
    [Theory]
    [InlineData(Shape.Sphere, 4.5f)]
    [InlineData(Shape.CapsuleSide, 4.5f)]   // along z into the side of a capsule of radius 0.5
    [InlineData(Shape.CapsuleEnd, 3f)]      // down onto the top of a 2-high capsule from y = 4
    [InlineData(Shape.ScaledBox, 4f)]       // a unit box on a node scaled by 2
    [InlineData(Shape.OffsetBox, 6.5f)]     // a unit box whose centre is 2 units forward of its node
    public void Shapes_are_sized_in_local_space_and_scaled_by_the_world_scale(Shape shape, float expected)
    {
        using var world = new PhysicsFixture();
        var obj = world.Object("target", new Vector3(0, 0, 5));
        var origin = Vector3.Zero;
        var direction = Vector3.UnitZ;
        switch (shape)
        {
            case Shape.Sphere: obj.AddComponent(new SphereCollider { Radius = 0.5f }); break;
            case Shape.CapsuleSide: obj.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }); break;
            case Shape.CapsuleEnd:
                obj.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
                origin = new Vector3(0, 4, 5);
                direction = -Rotations.Up;
                break;
            case Shape.ScaledBox:
                obj.Node.LocalScale = new Vector3(2f);
                obj.AddComponent(new BoxCollider());
                break;
            case Shape.OffsetBox: obj.AddComponent(new BoxCollider { Center = new Vector3(0, 0, 2) }); break;
        }
        Assert.True(world.Physics.RayCast(origin, direction, 100f, LayerMask.Everything, out var hit));
        Near.Equal(expected, hit.Distance, 2e-3f, "distance");
    }

    [Fact]
    public void Static_colliders_follow_their_nodes_and_their_fields_at_the_next_physics_step()
    {
        using var world = new PhysicsFixture();
        var box = world.Box("box", new Vector3(0, 0, 5), Vector3.One);
        // Moved after it was added, so the query structures have to catch up; the step that
        // follows is what the test relies on for that.
        box.Node.Position = new Vector3(3, 0, 5);
        world.Step();
        Assert.False(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out _));
        Assert.True(world.Physics.RayCast(new Vector3(3, 0, 0), Vector3.UnitZ, 100f, LayerMask.Everything, out var hit));
        Near.Equal(4.5f, hit.Distance, 1e-3f, "distance after the move");

        // Size and scale multiply: 3 x 2 = 6 deep, so the front face lies 3 in front of the
        // centre, at z = 5 - 3 = 2.
        box.Size = new Vector3(1, 1, 3);
        box.Node.LocalScale = new Vector3(1, 1, 2);
        world.Step();
        Assert.True(world.Physics.RayCast(new Vector3(3, 0, 0), Vector3.UnitZ, 100f, LayerMask.Everything, out hit));
        Near.Equal(2f, hit.Distance, 1e-3f, "distance after the resize");
    }

    [Fact]
    public void Overlap_sphere_finds_the_enabled_colliders_it_touches_on_the_mask()
    {
        // No step is run, so the overlap query must see colliders as soon as they are added. Two
        // of the five qualify; each of the others fails for a single reason: its layer, its true
        // distance, or being switched off.
        using var world = new PhysicsFixture();
        world.Box("touching", new Vector3(1.2f, 0, 0), Vector3.One);             // face at x = 0.7
        world.Sphere("trigger", new Vector3(0, 0, 1.4f), 0.5f, trigger: true);   // surface at z = 0.9
        world.Box("other layer", new Vector3(-1.2f, 0, 0), Vector3.One, layer: 7);
        // The nearest edge is at (0.75, 0.75), and the root of 0.75² + 0.75² is about 1.06, beyond
        // the radius of 1. A test by bounding boxes alone would wrongly count it.
        world.Box("corner away", new Vector3(0.85f, 0.85f, 0), Vector3.One * 0.2f); // in the bounds, nearest edge 1.06 away
        world.Box("switched off", new Vector3(0, -1.2f, 0), Vector3.One).Enabled = false;

        var found = new List<Collider>();
        int added = world.Physics.OverlapSphere(Vector3.Zero, 1f, ~(1 << 7), found);
        Assert.Equal(2, added);
        // The names are sorted so that the test does not depend on the order in which colliders
        // are found.
        Assert.Equal(new[] { "touching", "trigger" }, found.Select(c => c.Object.Name).Order());

        found.Clear();
        Assert.Equal(0, world.Physics.OverlapSphere(Vector3.Zero, float.NaN, LayerMask.Everything, found));
    }
}
