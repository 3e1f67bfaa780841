using System.Collections;
using System.Globalization;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Compares what files load to: object trees (names, activity, tags, layers, poses, components,
/// their enabled flags and every authored field value, bound calls included) and data assets.
/// References into the trees compared are equal when they lead to the same place in each;
/// references outside them (template prototypes, data assets) are equal when they are the same
/// instance, or, for loads from two libraries, when they load to the same thing themselves.
/// </summary>
public sealed class LoadedComparer
{
    readonly bool _sameLibrary;
    readonly Dictionary<(object, object), string?> _outside = new(new PairComparer());
    Locator _left = Locator.None;
    Locator _right = Locator.None;

    /// <param name="sameLibrary">
    /// True when both sides were loaded through one library, so that templates and data assets
    /// they name are shared instances; false to compare those by what they hold.
    /// </param>
    public LoadedComparer(bool sameLibrary = true) => _sameLibrary = sameLibrary;

    /// <summary>The first difference between two loads of a scene or template file, or null when they are the same.</summary>
    public string? Difference(IReadOnlyList<SceneObject> left, IReadOnlyList<SceneObject> right) =>
        Within(new Locator(left), new Locator(right), () => Trees(left, right));

    /// <summary>The first difference between two loads of a data asset file, or null when they are the same.</summary>
    public string? Difference(DataAsset left, DataAsset right) =>
        Within(Locator.None, Locator.None, () => left.AssetPath != right.AssetPath
            ? $"asset path {left.AssetPath} / {right.AssetPath}"
            : Record(left, right, "fields"));

    /// <summary>
    /// The first difference between two values of one field, references into the trees rooted at
    /// <paramref name="leftRoot"/> and <paramref name="rightRoot"/> taken by their place below
    /// them (null roots: every reference is outside).
    /// </summary>
    public string? ValueDifference(object? left, object? right, SceneObject? leftRoot = null, SceneObject? rightRoot = null) =>
        Within(leftRoot is null ? Locator.None : new Locator(new[] { leftRoot }),
            rightRoot is null ? Locator.None : new Locator(new[] { rightRoot }),
            () => Value(left, right, "value"));

    string? Within(Locator left, Locator right, Func<string?> compare)
    {
        var (oldLeft, oldRight) = (_left, _right);
        (_left, _right) = (left, right);
        try
        {
            return compare();
        }
        finally
        {
            (_left, _right) = (oldLeft, oldRight);
        }
    }

    string? Trees(IReadOnlyList<SceneObject> left, IReadOnlyList<SceneObject> right)
    {
        if (left.Count != right.Count) return $"{left.Count} / {right.Count} root objects";
        for (int i = 0; i < left.Count; i++)
            if (Object(left[i], right[i], $"objects[{i}]") is { } d) return d;
        return null;
    }

    string? Object(SceneObject a, SceneObject b, string at)
    {
        at = $"{at} ({a.Name})";
        if (a.Name != b.Name) return $"{at}: name {a.Name} / {b.Name}";
        if (a.ActiveSelf != b.ActiveSelf) return $"{at}: active {a.ActiveSelf} / {b.ActiveSelf}";
        if (a.Tag != b.Tag) return $"{at}: tag {a.Tag} / {b.Tag}";
        if (a.Layer != b.Layer) return $"{at}: layer {a.Layer} / {b.Layer}";
        if (a.Node.LocalPosition != b.Node.LocalPosition) return $"{at}: position {a.Node.LocalPosition} / {b.Node.LocalPosition}";
        if (a.Node.LocalRotation != b.Node.LocalRotation) return $"{at}: rotation {a.Node.LocalRotation} / {b.Node.LocalRotation}";
        if (a.Node.LocalScale != b.Node.LocalScale) return $"{at}: scale {a.Node.LocalScale} / {b.Node.LocalScale}";
        if (a.Components.Count != b.Components.Count) return $"{at}: {a.Components.Count} / {b.Components.Count} components";
        for (int i = 0; i < a.Components.Count; i++)
        {
            var (ca, cb) = (a.Components[i], b.Components[i]);
            var where = $"{at}.components[{i}] ({ca.GetType().Name})";
            if (ca.GetType() != cb.GetType()) return $"{where}: type {ca.GetType().Name} / {cb.GetType().Name}";
            if (ca.Enabled != cb.Enabled) return $"{where}: enabled {ca.Enabled} / {cb.Enabled}";
            if (Record(ca, cb, where) is { } d) return d;
        }
        if (a.Node.ChildCount != b.Node.ChildCount) return $"{at}: {a.Node.ChildCount} / {b.Node.ChildCount} children";
        for (int i = 0; i < a.Node.ChildCount; i++)
            if (Object(a.Node.GetChild(i).Object, b.Node.GetChild(i).Object, $"{at}.children[{i}]") is { } d) return d;
        return null;
    }

    /// <summary>Every authored field of two objects of one type.</summary>
    string? Record(object a, object b, string at)
    {
        if (a.GetType() != b.GetType()) return $"{at}: type {a.GetType().Name} / {b.GetType().Name}";
        foreach (var field in AuthoredFields.Of(a.GetType()))
            if (Value(field.Info.GetValue(a), field.Info.GetValue(b), $"{at}.{field.Name}") is { } d) return d;
        return null;
    }

    string? Value(object? a, object? b, string at)
    {
        if (a is null || b is null) return a is null && b is null ? null : $"{at}: {Show(a)} / {Show(b)}";
        if (a.GetType() != b.GetType()) return $"{at}: {Show(a)} / {Show(b)}";
        switch (a)
        {
            case SceneObject oa: return Reference(oa, (SceneObject)b, at);
            case Node na: return Reference(na.Object, ((Node)b).Object, at);
            case Component ca: return ComponentReference(ca, (Component)b, at);
            case DataAsset da: return Outside(da, b, at, () => Difference(da, (DataAsset)b));
            case SceneEvent ea: return Event(ea, (SceneEvent)b, at);
            case string or decimal: return Equals(a, b) ? null : $"{at}: {Show(a)} / {Show(b)}";
            case IList la:
                var lb = (IList)b;
                if (la.Count != lb.Count) return $"{at}: {la.Count} / {lb.Count} items";
                for (int i = 0; i < la.Count; i++)
                    if (Value(la[i], lb[i], $"{at}[{i}]") is { } d) return d;
                return null;
        }
        if (AuthoredFields.IsPlain(a.GetType())) return Equals(a, b) ? null : $"{at}: {Show(a)} / {Show(b)}";
        return Record(a, b, at);
    }

    string? ComponentReference(Component a, Component b, string at)
    {
        if (a.OwnerOrNull is not { } oa || b.OwnerOrNull is not { } ob) return ReferenceEquals(a, b) ? null : $"{at}: a component on no object";
        if (Reference(oa, ob, at) is { } d) return d;
        int ia = IndexOf(oa.Components, a), ib = IndexOf(ob.Components, b);
        return ia == ib ? null : $"{at}: component {ia} / {ib} of {oa.Name}";
    }

    static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    /// <summary>Objects inside the compared trees by their place; others by identity, or by what they load to.</summary>
    string? Reference(SceneObject a, SceneObject b, string at)
    {
        var pa = _left.Place(a);
        var pb = _right.Place(b);
        if (pa is not null || pb is not null) return pa == pb ? null : $"{at}: reference to {pa ?? a.Name} / {pb ?? b.Name}";
        var (ta, tb) = (Top(a), Top(b));
        var (ia, ib) = (Locator.PathBelow(ta, a), Locator.PathBelow(tb, b));
        if (ia != ib) return $"{at}: reference to {a.Name} / {b.Name}";
        return Outside(ta, tb, at, () => Within(new Locator(new[] { ta }), new Locator(new[] { tb }), () => Object(ta, tb, "template")));
    }

    string? Outside(object a, object b, string at, Func<string?> compare)
    {
        if (ReferenceEquals(a, b)) return null;
        if (_sameLibrary) return $"{at}: different instances outside the trees compared";
        if (_outside.TryGetValue((a, b), out var known)) return known;
        _outside[(a, b)] = null; // a pair that leads back to itself is taken as the same while it is compared
        var d = compare();
        _outside[(a, b)] = d;
        return d is null ? null : $"{at}: {d}";
    }

    string? Event(SceneEvent a, SceneEvent b, string at)
    {
        if (a.Bound.Count != b.Bound.Count) return $"{at}: {a.Bound.Count} / {b.Bound.Count} bound calls";
        for (int i = 0; i < a.Bound.Count; i++)
        {
            var (x, y) = (a.Bound[i], b.Bound[i]);
            var where = $"{at}.bound[{i}]";
            if (x.Method != y.Method) return $"{where}: calls {x.Method.Name} / {y.Method.Name}";
            if (x.HasArgument != y.HasArgument) return $"{where}: argument given {x.HasArgument} / {y.HasArgument}";
            if (ComponentReference(x.Target, y.Target, where + ".target") is { } d) return d;
            if (Value(x.Argument, y.Argument, where + ".argument") is { } e) return e;
        }
        return null;
    }

    static SceneObject Top(SceneObject o)
    {
        while (o.Node.Parent is { } p) o = p.Object;
        return o;
    }

    static string Show(object? value) => value switch
    {
        null => "null",
        string s => JsonText.Quote(s),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        SceneObject o => o.Name,
        _ => value.ToString() ?? value.GetType().Name,
    };

    /// <summary>Places of objects in a list of trees: the root's index, then child indices ("0/2/1").</summary>
    sealed class Locator
    {
        public static readonly Locator None = new(Array.Empty<SceneObject>());

        readonly IReadOnlyList<SceneObject> _roots;

        public Locator(IReadOnlyList<SceneObject> roots) => _roots = roots;

        public string? Place(SceneObject o)
        {
            if (_roots.Count == 0) return null;
            var steps = new List<int>();
            for (var current = o; ; current = current.Node.Parent!.Object)
            {
                for (int r = 0; r < _roots.Count; r++)
                {
                    if (!ReferenceEquals(_roots[r], current)) continue;
                    steps.Add(r);
                    steps.Reverse();
                    return string.Join('/', steps);
                }
                if (current.Node.Parent is null) return null;
                steps.Add(current.Node.SiblingIndex);
            }
        }

        public static string PathBelow(SceneObject top, SceneObject o) => new Locator(new[] { top }).Place(o) ?? "";
    }

    sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((object, object) pair) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item1), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(pair.Item2));
    }
}
