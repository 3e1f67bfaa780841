using AmmoRush.Bot;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Hosting;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace AmmoRush.Benchmarks;

/// <summary>
/// A whole shipped level simulated headless with the bot playing it, from the level's load
/// (warm-up, shop, tap to start) to its win or fail, over a fresh store. The scene loads before
/// each run, outside the measurement; <see cref="PerFrameColumn"/> turns the time and the
/// allocation of a run into frames per second and bytes per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameColumn.Config))]
public class LevelBenchmarks
{
    public const float FrameTime = 1f / 60f;

    GameSession _session = null!;
    LevelWatcher _watcher = null!;

    [Params(1, 2, 3, 4, 5)]
    public int Level;

    [GlobalSetup]
    public void Setup() => _session = Open();

    [IterationSetup]
    public void Load() => _watcher = Start(_session, Level);

    [Benchmark]
    public int Level_played_by_the_bot() => PlayToTheEnd(_session, _watcher);

    [GlobalCleanup]
    public void Cleanup() => Close(_session);

    /// <summary>A session over the assets next to the program, in a fresh data folder, logging warnings only.</summary>
    internal static GameSession Open() => GameSession.Open(new GameOptions
    {
        DataDir = Directory.CreateTempSubdirectory("ammorush-level-bench-").FullName,
        Seed = 1,
        LogLevel = LogLevel.Warning,
        LogToConsole = false,
        NoAnalytics = true,
    }, new Screen(540, 960));

    /// <summary>Empties the store, loads the level and puts a new bot in charge; the watcher sees the load.</summary>
    internal static LevelWatcher Start(GameSession session, int level)
    {
        session.Store.DeleteAll();
        var runtime = session.Runtime;
        if (!runtime.LoadSceneNow($"Level{level}")) throw new InvalidOperationException($"Level{level} did not load.");
        runtime.InputSource = new BotPlayer(runtime);
        var watcher = new LevelWatcher(runtime);
        watcher.AfterFrame();
        return watcher;
    }

    /// <summary>Steps until the level ends; returns the frames it took from its load.</summary>
    internal static int PlayToTheEnd(GameSession session, LevelWatcher watcher)
    {
        var runtime = session.Runtime;
        while (true)
        {
            runtime.Step(FrameTime);
            if (watcher.AfterFrame() is { } result) return result.Frames;
        }
    }

    internal static void Close(GameSession session)
    {
        string data = session.DataDirectory;
        session.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
