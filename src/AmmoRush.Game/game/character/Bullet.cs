using AmmoRush.Engine.World;

namespace AmmoRush.Game.Character;

/// <summary>The fired projectile, a particle effect; each particle that hits an object reports it.</summary>
public class Bullet : Component, IReusable
{
    /// <summary>Called with the object a particle hit; assigned by the character after spawning the bullet.</summary>
    public Action<SceneObject>? OnCollisionEvent;

    protected override void OnParticleHit(SceneObject other) => OnCollisionEvent?.Invoke(other);

    /// <summary>A bullet used again reports to whoever fires it next.</summary>
    public virtual void ResetForReuse() => OnCollisionEvent = null;
}
