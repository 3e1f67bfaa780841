namespace AmmoRush.Engine.Particles;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the effect's radius across the node's forward axis, within the cone angle of forward.</summary>
    Cone,

    /// <summary>From inside a ball of the effect's radius, in every direction.</summary>
    Sphere,
}
