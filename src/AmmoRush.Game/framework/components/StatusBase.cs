using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// An authored status that a <see cref="TriggerStatusGiver"/> hands to an <see cref="IStatusable"/>.
/// Each kind is a data asset of its own; what the amount and the other fields mean is for the
/// receiver to apply.
/// </summary>
public abstract class StatusBase : DataAsset
{
    /// <summary>The status's name.</summary>
    [Authored] public string StatusName = string.Empty;

    /// <summary>A description of the status.</summary>
    [Authored] public string StatusDescription = string.Empty;

    /// <summary>The status's strength.</summary>
    [Authored] public float StatusAmount;

    /// <summary>Whether a receiver may hold it more than once at a time.</summary>
    [Authored] public bool IsStatusStackable;
}
