using System.Numerics;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// A coin or a pile of money. When collected its model shrinks away and its sparkle switches on;
/// the object itself stays where it is, and being used keeps it from paying twice.
/// </summary>
public class MoneyPickup : Pickup
{
    /// <summary>Seconds the model takes to shrink away.</summary>
    const float ShrinkDuration = 0.25f;

    /// <summary>Money credited.</summary>
    [Authored] internal float _pickupAmount;

    /// <summary>The visible model, if any.</summary>
    [Authored] internal SceneObject? _model;

    /// <summary>An effect object, inactive until the money is picked up, if any.</summary>
    [Authored] internal SceneObject? _vfx;

    /// <summary>Plays the pickup effect and returns the money to credit.</summary>
    public float Pickup()
    {
        if (_model.Alive()) _model!.Node.ScaleTo(Vector3.Zero, ShrinkDuration);
        if (_vfx.Alive()) _vfx!.SetActive(true);
        return _pickupAmount;
    }
}
