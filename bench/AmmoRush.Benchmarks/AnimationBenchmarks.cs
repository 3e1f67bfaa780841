/*
 * Measures Scene.Animation.Step by itself, without the rest of a runtime frame. Setup builds a
 * hundred trees of seven limbs that share one loaded controller, lets them take up ForceRunning,
 * then sets a second trigger on half of them. The benchmark keeps advancing those same animators
 * by a sixtieth of a second, so their state carries over from call to call.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>One animation step of 100 humanoids on the shipped controller, half running and half cheering, in steady state.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    Runtime _runtime = null!;
    Scene _scene = null!;

    /// <summary>
    /// A parent must stand before its children, because Setup looks it up among the nodes made so
    /// far; the empty name is the root. Gun hangs from ArmR, which hangs from Body.
    /// </summary>
    static readonly (string Parent, string Name, Vector3 Position)[] Limbs =
    {
        ("", "Body", new(0f, 0.9f, 0f)),
        ("Body", "Head", new(0f, 0.75f, 0f)),
        ("Body", "ArmL", new(-0.3f, 0.55f, 0f)),
        ("Body", "ArmR", new(0.3f, 0.55f, 0f)),
        ("ArmR", "Gun", new(0f, -0.55f, 0.1f)),
        ("Body", "LegL", new(-0.12f, 0f, 0f)),
        ("Body", "LegR", new(0.12f, 0f, 0f)),
    };

    [GlobalSetup]
    public void Setup()
    {
        var assets = new AssetLibrary(Path.Combine(AppContext.BaseDirectory, "assets"), new TypeRegistry().RegisterEngineTypes(), new AmmoRush.Engine.Logging.Log());
        _runtime = new Runtime(new RuntimeOptions { Screen = AmmoRush.Game.GameScreen.Create(), Assets = assets, Store = new MemoryKeyValueStore() });
        _scene = _runtime.LoadEmptyScene("Bench");
        var controller = assets.LoadAsset<AnimatorController>("animation/Humanoid");
        for (int i = 0; i < 100; i++)
        {
            var root = _scene.CreateObject($"Hero{i}");
            var nodes = new Dictionary<string, Node> { [""] = root.Node };
            foreach (var (parent, name, position) in Limbs)
            {
                var node = _scene.CreateObject(name, nodes[parent]).Node;
                node.LocalPosition = position;
                nodes[name] = node;
            }
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            animator.SetTrigger("ForceRunning");
        }
        // Twenty steps, a third of a second, let ForceRunning act before half of the animators get
        // another trigger.
        for (int i = 0; i < 20; i++) _scene.Animation.Step(1f / 60f);
        // Half of them switch, so two clips of different shapes are sampled.
        var list = new List<Animator>();
        _scene.FindAll(list);
        // Indices 0, 2, up to 98 of a hundred give 50 animators. No step follows here, so the
        // benchmark's first calls carry out the switch.
        for (int i = 0; i < list.Count; i += 2) list[i].SetTrigger("SetWin");
    }

    [Benchmark]
    public void Step_100_animators() => _scene.Animation.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
