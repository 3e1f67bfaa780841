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
    /// replay never changes a player's own progress by surprise.
    /// </summary>
    public static string DataFolderFor(string? requested) =>
        requested ?? Directory.CreateTempSubdirectory("ammorush-replay-").FullName;
}
