using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>
/// A shot's worth of spawning, ten times over: copies of a casing (a thrown body with a model
/// below it) put into the scene, one frame stepped, ended again and another frame stepped;
/// spawned and destroyed against taken from a pool and given back.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    const int Copies = 10;

    Runtime _runtime = null!;
    BenchRuntime _bench = null!;
    SceneObject _template = null!;
    ObjectPool _pool = null!;
    readonly SceneObject[] _live = new SceneObject[Copies];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchRuntime();
        _runtime = _bench.Runtime;
        var scene = _runtime.LoadEmptyScene("Bench");
        _template = new SceneObject("Casing");
        _template.AddComponent<BallisticMotion>();
        var model = new SceneObject("Model");
        model.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cylinder;
        model.Node.SetParent(_template.Node, keepWorldPose: false);
        _pool = scene.PoolFor(_template);
        _pool.Prewarm(Copies);
        for (int i = 0; i < 10; i++)
        {
            Pooled();
            Spawned();
        }
    }

    [Benchmark(Baseline = true)]
    public void Spawned()
    {
        var scene = _runtime.Scene!;
        for (int i = 0; i < Copies; i++) _live[i] = scene.Spawn(_template, new Vector3(i, 1f, 0f), Quaternion.Identity);
        _runtime.Step(1f / 60f);
        for (int i = 0; i < Copies; i++) scene.Destroy(_live[i]);
        _runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Pooled()
    {
        for (int i = 0; i < Copies; i++) _live[i] = _pool.Take(new Vector3(i, 1f, 0f), Quaternion.Identity);
        _runtime.Step(1f / 60f);
        for (int i = 0; i < Copies; i++) _pool.GiveBack(_live[i]);
        _runtime.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }
}
