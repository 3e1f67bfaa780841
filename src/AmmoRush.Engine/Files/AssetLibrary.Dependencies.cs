namespace AmmoRush.Engine.Files;

// Which files each file names, so that a change on disk can be traced to the scenes it touches and the cache entries it spoils.
public sealed partial class AssetLibrary
{
    /// <summary>For every file read so far, the template and asset files it names directly (also those that did not load).</summary>
    readonly Dictionary<string, HashSet<string>> _needs = new(StringComparer.Ordinal);

    /// <summary>The files named so far by each file being read, innermost last.</summary>
    readonly List<HashSet<string>> _needing = new();

    /// <summary>Notes that the file being read names <paramref name="file"/> (a template or data asset file).</summary>
    void NoteNeed(string file)
    {
        if (_needing.Count > 0) _needing[^1].Add(file);
    }

    /// <summary>Reads <paramref name="file"/> with <paramref name="read"/>, recording every file it names.</summary>
    T? Needing<T>(string file, Func<T?> read) where T : class
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        _needing.Add(named);
        try
        {
            return read();
        }
        finally
        {
            _needing.RemoveAt(_needing.Count - 1);
            _needs[file] = named;
        }
    }

    /// <summary>
    /// The files the last load of scene <paramref name="name"/> read or named, directly or through
    /// the templates and assets it uses: its own file first, then the rest sorted (relative, forward slashes).
    /// </summary>
    public IReadOnlyList<string> FilesOfScene(string name)
    {
        lock (_gate) return FilesOfSceneLocked(name);
    }

    List<string> FilesOfSceneLocked(string name)
    {
        var sceneFile = FileOf(ScenesFolder, name);
        var found = Closure(sceneFile);
        found.Remove(sceneFile);
        var list = found.OrderBy(f => f, StringComparer.Ordinal).ToList();
        list.Insert(0, sceneFile);
        return list;
    }

    HashSet<string> Closure(string file)
    {
        var found = new HashSet<string>(StringComparer.Ordinal) { file };
        var queue = new Queue<string>();
        queue.Enqueue(file);
        while (queue.Count > 0)
        {
            if (!_needs.TryGetValue(queue.Dequeue(), out var named)) continue;
            foreach (var n in named)
                if (found.Add(n)) queue.Enqueue(n);
        }
        return found;
    }

    /// <summary>
    /// Drops the cached templates and data assets read from <paramref name="changedFiles"/>, and
    /// every cached one that uses them, directly or not, so that the next load reads them anew.
    /// What is already loaded keeps the objects it has.
    /// </summary>
    public void Forget(IEnumerable<string> changedFiles)
    {
        var changed = new HashSet<string>(changedFiles, StringComparer.Ordinal);
        if (changed.Count == 0) return;
        lock (_gate) ForgetLocked(changed);
    }

    void ForgetLocked(HashSet<string> changed)
    {
        foreach (var name in _prepared.Keys.ToList())
            if (Closure(FileOf(ScenesFolder, name)).Overlaps(changed)) _prepared.Remove(name);
        foreach (var path in _templates.Keys.ToList())
        {
            var file = AssetPaths.RelativeFile(TemplatesFolder, path);
            if (Closure(file).Overlaps(changed)) _templates.Remove(path);
        }
        foreach (var path in _assets.Keys.ToList())
        {
            var file = AssetPaths.RelativeFile("", path);
            if (Closure(file).Overlaps(changed)) _assets.Remove(path);
        }
    }
}
