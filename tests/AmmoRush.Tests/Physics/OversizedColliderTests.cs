/*
 * Runs static colliders and bodies with absurdly large sizes, offsets or scales through the
 * simulation and checks that their dimensions stay within the collider limits and positions stay
 * finite. Make builds the collider for a named case, and both tests go through the same list of
 * cases. The "grown later" case is enlarged by the test itself after a first step, which covers a
 * change to a collider already in use.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

/// <summary>Sizes far beyond any level reach the physics library cut to its bound, static or in a body, at once or later.</summary>
public class OversizedColliderTests
{
    /// <summary>
    /// Itself a finite float, but its cube is beyond float's range, so an uncut volume would come
    /// out infinite.
    /// </summary>
    const float Huge = 1e15f;

    public static TheoryData<string> Cases => new() { "box size", "box centre", "sphere radius", "capsule height", "capsule radius", "node scale", "grown later" };

    /// <summary>
    /// "node scale" and "grown later" fall through to a plain box. The scale is set before the
    /// collider is added, so the collider meets it from the start.
    /// </summary>
    static Collider Make(PhysicsFixture world, string kind, Vector3 position)
    {
        var obj = world.Object(kind, position);
        Collider c = kind switch
        {
            "box size" => new BoxCollider { Size = new Vector3(Huge, 1, Huge) },
            "box centre" => new BoxCollider { Center = new Vector3(0, 0, Huge) },
            "sphere radius" => new SphereCollider { Radius = Huge },
            "capsule height" => new CapsuleCollider { Height = Huge },
            "capsule radius" => new CapsuleCollider { Radius = Huge },
            _ => new BoxCollider(),
        };
        if (kind == "node scale") obj.Node.LocalScale = new Vector3(Huge);
        obj.AddComponent(c);
        return c;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_huge_static_collider_is_cut_to_the_bound(string kind)
    {
        using var world = new PhysicsFixture();
        var c = Make(world, kind, new Vector3(0, -10, 0));
        // A falling crate acts as a probe: its height would show if the huge collider brought
        // non-finite numbers into the simulation.
        var crate = world.DynamicBox("crate", new Vector3(0, 50, 0));
        world.Step();
        if (kind == "grown later") ((BoxCollider)c).Size = new Vector3(Huge);

        world.Step(30);

        Assert.InRange(c.Dims.X, Collider.MinDimension, Collider.MaxDimension);
        Assert.InRange(c.Dims.Y, 0f, Collider.MaxDimension);
        // Matters for the "box centre" case, where the offset is huge and the size is ordinary.
        Assert.InRange(MathF.Abs(c.ScaledCenter.Z), 0f, Collider.MaxDimension);
        Assert.True(float.IsFinite(crate.Node.Position.Y));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_huge_collider_in_a_body_is_cut_to_the_bound(string kind)
    {
        using var world = new PhysicsFixture();
        world.Track();
        var c = Make(world, kind, new Vector3(0, 5, 0));
        var body = new RigidBody();
        // The body joins an object that already has its collider, so it has to take over the
        // oversized shape.
        c.Object.AddComponent(body);
        world.Step();
        if (kind == "grown later") ((BoxCollider)c).Size = new Vector3(Huge);

        world.Step(30);

        Assert.InRange(c.Dims.X, Collider.MinDimension, Collider.MaxDimension);
        Assert.True(float.IsFinite(body.Node.Position.Y), $"{body.Node.Position}");
    }
}
