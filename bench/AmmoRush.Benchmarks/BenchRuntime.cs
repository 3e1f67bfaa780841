using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;

namespace AmmoRush.Benchmarks;

/// <summary>
/// A headless runtime for a benchmark that builds its scene in code: the game's screen, a store in
/// memory, and an empty temporary assets folder (or the folder named), removed with it.
/// </summary>
sealed class BenchRuntime : IDisposable
{
    readonly string _emptyAssets;

    public Runtime Runtime { get; }

    public BenchRuntime(TypeRegistry? registry = null, string? assets = null)
    {
        _emptyAssets = Directory.CreateTempSubdirectory("ammorush-bench-").FullName;
        Runtime = new Runtime(new RuntimeOptions
        {
            Screen = AmmoRush.Game.GameScreen.Create(),
            Assets = new AssetLibrary(assets ?? _emptyAssets, registry ?? new TypeRegistry(), new AmmoRush.Engine.Logging.Log()),
            Store = new MemoryKeyValueStore(),
        });
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(_emptyAssets, recursive: true);
    }
}
