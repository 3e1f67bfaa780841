using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Physics;

/// <summary>The physics of one scene: bodies, colliders, ray casts and trigger contacts.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    /// <summary>Steps the bodies, then reports trigger contacts.</summary>
    internal void Step(float dt) { }

    internal void Dispose() { }
}
