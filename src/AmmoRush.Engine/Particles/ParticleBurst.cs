using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
namespace AmmoRush.Engine.Particles;

/// <summary>A number of particles emitted at once, at a time within each cycle of an effect.</summary>
public sealed class ParticleBurst
{
    public ParticleBurst() { }

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }

    /// <summary>Seconds from the start of the cycle; a time past the duration fires at the cycle's end.</summary>
    [AuthoredRange(0, 3600)]
    [Authored] public float Time;

    /// <summary>How many particles the burst emits.</summary>
    [AuthoredRange(0, ParticleEffect.MaxParticlesCap)]
    [Authored] public int Count = 10;
}
