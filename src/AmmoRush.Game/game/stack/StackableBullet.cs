namespace AmmoRush.Game.Stack;

/// <summary>The bullet item of the ammunition stack: the component on the stacked bullet's template.</summary>
public sealed class StackableBullet : StackableBase
{
}
