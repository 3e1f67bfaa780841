using System.Numerics;
using AmmoRush.Engine.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace AmmoRush.Engine.Physics;

// Ray casts and overlap queries against the live colliders.
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly List<IDynamicTreeProxy> _queryCandidates = new();
    int _queryMask;

    /// <summary>
    /// The nearest enabled collider on an active object whose layer is in <paramref name="mask"/>
    /// along the ray, within <paramref name="maxDistance"/>; trigger volumes are hit too, and a
    /// collider that contains the origin is not.
    /// </summary>
    /// <param name="direction">Any length but zero.</param>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        var world = _world;
        float length = direction.Length();
        if (world is null || !(maxDistance > 0f) || !(length > 1e-12f) || !float.IsFinite(length) || !JitterMath.IsFinite(origin))
            return false;
        var unit = direction / length;
        if (!MayMeet(world.DynamicTree, origin, unit, maxDistance, mask.Value)) return false;
        _queryMask = mask.Value;
        if (!world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), maxDistance, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out var normal, out float distance) || proxy is null)
            return false;
        var collider = ((IColliderShape)proxy).Collider;
        hit = new RaycastHit(origin + unit * distance, normal.ToNumerics(), distance, collider) { BodyObject = collider.Owner?.Object };
        return true;
    }

    bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (_queryMask & (1 << s.Collider.Object.Layer)) != 0;

    // Jitter reports a ray that starts inside a shape as a hit at distance 0: skip it and look beyond.
    static bool RayHitAccepts(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// Adds to <paramref name="results"/> every enabled collider on an active object whose layer
    /// is in <paramref name="mask"/> and that overlaps the sphere; trigger volumes too.
    /// </summary>
    /// <returns>How many colliders were added.</returns>
    public int OverlapSphere(Vector3 centre, float radius, LayerMask mask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = _world;
        if (world is null || !(radius >= 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(centre)) return 0;
        var reach = new Vector3(radius);
        var box = new JBoundingBox((centre - reach).ToJitter(), (centre + reach).ToJitter());
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        world.DynamicTree.Query(ref sink, box);

        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinDimension));
        var identity = JQuaternion.Identity;
        var position = centre.ToJitter();
        int added = 0;
        for (int i = 0; i < _queryCandidates.Count; i++)
        {
            if (_queryCandidates[i] is not IColliderShape s) continue;
            var collider = s.Collider;
            if ((mask.Value & (1 << collider.Object.Layer)) == 0) continue;
            var shape = (RigidBodyShape)s;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, position, body.Position)) continue;
            results.Add(collider);
            added++;
        }
        _queryCandidates.Clear();
        return added;
    }
}

/// <summary>Collects the candidates of a Jitter tree query into a reused list.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> into) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => into.Add(item);
}
