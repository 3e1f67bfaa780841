using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Physics;

/// <summary>Base of the collider components; its layer is its object's layer.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps instead of blocking.</summary>
    public bool IsTrigger;
}
