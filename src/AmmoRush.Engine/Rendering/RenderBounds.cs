using System.Numerics;

namespace AmmoRush.Engine.Rendering;

/// <summary>An axis-aligned box in world space, from its smallest to its largest corner.</summary>
public readonly record struct RenderBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
}
