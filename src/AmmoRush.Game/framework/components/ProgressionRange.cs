using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>An authored span of progression levels, both ends included.</summary>
public sealed class ProgressionRange
{
    /// <summary>The lowest progression level of the range, included.</summary>
    [Authored] public int MinLevel;

    /// <summary>The highest progression level of the range, included.</summary>
    [Authored] public int MaxLevel;

    /// <summary>True when <see cref="MinLevel"/> ≤ <paramref name="value"/> ≤ <see cref="MaxLevel"/>; a range whose ends are swapped contains nothing.</summary>
    public bool Contains(int value) => MinLevel <= value && value <= MaxLevel;
}
