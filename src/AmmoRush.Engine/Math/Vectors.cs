using System.Numerics;
using System.Runtime.CompilerServices;

namespace AmmoRush.Engine.Math;

/// <summary>Vector steps shared by everything that moves a node at a constant speed.</summary>
public static class Vectors
{
    /// <summary>
    /// The point <paramref name="maxStep"/> along the straight line from <paramref name="current"/>
    /// to <paramref name="goal"/>; exactly <paramref name="goal"/> when it is that close or closer,
    /// so a step never overshoots. A step of 0 or less, or one that is not a number, holds still,
    /// so a negative speed never carries a node away from its goal; so does a goal that is not a
    /// finite point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 MoveTowards(Vector3 current, Vector3 goal, float maxStep)
    {
        var delta = goal - current;
        float squared = delta.LengthSquared();
        // Most steps reach the goal. A distance whose square is at most the step's, compared
        // exactly (the square of a float fits a double), is at most the step, so the root is not
        // needed; everything else, a root that rounds down onto the step included, goes the long way.
        if (maxStep >= 0f && maxStep < float.PositiveInfinity && (double)squared <= (double)maxStep * maxStep) return goal;
        float distance = MathF.Sqrt(squared);
        if (!float.IsFinite(distance)) return current;
        if (distance == 0f || distance <= maxStep) return goal;
        if (!(maxStep > 0f)) return current;
        return current + delta * (maxStep / distance);
    }
}
