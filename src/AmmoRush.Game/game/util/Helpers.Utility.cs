using System.Buffers;
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Util;

public static partial class Helpers
{
    // ---- texts and colours ----

    /// <summary>Empties the field's text (its change event fires when it held any).</summary>
    public static void Clear(InputField inputField) => NotNull(inputField).Text = string.Empty;

    public static void Clear(UiText text) => NotNull(text).Text = string.Empty;

    public static void Clear(TextLabel text) => NotNull(text).Text = string.Empty;

    public static void SetAlpha(SpriteRenderer renderer, float alpha)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Colour = renderer.Colour.WithAlpha(alpha);
    }

    public static void SetAlpha(Image image, float alpha)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Colour = image.Colour.WithAlpha(alpha);
    }

    public static void SetAlpha(TextLabel text, float alpha) => NotNull(text).Alpha = alpha;

    /// <summary>
    /// Sets the alpha as a byte (0 to 255) and brings r, g and b to byte steps as well: each
    /// becomes (int)(c × 255) wrapped into 0..255, over 255. So (1, 0.5, 0.25) with 128 gives
    /// (1, 127/255, 63/255, 128/255).
    /// </summary>
    /// <remarks>An integer constant such as <c>1</c> picks this form (1/255, nearly clear); write <c>1f</c> for the float form.</remarks>
    public static void SetAlpha(SpriteRenderer renderer, byte alpha)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var c = renderer.Colour;
        renderer.Colour = new Colour(ToByteStep(c.R), ToByteStep(c.G), ToByteStep(c.B), alpha / 255f);
    }

    static float ToByteStep(float channel) => unchecked((byte)(int)(channel * 255f)) / 255f;

    static T NotNull<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value, typeof(T).Name);
        return value;
    }

    // ---- numbers ----

    /// <summary><paramref name="percent"/>% of <paramref name="original"/>, truncated toward zero (7% of 50 is 3); the product wraps on overflow.</summary>
    public static int GetPercent(int original, int percent) => unchecked(original * percent) / 100;

    public static float GetPercent(float original, int percent) => original * percent / 100f;

    public static Vector2 GetPercent(Vector2 original, int percent) => original * percent / 100f;

    public static Vector3 GetPercent(Vector3 original, int percent) => original * percent / 100f;

    /// <summary>The n-th term of an arithmetic sequence: (n − 1) × increment + start.</summary>
    public static float ArithmeticAn(float startingNumber, int n, float increment) => (n - 1) * increment + startingNumber;

    /// <summary>The sum of an arithmetic sequence of n terms from its first and last: (first + last) × n / 2.</summary>
    public static float ArithmeticSn(float firstNumber, float lastNumber, int n) => (firstNumber + lastNumber) * n * 0.5f;

    // ---- random picks ----

    /// <summary>A random element of the pool that is not in the exclusion list.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Every pool element is excluded (or the pool is empty).</exception>
    public static T GetRandomUniqueFromLists<T>(List<T> arrayPool, List<T> arrayExclude)
    {
        ArgumentNullException.ThrowIfNull(arrayPool);
        ArgumentNullException.ThrowIfNull(arrayExclude);
        var allowed = new List<T>(arrayPool.Count);
        foreach (var item in arrayPool)
            if (!arrayExclude.Contains(item)) allowed.Add(item);
        return GetRandomElement((IReadOnlyList<T>)allowed);
    }

    /// <summary>Removes and returns an element at an index drawn from the shared source.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The container is empty.</exception>
    public static T GetRandomElementAndRemove<T>(List<T> container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container.Count == 0) throw EmptyContainer(nameof(container));
        int index = Ambient.Random.Range(0, container.Count);
        var item = container[index];
        container.RemoveAt(index);
        return item;
    }

    /// <summary>Three angles in degrees, each 360 × a value drawn in [0, 1], drawn x, then y, then z.</summary>
    public static Vector3 GetRandomVector()
    {
        var random = Ambient.Random;
        float x = 360f * random.Range(0f, 1f);
        float y = 360f * random.Range(0f, 1f);
        float z = 360f * random.Range(0f, 1f);
        return new Vector3(x, y, z);
    }

    /// <summary>Three values drawn in [min, max], x, then y, then z.</summary>
    public static Vector3 GetRandomVector(float min, float max)
    {
        var random = Ambient.Random;
        float x = random.Range(min, max);
        float y = random.Range(min, max);
        float z = random.Range(min, max);
        return new Vector3(x, y, z);
    }

    /// <summary>A coin flip from the shared source.</summary>
    public static bool GetRandomBoolean() => Ambient.Random.Range(0, 2) == 0;

    /// <summary>True with a chance of <paramref name="percent"/> in 101: a draw from 0 to 100 below it (0 never, 101 always).</summary>
    public static bool GetRandomBoolean(int percent) => Ambient.Random.Range(0, 101) < percent;

    // ---- lists of positions ----

    /// <summary>A new list of the positions with z replaced.</summary>
    public static List<Vector3> ReplazeAllZ(List<Vector3> list, float replacement)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<Vector3>(list.Count);
        foreach (var v in list) result.Add(v with { Z = replacement });
        return result;
    }

    /// <summary>
    /// Thins a path: keeps the first position, then each one farther than <paramref name="distance"/>
    /// from the last kept. The last two positions are never kept, so two or fewer give an empty list.
    /// </summary>
    public static List<Vector3> FilterVector3ListByDistance(List<Vector3> list, float distance)
    {
        ArgumentNullException.ThrowIfNull(list);
        var result = new List<Vector3>();
        var lastKept = Vector3.Zero;
        for (int i = 0; i < list.Count - 2; i++)
        {
            var p = list[i];
            if (result.Count == 0 || Vector3.Distance(p, lastKept) > distance)
            {
                result.Add(p);
                lastKept = p;
            }
        }
        return result;
    }

    /// <summary>
    /// The first position of <paramref name="firstList"/> that lies within <paramref name="minDistance"/>
    /// of some position of <paramref name="secondList"/>, or the origin when none does. Logs the two counts.
    /// </summary>
    public static Vector3 GetIntersectionPoint(List<Vector3> firstList, List<Vector3> secondList, float minDistance)
    {
        ArgumentNullException.ThrowIfNull(firstList);
        ArgumentNullException.ThrowIfNull(secondList);
        Ambient.Log.Info(Format.Apply("{0}/{1}", firstList.Count, secondList.Count));
        foreach (var p in firstList)
            foreach (var q in secondList)
                if (Vector3.Distance(p, q) <= minDistance) return p;
        return Vector3.Zero;
    }

    /// <summary>
    /// The vector of the list closest to <paramref name="origin"/>. On a tie the last one met
    /// wins, walking from element 0 and then from the end down to element 1.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The list is empty (a warning is logged first).</exception>
    public static Vector2 GetClosestVector2From(Vector2 origin, Vector2[] others)
    {
        ArgumentNullException.ThrowIfNull(others);
        return ClosestVector2(origin, others);
    }

    /// <inheritdoc cref="GetClosestVector2From(Vector2, Vector2[])"/>
    public static Vector2 GetClosestVector2From(Vector2 origin, List<Vector2> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        return ClosestVector2(origin, others);
    }

    static Vector2 ClosestVector2(Vector2 origin, IReadOnlyList<Vector2> others) => Closest(origin, others, Vector2.Distance);

    /// <summary>
    /// The element nearest <paramref name="origin"/>, walking from the last to the second and
    /// keeping the first on a tie, so that the first element wins when all are equally far.
    /// </summary>
    static T Closest<T>(T origin, IReadOnlyList<T> others, Func<T, T, float> distance)
    {
        CheckNotEmpty(others.Count, nameof(others));
        var best = others[0];
        float bestDistance = distance(origin, best);
        for (int i = others.Count - 1; i >= 1; i--)
        {
            float d = distance(origin, others[i]);
            if (d < bestDistance)
            {
                best = others[i];
                bestDistance = d;
            }
        }
        return best;
    }

    /// <inheritdoc cref="GetClosestVector2From(Vector2, Vector2[])"/>
    public static Vector3 GetClosestVector3From(Vector3 origin, List<Vector3> others)
    {
        ArgumentNullException.ThrowIfNull(others);
        return Closest(origin, others, Vector3.Distance);
    }

    static void CheckNotEmpty(int count, string name)
    {
        if (count > 0) return;
        Ambient.Log.Warning("The list of other vectors is empty");
        throw new ArgumentOutOfRangeException(name, "There is no element 0: the list of other vectors is empty.");
    }

    public static Vector2 SetX(Vector2 vector, float x) => vector with { X = x };
    public static Vector2 SetY(Vector2 vector, float y) => vector with { Y = y };
    public static Vector2 AddX(Vector2 vector, float x) => vector with { X = vector.X + x };
    public static Vector2 AddY(Vector2 vector, float y) => vector with { Y = vector.Y + y };

    // ---- collections ----

    /// <summary>Logs at info level the prefix, the container as JSON, and the suffix.</summary>
    public static void LogContents<T>(IEnumerable<T> container, string prefix, string suffix)
    {
        ArgumentNullException.ThrowIfNull(container);
        Ambient.Log.Info(prefix + Format.ToJson(container) + suffix);
    }

    /// <summary>The elements of <paramref name="baseList"/> (duplicates kept, in order) that <paramref name="listToSubstract"/> does not contain; both inputs stay as they are.</summary>
    public static List<T> DistinctSubtractArrays<T>(List<T> baseList, List<T> listToSubstract) =>
        DistinctSubtractArrays((IEnumerable<T>)baseList, listToSubstract);

    /// <inheritdoc cref="DistinctSubtractArrays{T}(List{T}, List{T})"/>
    public static List<T> DistinctSubtractArrays<T>(IEnumerable<T> baseList, IEnumerable<T> listToSubstract)
    {
        ArgumentNullException.ThrowIfNull(baseList);
        ArgumentNullException.ThrowIfNull(listToSubstract);
        var removed = new HashSet<T>(listToSubstract);
        var result = new List<T>();
        foreach (var item in baseList)
            if (!removed.Contains(item)) result.Add(item);
        return result;
    }

    /// <summary>Calls <paramref name="action"/> for each element in order.</summary>
    public static void MyForeach<T>(IEnumerable<T> container, Action<T> action) => MyForeach(container, action, false);

    /// <summary>Calls <paramref name="action"/> for each element in order, or only for the first one when <paramref name="break"/> is set.</summary>
    public static void MyForeach<T>(IEnumerable<T> container, Action<T> action, bool @break)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in container)
        {
            action(item);
            if (@break) return;
        }
    }

    // ---- scene objects ----

    public static void Disable(SceneObject gameObject) => NotNull(gameObject).SetActive(false);

    public static void Enable(SceneObject gameObject) => NotNull(gameObject).SetActive(true);

    /// <summary>Calls <paramref name="action"/> for each direct child in order, as the children were when the call began.</summary>
    public static void Foreach(Node transform, Action<Node> action)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(action);
        int count = transform.ChildCount;
        if (count == 0) return;
        // The action may move children to other parents; walk a copy so none is skipped.
        var children = ArrayPool<Node>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) children[i] = transform.GetChild(i);
            for (int i = 0; i < count; i++) action(children[i]);
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<Node>.Shared.Return(children);
        }
    }

    /// <summary>Destroys every child's object, last first, at the end of the frame through the scene.</summary>
    /// <exception cref="InvalidOperationException">The node has children but is not in a live scene.</exception>
    public static void DestroyChildren(Node transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.ChildCount == 0) return;
        var scene = transform.Object.Scene
            ?? throw new InvalidOperationException($"'{transform.Object.Name}' is not in a live scene, so its children cannot be destroyed.");
        for (int i = transform.ChildCount - 1; i >= 0; i--) scene.Destroy(transform.GetChild(i).Object);
    }
}
