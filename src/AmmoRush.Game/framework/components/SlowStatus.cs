namespace AmmoRush.Framework.Components;

/// <summary>A status that slows its receiver; how much is <see cref="StatusBase.StatusAmount"/>, as the receiver reads it.</summary>
public class SlowStatus : StatusBase
{
}
