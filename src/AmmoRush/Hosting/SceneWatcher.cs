using System.Diagnostics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;

namespace AmmoRush.Hosting;

/// <summary>
/// Hot reload for `play --watch`: watches the scene, template and data files the current scene
/// uses (their sizes and write times, a few times a second). Once a change has settled, the
/// changed files are checked with a library of their own: when the scene and they load cleanly
/// and keep their rules, the cache entries they spoil are dropped and the scene is loaded again
/// (a level restarts at its warm-up; the store is not touched). Otherwise the game keeps running
/// what it has and <see cref="Errors"/> holds the error lines to show until a later change fixes them.
/// </summary>
public sealed class SceneWatcher
{
    /// <summary>How often the files are looked at, in seconds: a change reloads within two of these and a load.</summary>
    public const double DefaultInterval = 0.1;

    readonly Runtime _runtime;
    readonly Func<double> _seconds;
    readonly double _interval;
    readonly Dictionary<string, Stamp> _known = new(StringComparer.Ordinal);
    readonly Dictionary<string, Stamp> _seenLastPoll = new(StringComparer.Ordinal);
    object? _scene;
    double _lastPoll = double.NegativeInfinity;
    IReadOnlyList<string> _errors = Array.Empty<string>();

    /// <param name="runtime">The running game; its library's cache is the one refreshed.</param>
    /// <param name="seconds">The clock polls are timed by (a stopwatch unless given).</param>
    /// <param name="interval">Seconds between looks at the files.</param>
    public SceneWatcher(Runtime runtime, Func<double>? seconds = null, double interval = DefaultInterval)
    {
        _runtime = runtime;
        if (seconds is null)
        {
            var clock = Stopwatch.StartNew();
            seconds = () => clock.Elapsed.TotalSeconds;
        }
        _seconds = seconds;
        _interval = interval;
    }

    /// <summary>The errors of the last check that failed (<c>file:json-path: message</c>), until one passes; empty when all is well.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>How many times a change has reloaded the scene.</summary>
    public int Reloads { get; private set; }

    /// <summary>The files watched now, relative to the assets folder.</summary>
    public IReadOnlyCollection<string> WatchedFiles => _known.Keys;

    AssetLibrary Assets => _runtime.Assets;
    Log Log => _runtime.Log;

    /// <summary>Call once a frame: looks at the files when the interval has passed, and reloads or reports as they say.</summary>
    public void Poll()
    {
        double now = _seconds();
        if (now - _lastPoll < _interval) return;
        _lastPoll = now;
        if (_runtime.Scene is not { } scene) return;
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene (the game's own load or a reload): watch what it uses; a file that broke stays watched until fixed.
            _scene = scene;
            var keep = _errors.Count > 0 ? _known.Keys.ToHashSet(StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
            Watch(Assets.FilesOfScene(scene.Name), keep);
        }

        var changed = new List<string>();
        bool settled = true;
        foreach (var (file, known) in _known)
        {
            var current = StampOf(file);
            if (current == known) continue;
            changed.Add(file);
            if (!_seenLastPoll.TryGetValue(file, out var last) || last != current) settled = false;
            _seenLastPoll[file] = current;
        }
        // Editors write in steps: act once a changed file has looked the same for a whole interval.
        if (changed.Count == 0 || !settled) return;
        foreach (var file in changed) _known[file] = _seenLastPoll[file];
        Check(scene.Name, changed);
    }

    void Check(string sceneName, List<string> changed)
    {
        var probe = new AssetLibrary(Assets.Root, Assets.Registry, new Log());
        var lines = new List<string>(probe.LoadScene(sceneName).Errors);
        if (lines.Count == 0) lines.AddRange(probe.ValidateFiles(changed.Where(f => File.Exists(Path.Join(Assets.Root, f)))));
        if (lines.Count > 0)
        {
            _errors = lines.Distinct(StringComparer.Ordinal).ToList();
            Log.Warning($"Not reloading \"{sceneName}\" after a change to {string.Join(", ", changed)}: {_errors.Count} error(s); it keeps running as it was.");
            foreach (var line in _errors) Log.Warning(line);
            // The broken version may name files not watched yet (one still to be written, say).
            Watch(probe.FilesOfScene(sceneName), _known.Keys.ToHashSet(StringComparer.Ordinal));
            return;
        }

        Assets.Forget(changed);
        if (_runtime.LoadSceneNow(sceneName))
        {
            _errors = Array.Empty<string>();
            Reloads++;
            Log.Info($"Reloaded \"{sceneName}\" after a change to {string.Join(", ", changed)}.");
        }
        else
        {
            _errors = new[] { $"scenes/{sceneName}.json:$: the scene did not load when it was reloaded (see the log)" };
        }
    }

    /// <summary>Watches <paramref name="files"/> and the <paramref name="alsoKeep"/> ones already watched; a file new to the watch is taken as it is now.</summary>
    void Watch(IEnumerable<string> files, HashSet<string> alsoKeep)
    {
        var next = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        foreach (var file in files.Concat(alsoKeep))
            next[file] = _known.TryGetValue(file, out var known) ? known : StampOf(file);
        _known.Clear();
        foreach (var (file, stamp) in next) _known[file] = stamp;
        foreach (var file in _seenLastPoll.Keys.ToList())
            if (!_known.ContainsKey(file)) _seenLastPoll.Remove(file);
    }

    Stamp StampOf(string file)
    {
        var info = new FileInfo(Path.Join(Assets.Root, file));
        try
        {
            return info.Exists ? new Stamp(true, info.Length, info.LastWriteTimeUtc.Ticks) : default;
        }
        catch (IOException)
        {
            return default;
        }
    }

    readonly record struct Stamp(bool Exists, long Length, long WrittenTicks);
}
