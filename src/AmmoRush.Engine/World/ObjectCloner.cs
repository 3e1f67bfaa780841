/*
 * Builds a second object tree from a first in two passes that share one map from each original
 * object, node and component to its copy. CopyTree makes the objects and fills the map; Clone then
 * runs CopyFields over the component pairs collected on the way. CopyFields leaves simple values
 * to Recycling and handles events, references, collections and records itself, calling back into
 * itself through CopyValue for nested records.
 */
namespace AmmoRush.Engine.World;

/// <summary>
/// Deep copies of object trees for spawning: every object, node and component with its authored
/// field values. References that point into the original tree are redirected into the copy;
/// references outside it (other scene objects, templates, data assets) are kept.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// The returned root has no parent and keeps the original's local pose, so the caller places
    /// it, as ObjectPool.Take does.
    /// </summary>
    public static SceneObject Clone(SceneObject original)
    {
        // Keys are compared by identity, so two originals that count as equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, map, pairs);
        // Fields wait until the whole tree is in the map. A root component may refer to a child,
        // which CopyTree reaches only after the root's components; copied any earlier, that
        // reference would still point at the original child.
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveRaw(src.ActiveSelf);
        dst.Node.SetLocalPoseRaw(src.Node.LocalPosition, src.Node.LocalRotation, src.Node.LocalScale);
        map[src] = dst;
        map[src.Node] = dst.Node;
        foreach (var c in src.ComponentList)
        {
            // A skipped component never enters the map, so a reference to it from elsewhere in the
            // tree keeps pointing at the original.
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.SetEnabledRaw(c.Enabled);
            copy.Attach(dst);
            dst.ComponentList.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < src.Node.ChildCount; i++)
        {
            var child = src.Node.GetChild(i).Object;
            if (!child.IsAlive) continue;
            var childCopy = CopyTree(child, map, pairs);
            dst.Node.AttachChildRaw(childCopy.Node);
        }
        return dst;
    }

    /// <summary>Copies the authored fields of one instance onto another of the same type.</summary>
    internal static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        // Plain and asset values go through the copy made once per type, the one a pool's reuses
        // use, instead of being boxed one by one through reflection.
        Recycling.CopyPlain(from, to);
        foreach (var f in AuthoredFields.Of(from.GetType()))
        {
            if (f.Kind is (FieldKind.Plain or FieldKind.Asset)) continue;
            var value = f.Info.GetValue(from);
            if (f.Kind == FieldKind.Event)
            {
                // Calls are added to the event the new instance already holds, if its constructor
                // made one. A null source event adds none, yet the copy still ends up with an
                // event object.
                var target = (SceneEvent?)f.Info.GetValue(to);
                if (target is null) { target = new SceneEvent(); f.Info.SetValue(to, target); }
                if (value is SceneEvent ev)
                    foreach (var call in ev.Bound)
                        target.AddBound(call.Retarget(Remap(call.Target, map), RemapArgument(call.Argument, map)));
                continue;
            }
            f.Info.SetValue(to, CopyValue(value, f.Kind, f.ElementKind, f.Type, f.ElementType, map));
        }
    }

    static object? RemapArgument(object? arg, Dictionary<object, object> map) =>
        arg is not null && map.TryGetValue(arg, out var m) ? m : arg;

    static T Remap<T>(T value, Dictionary<object, object> map) where T : class =>
        map.TryGetValue(value, out var m) ? (T)m : value;

    static object? CopyValue(object? value, FieldKind kind, FieldKind elementKind, Type type, Type? elementType, Dictionary<object, object> map)
    {
        if (value is null) return null;
        switch (kind)
        {
            case FieldKind.Plain:
            case FieldKind.Asset:
                return value;
            case FieldKind.ObjectRef:
            case FieldKind.NodeRef:
            case FieldKind.ComponentRef:
                // A miss means the target lies outside the copied tree, so the reference is shared
                // with the original.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case FieldKind.List:
                {
                    var src = (System.Collections.IList)value;
                    var dst = (System.Collections.IList)Activator.CreateInstance(type)!;
                    // Null items come back as null and are still added, so indexes match the
                    // source list.
                    foreach (var item in src) dst.Add(CopyValue(item, elementKind, FieldKind.Plain, elementType!, null, map));
                    return dst;
                }
            case FieldKind.Array:
                {
                    var src = (Array)value;
                    var dst = Array.CreateInstance(elementType!, src.Length);
                    for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), elementKind, FieldKind.Plain, elementType!, null, map), i);
                    return dst;
                }
            case FieldKind.Record:
                {
                    // The value's runtime type is used, so a record of a derived type keeps that
                    // type. Records are not entered in the map: one record held by two fields
                    // becomes two copies.
                    var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                    CopyFields(value, copy, map);
                    return copy;
                }
            default:
                return value;
        }
    }
}
