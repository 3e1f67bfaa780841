using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Physics;

/// <summary>Colliders, bodies and joints: the types of this folder that scene and asset files may name.</summary>
public static class PhysicsRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<BoxCollider>();
        r.Register<SphereCollider>();
        r.Register<CapsuleCollider>();
        r.Register<RigidBody>();
        r.Register<BallSocketJoint>();
        r.Register<HingeJoint>();
    }
}
