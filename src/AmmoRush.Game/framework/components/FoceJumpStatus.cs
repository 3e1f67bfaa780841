namespace AmmoRush.Framework.Components;

/// <summary>A status that makes its receiver jump; how hard is <see cref="StatusBase.StatusAmount"/>, as the receiver reads it.</summary>
public class FoceJumpStatus : StatusBase
{
}
