using System.Numerics;

namespace AmmoRush.Framework.Components;

/// <summary>Constant-speed steps towards a goal, shared by the components that move a node.</summary>
internal static class Motion
{
    /// <summary>
    /// The point <paramref name="maxStep"/> along the straight line from <paramref name="current"/>
    /// to <paramref name="goal"/>; exactly <paramref name="goal"/> when it is that close or closer,
    /// so a step never overshoots. A step of 0 or less holds still, so a negative speed never
    /// carries a node away from its goal.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 goal, float maxStep)
    {
        var delta = goal - current;
        float distance = delta.Length();
        if (distance == 0f || distance <= maxStep) return goal;
        if (!(maxStep > 0f)) return current;
        return current + delta * (maxStep / distance);
    }
}
