/*
 * Times a whole Runtime.Step over a thousand objects whose Spinner components write their node's
 * position in each frame.
 */
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>One frame of a scene of 1,000 objects, each with a per-frame component, in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    Runtime _runtime = null!;
    BenchRuntime _bench = null!;

    sealed class Spinner : Component
    {
        float _angle;

        protected internal override void OnFrame()
        {
            _angle += Time.DeltaTime;
            // The angle grows with the frame time, so the node moves from frame to frame instead
            // of being given the same position again.
            Node.LocalPosition = new System.Numerics.Vector3(_angle, 0f, 0f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchRuntime();
        _runtime = _bench.Runtime;
        var scene = _runtime.LoadEmptyScene("Bench");
        for (int i = 0; i < 1000; i++) scene.CreateObject($"o{i}").AddComponent<Spinner>();
        // These frames keep the first-time work of the new objects out of the measurement.
        for (int i = 0; i < 10; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame_of_1000_objects() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // This disposes _runtime too, which is the same object as the BenchRuntime's Runtime.
        _bench.Dispose();
    }
}
