using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// Base of the things on the track that the character collects by touching them. The character
/// marks a pickup used on its first contact, so that later contacts are ignored.
/// </summary>
public abstract class Pickup : Component
{
    /// <summary>False until the first contact; a used pickup is ignored by later contacts.</summary>
    public bool IsUsed { get; private set; }

    /// <summary>Marks the pickup used for the rest of the level.</summary>
    public void Use() => IsUsed = true;
}
