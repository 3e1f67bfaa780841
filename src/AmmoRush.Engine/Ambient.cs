using AmmoRush.Engine.Logging;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine;

/// <summary>
/// The runtime whose frame or scene load is executing on this thread, for code with no
/// component at hand (the static helper library, a service's class-wide <c>Current</c>). Each
/// thread has its own, so runtimes on different threads (parallel tests) never see each other.
/// Outside any runtime there is nothing to fall back on: a read throws, naming what needed it,
/// rather than drawing from a source nobody seeded or logging into nothing.
/// </summary>
public static class Ambient
{
    [ThreadStatic] static Runtime? t_runtime;

    /// <summary>The runtime running on this thread, or null outside any frame, scene load or <see cref="Enter"/> scope.</summary>
    public static Runtime? Current => t_runtime;

    /// <summary>The running runtime; throws <see cref="InvalidOperationException"/> outside one.</summary>
    public static Runtime Require(string what) =>
        t_runtime ?? throw new InvalidOperationException(
            $"{what} needs a running game, but no runtime is running on this thread (call it from a frame or a scene load, or inside Ambient.Enter(runtime)).");

    /// <summary>The shared uniform random source.</summary>
    public static GameRandom Random => Require("The shared random source").Random;

    /// <summary>The second random source, for shuffles.</summary>
    public static GameRandom ShuffleRandom => Require("The shuffle's random source").ShuffleRandom;

    public static Log Log => Require("The log").Log;

    /// <summary>The running game's services, as their class-wide <c>Current</c> reads them.</summary>
    public static ServiceRegistry Services => Require("A service's Current").Services;

    /// <summary>Makes <paramref name="runtime"/> the ambient one until the returned scope is disposed.</summary>
    public static Scope Enter(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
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
