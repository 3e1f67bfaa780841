using AmmoRush.Bot;
using AmmoRush.Hosting;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace AmmoRush.Benchmarks;

/// <summary>
/// The warm frame rate of a whole level: the same play as <see cref="LevelBenchmarks"/> (load
/// outside the measurement, then the bot plays to the win or fail), but with many more plays,
/// each measured on its own: at least forty, and more until the mean settles. A level is one
/// invocation, since it must be loaded again before each, so the figure's steadiness comes from
/// the number of plays; on a shared machine read the median column. Levels 2 to 5: the first
/// level is mostly its warm-up and shop. Run it with <c>--inProcess</c> and no <c>--job</c>
/// (a fixed job's iteration count would override the counts set here).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PerFrameColumn.Config))]
[MinWarmupCount(10), MinIterationCount(40), MaxIterationCount(200)]
public class WarmLevelBenchmarks
{
    GameSession _session = null!;
    LevelWatcher _watcher = null!;

    [Params(2, 3, 4, 5)]
    public int Level;

    [GlobalSetup]
    public void Setup() => _session = LevelBenchmarks.Open();

    [IterationSetup]
    public void Load() => _watcher = LevelBenchmarks.Start(_session, Level);

    [Benchmark]
    public int Warm_level_played_by_the_bot() => LevelBenchmarks.PlayToTheEnd(_session, _watcher);

    [GlobalCleanup]
    public void Cleanup() => LevelBenchmarks.Close(_session);
}
