using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace AmmoRush.Engine.World;

/// <summary>
/// Making a pooled copy like new again: its tree is checked against the template's, every
/// object gets the template's activity, tag, layer and (below the root) local pose, every
/// component the template's enabled flag and authored plain values, then its own reset.
/// </summary>
internal static class Recycling
{
    // Per type: one copy of its authored plain and asset fields, so that a spawn or a reuse
    // boxes nothing; null for a type with none.
    static readonly ConcurrentDictionary<Type, Action<object, object>?> PlainCopiers = new();

    /// <summary>Throws unless every component in <paramref name="template"/>'s tree can be reused.</summary>
    internal static void CheckPoolable(SceneObject template)
    {
        foreach (var c in template.ComponentList)
        {
            if (c.IsDestroyed) continue;
            if (c is not IReusable)
                throw new InvalidOperationException($"'{template.Name}' cannot be pooled: its {c.GetType().Name} is not reusable.");
        }
        for (int i = 0; i < template.Node.ChildCount; i++)
        {
            var child = template.Node.GetChild(i).Object;
            if (child.IsAlive) CheckPoolable(child);
        }
    }

    /// <summary>Makes <paramref name="copy"/> like a new copy of <paramref name="template"/>; false when its tree no longer matches.</summary>
    internal static bool Restore(SceneObject copy, SceneObject template)
    {
        if (!SameShape(copy, template)) return false;
        RestoreTree(copy, template, isRoot: true);
        return true;
    }

    static bool SameShape(SceneObject copy, SceneObject template)
    {
        var own = copy.ComponentList;
        var theirs = template.ComponentList;
        int j = 0;
        for (int i = 0; i < theirs.Count; i++)
        {
            if (theirs[i].IsDestroyed) continue;
            if (j >= own.Count || own[j].GetType() != theirs[i].GetType()) return false;
            j++;
        }
        if (j != own.Count) return false;
        int children = 0;
        for (int i = 0; i < template.Node.ChildCount; i++)
        {
            var child = template.Node.GetChild(i).Object;
            if (!child.IsAlive) continue;
            if (children >= copy.Node.ChildCount || !SameShape(copy.Node.GetChild(children).Object, child)) return false;
            children++;
        }
        return children == copy.Node.ChildCount;
    }

    static void RestoreTree(SceneObject copy, SceneObject template, bool isRoot)
    {
        copy.Revive();
        copy.Tag = template.Tag;
        copy.Layer = template.Layer;
        copy.SetActiveRaw(template.ActiveSelf);
        if (!isRoot) copy.Node.SetLocalPoseRaw(template.Node.LocalPosition, template.Node.LocalRotation, template.Node.LocalScale);
        var own = copy.ComponentList;
        var theirs = template.ComponentList;
        int j = 0;
        for (int i = 0; i < theirs.Count; i++)
        {
            var from = theirs[i];
            if (from.IsDestroyed) continue;
            var to = own[j++];
            to.ClearLifecycle();
            to.SetEnabledRaw(from.Enabled);
            PlainCopier(to.GetType())?.Invoke(from, to);
            ((IReusable)to).ResetForReuse();
        }
        int children = 0;
        for (int i = 0; i < template.Node.ChildCount; i++)
        {
            var child = template.Node.GetChild(i).Object;
            if (!child.IsAlive) continue;
            RestoreTree(copy.Node.GetChild(children++).Object, child, isRoot: false);
        }
    }

    /// <summary>Copies the authored plain and asset fields of <paramref name="from"/> onto <paramref name="to"/>, of the same type (a component or a record).</summary>
    internal static void CopyPlain(object from, object to) => PlainCopier(to.GetType())?.Invoke(from, to);

    static Action<object, object>? PlainCopier(Type type) => PlainCopiers.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        foreach (var f in AuthoredFields.Of(t))
        {
            if (f.Kind is FieldKind.Plain or FieldKind.Asset) fields.Add(f.Info);
        }
        if (fields.Count == 0) return null;
        // A pooled type's copy runs at every reuse, so it is compiled where the runtime compiles
        // code. Any other type is copied a few times as levels load, and a copy of the values'
        // bytes is made at once; so is every type's in the program compiled ahead of time, which
        // has no compiler to run (an expression would be interpreted, slowly and allocating).
        if (!typeof(IReusable).IsAssignableFrom(t) || !RuntimeFeature.IsDynamicCodeCompiled) return FieldBytesCopy.For(t, fields).Copy;
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var source = Expression.Variable(t, "source");
        var target = Expression.Variable(t, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, t)),
            Expression.Assign(target, Expression.Convert(to, t)),
        };
        foreach (var f in fields) body.Add(Expression.Assign(Expression.Field(target, f), Expression.Field(source, f)));
        return Expression.Lambda<Action<object, object>>(Expression.Block(new[] { source, target }, body), from, to).Compile();
    });
}
