using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Physics;

/// <summary>The physics of one scene: bodies, colliders, ray casts and trigger contacts.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    /// <summary>
    /// The nearest enabled collider on an active object whose layer is in <paramref name="mask"/>
    /// along the ray, within <paramref name="maxDistance"/>; trigger volumes are hit too, and a
    /// collider that contains the origin is not.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>Steps the bodies, then reports trigger contacts.</summary>
    internal void Step(float dt) { }

    internal void Dispose() { }
}
