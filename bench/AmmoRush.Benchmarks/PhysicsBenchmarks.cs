using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;

namespace AmmoRush.Benchmarks;

/// <summary>Shared set-up: a runtime over an empty assets folder with one empty scene.</summary>
public abstract class PhysicsBenchmarkBase
{
    Runtime _runtime = null!;
    BenchRuntime _bench = null!;

    protected Scene Scene { get; private set; } = null!;

    protected void StartScene()
    {
        _bench = new BenchRuntime(new TypeRegistry().RegisterEngineTypes());
        _runtime = _bench.Runtime;
        Scene = _runtime.LoadEmptyScene("Bench");
    }

    protected void Frame() => _runtime.Step(PhysicsWorld.StepTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }
}

/// <summary>
/// Ray casts through the engine against bare Jitter2 ray casts on the same 1,000 colliders
/// (the engine's own Jitter world, no filters), so the ratio is the engine's own cost: the layer
/// and inside-origin filters and the hit it builds.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsRayCastBenchmarks : PhysicsBenchmarkBase
{
    const int Rays = 1024;
    const float Reach = 30f;
    const int TowerLayer = 9;

    readonly Vector3[] _origins = new Vector3[Rays];
    readonly Vector3[] _directions = new Vector3[Rays];
    DynamicTree _tree = null!;

    [GlobalSetup]
    public void Setup()
    {
        StartScene();
        var random = new Random(7);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        for (int i = 0; i < 1000; i++)
        {
            var obj = Scene.CreateObject($"c{i}");
            obj.Layer = i % 4;
            obj.Node.Position = new Vector3(R(-5f, 5f), R(0f, 3f), R(0f, 500f));
            obj.Node.Rotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6.3f), R(0f, 6.3f), 0f);
            Collider collider = (i % 20) switch
            {
                < 12 => new BoxCollider { Size = new Vector3(R(0.3f, 2f), R(0.3f, 2f), R(0.3f, 2f)) },
                < 17 => new SphereCollider { Radius = R(0.2f, 1f) },
                _ => new CapsuleCollider { Radius = R(0.2f, 0.5f), Height = R(1f, 2.5f) },
            };
            collider.IsTrigger = i % 10 == 0;
            obj.AddComponent(collider);
        }
        // A tower of a dozen blocks on a layer of its own, past every ray's reach, as the
        // runner's forward ray meets it all through a run.
        for (int i = 0; i < 12; i++)
        {
            var block = Scene.CreateObject($"block{i}");
            block.Layer = TowerLayer;
            block.Node.Position = new Vector3(0f, 0.5f + i, 560f);
            block.AddComponent(new BoxCollider { Size = new Vector3(3f, 1f, 3f) });
        }
        for (int i = 0; i < Rays; i++)
        {
            _origins[i] = new Vector3(R(-5f, 5f), R(0.5f, 2.5f), R(0f, 480f));
            _directions[i] = Vector3.Normalize(new Vector3(R(-0.3f, 0.3f), R(-0.2f, 0.1f), 1f));
        }
        Frame();
        _tree = Scene.Physics.JitterWorldOrNull!.DynamicTree;
    }

    /// <summary>What the same scene costs per physics step when nothing moves: the static colliders are checked against their nodes.</summary>
    [Benchmark, BenchmarkCategory("Step")]
    public void EngineStep_1000_static_colliders() => Scene.Physics.Step(PhysicsWorld.StepTime);

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays), BenchmarkCategory("RayCast")]
    public int BareJitterRayCast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (_tree.RayCast(_origins[i].ToJitter(), _directions[i].ToJitter(), Reach, null, null, out _, out _, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays), BenchmarkCategory("RayCast")]
    public int EngineRayCast()
    {
        int hits = 0;
        var physics = Scene.Physics;
        for (int i = 0; i < Rays; i++)
            if (physics.RayCast(_origins[i], _directions[i], Reach, LayerMask.Everything, out _)) hits++;
        return hits;
    }

    /// <summary>The same rays asking only for the tower's layer: its few colliders lie off their way, so the tree is not walked.</summary>
    [Benchmark(OperationsPerInvoke = Rays), BenchmarkCategory("RayCast")]
    public int EngineRayCast_for_a_far_tower()
    {
        int hits = 0;
        var physics = Scene.Physics;
        for (int i = 0; i < Rays; i++)
            if (physics.RayCast(_origins[i], _directions[i], Reach, 1 << TowerLayer, out _)) hits++;
        return hits;
    }
}

/// <summary>
/// One physics step with 200 simulated boxes lying on the track, left at rest (the physics library
/// stops stepping still bodies) or kept moving,
/// against a bare Jitter2 step of the same world (no pose copies, no trigger pass).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks : PhysicsBenchmarkBase
{
    [Params(true, false)]
    public bool AtRest { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartScene();
        var track = Scene.CreateObject("track");
        track.Node.Position = new Vector3(0f, -0.5f, 0f);
        track.AddComponent(new BoxCollider { Size = new Vector3(12f, 1f, 80f) });
        for (int i = 0; i < 200; i++)
        {
            var crate = Scene.CreateObject($"crate{i}");
            crate.Node.Position = new Vector3(-4.5f + i % 10, 0.6f, -38f + i / 10 * 3.5f);
            crate.AddComponent(new BoxCollider { Size = new Vector3(0.8f) });
            crate.AddComponent<RigidBody>();
        }
        Frame();
        Scene.Physics.JitterWorldOrNull!.AllowDeactivation = AtRest;
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => Scene.Physics.JitterWorldOrNull!.Step(PhysicsWorld.StepTime, multiThread: false);

    [Benchmark]
    public void EngineStep() => Scene.Physics.Step(PhysicsWorld.StepTime);
}
