namespace AmmoRush.Engine.Files;

/// <summary>
/// The rules for asset names ("Level1", "showcase/Ragdoll", "data/LevelProgression") and the
/// one place that turns a name into a file path. A name is letters, digits, '_' and '-' in
/// '/'-separated parts; the file it leads to must lie inside the assets folder, also after
/// every link along the way has been followed.
/// </summary>
internal static class AssetPaths
{
    public const string Extension = ".json";
    public const int MaxNameLength = 200;
    const int MaxLinkHops = 40;

    /// <summary>Null when <paramref name="name"/> follows the rules; otherwise why not.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "is empty";
        if (name.Length > MaxNameLength) return $"is longer than {MaxNameLength} characters";
        bool segmentStart = true;
        foreach (char c in name)
        {
            if (c == '/')
            {
                if (segmentStart) return "has an empty part";
                segmentStart = true;
                continue;
            }
            if (!IsNameChar(c)) return "may only hold letters, digits, '_' and '-' in '/'-separated parts";
            segmentStart = false;
        }
        return segmentStart ? "has an empty part" : null;
    }

    static bool IsNameChar(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-';

    /// <summary>The file of a checked name below <paramref name="folder"/> ("scenes", or "" for the root), forward slashes.</summary>
    public static string RelativeFile(string folder, string name) =>
        folder.Length == 0 ? name + Extension : folder + "/" + name + Extension;

    /// <summary>
    /// Finds the full path of <paramref name="relativeFile"/> (built by <see cref="RelativeFile"/>
    /// from a checked name) and confirms that it really lies inside <paramref name="root"/>.
    /// Returns null and a reason when it does not; nothing is opened here.
    /// </summary>
    public static string? Resolve(string root, string relativeFile, out string? problem)
    {
        problem = null;
        var full = Path.GetFullPath(Path.Join(root, relativeFile.Replace('/', Path.DirectorySeparatorChar)));
        if (!IsInside(Path.GetFullPath(root), full))
        {
            problem = "leads outside the assets folder";
            return null;
        }
        string realRoot, real;
        bool tooManyLinks;
        try
        {
            realRoot = RealPath(root, out _);
            real = RealPath(full, out tooManyLinks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be followed: {e.Message.ReplaceLineEndings(" ")}";
            return null;
        }
        if (tooManyLinks)
        {
            problem = "passes through too many links";
            return null;
        }
        if (!IsInside(realRoot, real))
        {
            problem = "leads outside the assets folder through a link";
            return null;
        }
        return real;
    }

    static bool IsInside(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(root);
        return path.Length > r.Length + 1
            && path.StartsWith(r, StringComparison.Ordinal)
            && (path[r.Length] == Path.DirectorySeparatorChar || path[r.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// The path with every link along it replaced by where the link leads, so that a link at
    /// any depth is judged by its real destination. Parts that do not exist are kept as they are.
    /// </summary>
    static string RealPath(string path, out bool tooManyLinks)
    {
        tooManyLinks = false;
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        PushParts(pending, full[current.Length..]);
        int hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(current)) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops)
            {
                tooManyLinks = true;
                return full;
            }
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                PushParts(pending, target[current.Length..]);
            }
            else PushParts(pending, target);
        }
        return current;
    }

    static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
