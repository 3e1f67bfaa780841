using AmmoRush.Engine;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>An authored pair of ends with a uniform random pick between them; the movers draw their speeds and rests from it.</summary>
public sealed class MinMaxFloat
{
    /// <summary>The lower end.</summary>
    [Authored] public float Min;

    /// <summary>The upper end.</summary>
    [Authored] public float Max;

    /// <summary>A value from the shared random source in [<see cref="Min"/>, <see cref="Max"/>], both ends included.</summary>
    public float GetRandomValue() => Ambient.Random.Range(Min, Max);
}
