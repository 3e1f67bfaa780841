using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Particles;

/// <summary>Simulates the particle effects of one scene and reports their collisions.</summary>
public sealed class ParticleWorld
{
    internal ParticleWorld(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
