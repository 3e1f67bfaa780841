using AmmoRush.Engine.Logging;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine;

/// <summary>
/// The runtime whose frame or scene load is executing on this thread, for code with no
/// component at hand (the static helper library). Each thread has its own, so runtimes on
/// different threads (parallel tests) never see each other; outside any runtime a quiet
/// fallback with a fixed seed serves.
/// </summary>
public static class Ambient
{
    [ThreadStatic] static Runtime? t_runtime;
    [ThreadStatic] static GameRandom? t_fallbackRandom;
    [ThreadStatic] static GameRandom? t_fallbackShuffle;
    [ThreadStatic] static Log? t_fallbackLog;

    public static Runtime? Runtime => t_runtime;

    /// <summary>The shared uniform random source.</summary>
    public static GameRandom Random => t_runtime?.Random ?? (t_fallbackRandom ??= new GameRandom(0));

    /// <summary>The second random source, for shuffles.</summary>
    public static GameRandom ShuffleRandom => t_runtime?.ShuffleRandom ?? (t_fallbackShuffle ??= new GameRandom(1));

    public static Log Log => t_runtime?.Log ?? (t_fallbackLog ??= new Log());

    /// <summary>Makes <paramref name="runtime"/> the ambient one until the returned scope is disposed.</summary>
    public static Scope Enter(Runtime runtime)
    {
        var previous = t_runtime;
        t_runtime = runtime;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        readonly Runtime? _previous;
        internal Scope(Runtime? previous) => _previous = previous;
        public void Dispose() => t_runtime = _previous;
    }
}
