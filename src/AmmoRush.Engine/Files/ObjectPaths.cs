using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Finds objects by path in the trees of one file: names joined by '/'. In a scene file the
/// first name is a root object's; in a template file (and inside a template instance) the path
/// starts below the root, and "" is the root itself. Two siblings of the same name on the way
/// make a path ambiguous, which is an error rather than a silent pick.
/// </summary>
internal sealed class ObjectPaths
{
    readonly IReadOnlyList<SceneObject> _roots;
    readonly bool _relativeToSingleRoot;

    ObjectPaths(IReadOnlyList<SceneObject> roots, bool relativeToSingleRoot)
    {
        _roots = roots;
        _relativeToSingleRoot = relativeToSingleRoot;
    }

    /// <summary>Paths of a scene file over its root objects (the list may still be filling).</summary>
    public static ObjectPaths ForScene(IReadOnlyList<SceneObject> roots) => new(roots, relativeToSingleRoot: false);

    /// <summary>Paths of a template file, relative to its one root (the list may still be filling).</summary>
    public static ObjectPaths ForTemplate(IReadOnlyList<SceneObject> roots) => new(roots, relativeToSingleRoot: true);

    public SceneObject? Find(string path, out string? problem)
    {
        if (_relativeToSingleRoot)
        {
            if (_roots.Count == 0)
            {
                problem = $"no object at path {JsonText.Quote(path)}";
                return null;
            }
            return FindBelow(_roots[0], path, out problem);
        }
        if (path.Length == 0)
        {
            problem = "an object path may not be empty in a scene file (it starts with a root object's name)";
            return null;
        }
        var parts = path.Split('/');
        var current = Pick(_roots, parts[0], path, "at the root", out problem);
        for (int i = 1; i < parts.Length && current is not null; i++)
            current = Pick(current.Node.Children, parts[i], path, "under " + JsonText.Quote(string.Join('/', parts, 0, i)), out problem);
        return current;
    }

    /// <summary>The object at <paramref name="path"/> below <paramref name="start"/>; "" is <paramref name="start"/> itself.</summary>
    public static SceneObject? FindBelow(SceneObject start, string path, out string? problem)
    {
        problem = null;
        if (path.Length == 0) return start;
        var parts = path.Split('/');
        SceneObject? current = start;
        for (int i = 0; i < parts.Length && current is not null; i++)
        {
            var where = i == 0 ? "under the root" : "under " + JsonText.Quote(string.Join('/', parts, 0, i));
            current = Pick(current.Node.Children, parts[i], path, where, out problem);
        }
        return current;
    }

    static SceneObject? Pick(IReadOnlyList<SceneObject> candidates, string name, string path, string where, out string? problem)
    {
        SceneObject? found = null;
        int count = 0;
        foreach (var c in candidates)
            if (c.Name == name) { found ??= c; count++; }
        problem = count switch
        {
            0 => $"no object at path {JsonText.Quote(path)}",
            1 => null,
            _ => $"path {JsonText.Quote(path)} is ambiguous: {count} objects named {JsonText.Quote(name)} {where}",
        };
        return count == 1 ? found : null;
    }

    static SceneObject? Pick(IReadOnlyList<Node> candidates, string name, string path, string where, out string? problem)
    {
        var objects = new List<SceneObject>(candidates.Count);
        foreach (var n in candidates) objects.Add(n.Object);
        return Pick(objects, name, path, where, out problem);
    }
}
