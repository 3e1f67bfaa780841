using System.Globalization;
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Util;

/// <summary>
/// Small helpers the game's components share: parsing, shuffling and random picks, vector and
/// transform tweaks, percentages, list filters and UI conveniences. Random draws come from the
/// running game's shared source (shuffles from its second source) and logs go to its log, so a
/// replay with the same seed repeats them.
/// </summary>
public static partial class Helpers
{
    const NumberStyles IntStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// Reads the integers in <paramref name="str"/> between occurrences of <paramref name="separator"/>
    /// ("7...4...9..." → 7, 4, 9). Empty pieces are dropped; a piece that is not a whole decimal
    /// integer is logged as an error and skipped.
    /// </summary>
    public static List<int> GetIntsFromString(string str, string separator)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentException.ThrowIfNullOrEmpty(separator);
        var result = new List<int>();
        foreach (var piece in str.Split(separator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(piece, IntStyle, CultureInfo.InvariantCulture, out int value))
            {
                result.Add(value);
                continue;
            }
            var log = Ambient.Log;
            log.Error("Value in string was not an int.");
            log.Error(DescribeParseFailure(piece));
        }
        return result;
    }

    /// <summary>Why a piece failed to parse: out of range when it has the form of an integer, badly formed otherwise.</summary>
    static string DescribeParseFailure(string piece)
    {
        var span = piece.AsSpan().Trim();
        if (span.Length > 0 && (span[0] == '+' || span[0] == '-')) span = span[1..];
        bool digitsOnly = span.Length > 0;
        foreach (char c in span) digitsOnly &= c is >= '0' and <= '9';
        return digitsOnly
            ? $"Value \"{piece}\" was either too large or too small for an Int32."
            : $"Input string \"{piece}\" was not in a correct format.";
    }

    /// <summary>Shuffles the list in place (Fisher–Yates) with the shuffle source, so the shared source is left as it was.</summary>
    public static void Shuffle<T>(ref List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = Ambient.ShuffleRandom;
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Range(0, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Shuffles the array in place (Fisher–Yates) with the shuffle source, so the shared source is left as it was.</summary>
    public static void Shuffle<T>(ref T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var random = Ambient.ShuffleRandom;
        int n = array.Length;
        while (n > 1)
        {
            int k = random.Range(0, n);
            n--;
            (array[k], array[n]) = (array[n], array[k]);
        }
    }

    /// <summary>An element at an index drawn uniformly from the shared source.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The container is empty.</exception>
    public static T GetRandomElement<T>(IReadOnlyList<T> container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container.Count == 0) throw EmptyContainer(nameof(container));
        return container[Ambient.Random.Range(0, container.Count)];
    }

    /// <inheritdoc cref="GetRandomElement{T}(IReadOnlyList{T})"/>
    public static T GetRandomElement<T>(IEnumerable<T> container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container is IReadOnlyList<T> list) return GetRandomElement(list);
        // Read the sequence once, so a sequence made on the fly is not run twice.
        return GetRandomElement((IReadOnlyList<T>)new List<T>(container));
    }

    static ArgumentOutOfRangeException EmptyContainer(string name) =>
        new(name, "There is no element to pick: the container is empty.");

    public static Vector3 ReplaceX(Vector3 origin, float replacement) => origin with { X = replacement };
    public static Vector3 ReplaceY(Vector3 origin, float replacement) => origin with { Y = replacement };
    public static Vector3 ReplaceZ(Vector3 origin, float replacement) => origin with { Z = replacement };

    /// <summary>
    /// Turns <paramref name="origin"/> about the world's up axis to face <paramref name="target"/>,
    /// staying upright. A target straight above or below leaves the rotation as it is.
    /// </summary>
    public static void LookAtY(Node origin, Node target)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        var from = origin.Position;
        var to = target.Position;
        origin.LookAt(new Vector3(to.X, from.Y, to.Z), Rotations.Up);
    }

    /// <summary>A point on the segment between the two, drawn uniformly by its distance back from <paramref name="target"/>.</summary>
    public static Vector3 GetRandomVector3Between(Vector3 starting, Vector3 target)
    {
        float distance = Vector3.Distance(starting, target);
        float r = Ambient.Random.Range(0f, distance);
        var direction = target - starting;
        float length = direction.Length();
        var unit = length > 0.00001f ? direction / length : Vector3.Zero;
        return target - r * unit;
    }

    /// <summary>Resets the chosen parts, in this order: the world position to the origin, the local rotation to none, the local scale to one.</summary>
    public static void ResetTransformation(Node transform, bool resetPosition, bool resetRotation, bool resetScale)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (resetPosition) transform.Position = Vector3.Zero;
        if (resetRotation) transform.LocalRotation = Quaternion.Identity;
        if (resetScale) transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Resets each direct child in order (see <see cref="ResetTransformation"/>) and, when
    /// <paramref name="isRecursive"/>, its own children before the next child. The node itself is left as it is.
    /// </summary>
    public static void ResetChildTransformations(Node transform, bool isRecursive, bool resetPosition, bool resetRotation, bool resetScale)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            ResetTransformation(child, resetPosition, resetRotation, resetScale);
            if (isRecursive) ResetChildTransformations(child, true, resetPosition, resetRotation, resetScale);
        }
    }

    /// <summary>True when the mask holds the layer; the layer is taken modulo 32, so 40 tests as 8.</summary>
    public static bool Contains(LayerMask layerMask, int layer)
    {
        int mask = layerMask.Value;
        int bit = 1 << (layer & 31);
        return (mask | bit) == mask;
    }
}
