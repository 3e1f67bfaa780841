/*
 * Hosts one Runtime for a test, with a captured log, a chosen or in-memory store and a fixed seed.
 * The constructor also enters the runtime's ambient scope, which stays open until Dispose. Tests
 * load a scene with NewScene, then advance time by hand through Step; reading Scene before any is
 * loaded throws.
 */
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Support;

/// <summary>A runtime over an empty assets folder and an in-memory store, with the log captured.</summary>
public sealed class TestRuntime : IDisposable
{
    public const float Frame = 1f / 60f;

    readonly string? _assetsDir;
    readonly Ambient.Scope _ambient;

    public TestRuntime(int seed = 1, IKeyValueStore? store = null, AssetLibrary? assets = null, TypeRegistry? registry = null)
    {
        // The registry is used only here; a caller's own library comes with its types, and its
        // folder is not deleted on disposal because _assetsDir stays null.
        if (assets is null)
        {
            _assetsDir = Directory.CreateTempSubdirectory("ammorush-assets-").FullName;
            assets = new AssetLibrary(_assetsDir, registry ?? new TypeRegistry().RegisterEngineTypes(), Log);
        }
        Log.AddSink(Captured);
        Store = store ?? new MemoryKeyValueStore();
        Runtime = new Runtime(new RuntimeOptions
        {
            Screen = AmmoRush.Game.GameScreen.Create(),
            Assets = assets,
            Store = Store,
            Log = Log,
            Seed = seed,
            RethrowComponentErrors = true,
        });
        // Calls made straight from a test (outside a frame) see this runtime's random sources and log.
        _ambient = Ambient.Enter(Runtime);
    }

    public Log Log { get; } = new();
    public MemoryLogSink Captured { get; } = new();
    public IKeyValueStore Store { get; }
    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene ?? throw new InvalidOperationException("No scene is loaded.");

    public Scene NewScene(string name = "Test") => Runtime.LoadEmptyScene(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    public void Dispose()
    {
        // The runtime goes first, while its ambient scope is still entered, and the temporary
        // folder goes last.
        Runtime.Dispose();
        _ambient.Dispose();
        if (_assetsDir is not null)
        {
            try { Directory.Delete(_assetsDir, recursive: true); } catch (IOException) { }
        }
    }
}
