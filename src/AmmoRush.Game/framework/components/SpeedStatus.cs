namespace AmmoRush.Framework.Components;

/// <summary>A status that speeds its receiver up; how much is <see cref="StatusBase.StatusAmount"/>, as the receiver reads it.</summary>
public class SpeedStatus : StatusBase
{
}
