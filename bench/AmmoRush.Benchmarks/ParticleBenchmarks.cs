/*
 * Times full runtime steps over four particle effects beside a wall and a floor, with collision on
 * or off. Setup builds the scene, steps it until the effects are full, then checks particle counts
 * and hits, so a scene that does too little work stops the run instead of giving a misleading
 * figure. The benchmark goes on stepping that same scene.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.World;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>
/// One frame of four effects held at 500 live particles each (2,000 in all) in steady state,
/// each particle's move cast against the scene's colliders; some hit a wall and are replaced
/// by new ones in the same frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    const int Effects = 4;
    const int ParticlesPerEffect = 500;

    Runtime _runtime = null!;
    BenchRuntime _bench = null!;
    readonly ParticleEffect[] _effects = new ParticleEffect[Effects];

    /// <summary>Counts the hits, as a game's listener would.</summary>
    sealed class HitCounter : Component
    {
        public int Hits;

        protected internal override void OnParticleHit(SceneObject other) => Hits++;
    }

    [Params(true, false)]
    public bool Collision;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchRuntime();
        _runtime = _bench.Runtime;
        var scene = _runtime.LoadEmptyScene("Bench");

        var wall = scene.CreateObject("wall");
        wall.Node.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 6f, 0.5f) });
        var floor = scene.CreateObject("floor");
        floor.Node.Position = new Vector3(0f, -3f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(40f, 0.5f, 40f) });

        for (int i = 0; i < Effects; i++)
        {
            var obj = scene.CreateObject($"fx{i}");
            // Centres the row on x = 0: the effects stand at -1.5, -0.5, 0.5 and 1.5, within the
            // width of the wall, which reaches from -3 to 3.
            obj.Node.Position = new Vector3(i - 1.5f, 0f, 0f);
            obj.AddComponent<HitCounter>();
            // At 6000 a second, a frame can emit 100 particles. With a mean lifetime of about 0.75
            // s, 500 particles lose only some 11 a frame to age, so the cap, not the rate, sets
            // the count.
            _effects[i] = (ParticleEffect)obj.AddComponent(new ParticleEffect
            {
                MaxParticles = ParticlesPerEffect,
                RateOverTime = 6000f, // refills to the cap every frame
                MinLifetime = 0.5f,
                MaxLifetime = 1f,
                MinSpeed = 3f,
                MaxSpeed = 7f,
                ConeAngle = 35f,
                GravityModifier = 0.5f,
                StartColour = Colour.White,
                EndColour = Colour.Clear,
                CollisionEnabled = Collision,
            });
        }
        // 120 frames are two seconds, twice the longest lifetime, so the first particles have all
        // expired and the live ones are of mixed ages.
        for (int i = 0; i < 120; i++) _runtime.Step(1f / 60f);
        int hits = 0;
        for (int i = 0; i < Effects; i++)
        {
            // The count must be exact, since the benchmark's name promises 2,000 particles a
            // frame.
            if (_effects[i].AliveCount != ParticlesPerEffect) throw new InvalidOperationException($"effect {i} holds {_effects[i].AliveCount} particles");
            hits += _effects[i].Object.GetComponent<HitCounter>()!.Hits;
        }
        // Zero hits are accepted when Collision is off; when it is on, they would mean that the
        // hit handling is not being measured.
        if (Collision && hits == 0) throw new InvalidOperationException("no particle reached a collider");
    }

    [Benchmark]
    public void Frame_of_2000_particles() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _bench.Dispose();
    }
}
