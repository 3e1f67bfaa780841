using AmmoRush.Engine.Store;

namespace AmmoRush.Hosting.Replay;

/// <summary>Starting and recording runs: the header a recording needs, and the data folder a replay plays in.</summary>
public static class ReplaySetup
{
    /// <summary>The header for a run about to start from <paramref name="scene"/> with the progress now in <paramref name="store"/>.</summary>
    public static ReplayHeader HeaderFor(int seed, string scene, int width, int height, IKeyValueStore store) => new()
    {
        Seed = seed,
        Scene = scene,
        ScreenWidth = width,
        ScreenHeight = height,
        Store = new List<StoredEntry>(store.List()),
    };

    /// <summary>
    /// The data folder a replay runs in: the one asked for, or a fresh temporary one, so that a
    /// replay never changes a player's own progress by surprise. Disposing removes a temporary
    /// one with everything in it; a folder asked for stays.
    /// </summary>
    public static ReplayDataFolder DataFolderFor(string? requested) =>
        requested is null ? new ReplayDataFolder(Directory.CreateTempSubdirectory("ammorush-replay-").FullName, temporary: true) : new ReplayDataFolder(requested, temporary: false);
}

/// <summary>The data folder of one replay or other run of its own; a temporary one is removed when the run is over.</summary>
public sealed class ReplayDataFolder : IDisposable
{
    internal ReplayDataFolder(string path, bool temporary)
    {
        Path = path;
        Temporary = temporary;
    }

    public string Path { get; }
    public bool Temporary { get; }

    /// <summary>Removes a temporary folder (call after the session on it is closed).</summary>
    public void Dispose()
    {
        if (!Temporary || !Directory.Exists(Path)) return;
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the temporary data folder \"{Path}\" could not be removed: {e.Message}");
        }
    }
}
