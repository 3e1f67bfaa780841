using AmmoRush.Engine.Files;

namespace AmmoRush.Engine.Particles;

/// <summary>Particle effects: the types of this folder that scene and asset files may name.</summary>
public static class ParticleRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<ParticleEffect>();
        r.Register<ParticleRenderer>();
        r.Register<ParticleBurst>();
    }
}
