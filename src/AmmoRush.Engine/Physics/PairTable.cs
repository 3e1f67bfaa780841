using System.Reflection;
using Jitter2.Collision;

namespace AmmoRush.Engine.Physics;

/// <summary>
/// The physics library keeps the pairs of overlapping bounding boxes in a hash table that it
/// makes with at least 16,384 slots and walks whole on every full step: for a scene's few
/// dozen pairs that walk is most of the step. A new world's table is made small instead; the
/// library still grows it as it fills (to its own minimum size, once half full), and it is
/// walked and probed as before. The table has no public handle, so it is reached by
/// reflection; with a library that no longer has it, the world keeps the table it made.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots of a new world's table: room for about 250 pairs before it grows (the shipped levels reach about 90).</summary>
    internal const int StartSlots = 512;

    static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    /// <summary>Whether the library's table can be reached (tests).</summary>
    internal static bool CanShrink => ResizeMethod is not null;

    /// <summary>Gives the tree's empty pair table <see cref="StartSlots"/> slots; returns whether it could.</summary>
    internal static bool Shrink(DynamicTree tree)
    {
        if (ResizeMethod is null || PairsField!.GetValue(tree) is not { } pairs) return false;
        if (tree.HashSetInfo.Item2 != 0) return false;
        ResizeMethod.Invoke(pairs, [StartSlots]);
        return true;
    }
}
