namespace AmmoRush.Engine.World;

// Finding objects and components in the loaded scene.
public sealed partial class Scene
{
    /// <summary>The first component of type <typeparamref name="T"/> (or a subclass, or an implementer) on an active object, depth-first in file order.</summary>
    public T? Find<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>(includeInactive: false);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> in the scene to <paramref name="results"/>, depth-first in file order.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
            _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first active object named <paramref name="name"/>, depth-first.</summary>
    public SceneObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindObject(_roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindObject(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            var found = FindObject(obj.Node.GetChild(i).Object, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with the tag, depth-first.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindWithTag(_roots[i], tag);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindWithTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Tag == tag) return obj;
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            var found = FindWithTag(obj.Node.GetChild(i).Object, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by its path of names from the root ("UI/WinPanel/Continue"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        SceneObject? current = null;
        foreach (var r in _roots)
            if (r.Name == parts[0]) { current = r; break; }
        for (int p = 1; p < parts.Length && current is not null; p++)
        {
            SceneObject? next = null;
            for (int i = 0; i < current.Node.ChildCount; i++)
            {
                var child = current.Node.GetChild(i).Object;
                if (child.Name == parts[p]) { next = child; break; }
            }
            current = next;
        }
        return current;
    }
}
