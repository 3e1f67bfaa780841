using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>A status that freezes its receiver.</summary>
public class FreezeStatus : StatusBase
{
    /// <summary>How long the receiver stays frozen, in seconds.</summary>
    [Authored] public float FreezeDuration;
}
