/*
 * Measures one step of a scene's tween set while every tween in it is still running. Setup builds
 * the scene once through a bench runtime, starts the tweens and leaves them in shared fields; each
 * benchmark call then advances those same tweens a little further, and cleanup disposes the bench
 * runtime.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>One tween step of 1,000 running tweens of every kind, in steady state.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    Runtime _runtime = null!;
    Scene _scene = null!;
    BenchRuntime _bench = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchRuntime();
        _runtime = _bench.Runtime;
        _scene = _runtime.LoadEmptyScene("Bench");
        // Long enough never to end while measured, so every step advances all 1,000.
        const float duration = 1e9f;
        // 200 objects with five tweens each make the 1,000 in the benchmark's name, so the two
        // must change together.
        for (int i = 0; i < 200; i++)
        {
            var node = _scene.CreateObject($"o{i}").Node;
            var label = node.Object.AddComponent<TextLabel>();
            node.MoveTo(new Vector3(i, 1f, 2f), duration).SetEase(Ease.InOutQuad);
            node.LocalMoveTo(new Vector3(1f, i, 2f), duration, snapping: true);
            node.ScaleTo(new Vector3(2f, 2f, 2f), duration).SetEase(Ease.OutBack);
            node.PunchScale(new Vector3(0.3f, 0.3f, 0.3f), duration, 10, 0.5f);
            label.FadeTo(0f, duration).OnComplete(() => label.Text = "done");
        }
        // Ten steps run unmeasured, so that work a tween does only in its first steps stays out of
        // the figures.
        for (int i = 0; i < 10; i++) _scene.Tweens.Step(1f / 60f);
    }

    [Benchmark]
    public void Step_1000_tweens() => _scene.Tweens.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }
}
