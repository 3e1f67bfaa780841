using AmmoRush.Engine.Files;
using AmmoRush.Hosting;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>
/// A level change headless, warm: building a shipped level's trees from its file, and the whole
/// load on the game's thread (the previous level unloaded, the trees built, every creation step
/// run: pools filled, colliders registered).
/// Templates and data assets stay cached between loads, as in a run.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    GameSession _session = null!;

    [Params(1, 5, 20)]
    public int Level;

    string Scene => $"Level{Level}";

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelBenchmarks.Open();
        if (!_session.Runtime.LoadSceneNow(Scene)) throw new InvalidOperationException($"{Scene} did not load.");
    }

    [Benchmark]
    public SceneLoadResult Scene_built_from_its_file() => _session.Assets.LoadScene(Scene);

    [Benchmark]
    public bool Scene_loaded_on_the_game_thread() => _session.Runtime.LoadSceneNow(Scene);

    [GlobalCleanup]
    public void Cleanup() => LevelBenchmarks.Close(_session);
}
