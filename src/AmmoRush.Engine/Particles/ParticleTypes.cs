/*
 * Implements EngineTypes' particle hook, chaining each registration on the value the previous
 * Register returns.
 */
using AmmoRush.Engine.Particles;

namespace AmmoRush.Engine.Files;

public static partial class EngineTypes
{
    static partial void RegisterParticles(TypeRegistry r) =>
        r.Register<ParticleEffect>()
         .Register<ParticleRenderer>()
         .Register<ParticleBurst>();
}
