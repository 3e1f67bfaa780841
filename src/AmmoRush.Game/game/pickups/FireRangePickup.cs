using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>A marker for objects on the track; it has no values and no behaviour, and nothing reacts to it.</summary>
public class FireRangePickup : Component
{
}
