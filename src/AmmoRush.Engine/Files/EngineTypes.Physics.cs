/*
 * Adds the collider shapes, the rigid body and the joints to the registry, so that files can name
 * them.
 */
using AmmoRush.Engine.Physics;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    static partial void RegisterPhysics(TypeRegistry r)
    {
        r.Register<BoxCollider>();
        r.Register<SphereCollider>();
        r.Register<CapsuleCollider>();
        r.Register<RigidBody>();
        r.Register<BallSocketJoint>();
        r.Register<HingeJoint>();
    }
}
