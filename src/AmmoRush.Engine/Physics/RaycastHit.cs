using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Physics;

/// <summary>What a ray cast hit: the nearest collider along the ray.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The object of the rigid body the collider belongs to, or null for a collider without a body.</summary>
    public SceneObject? BodyObject { get; init; }
}
