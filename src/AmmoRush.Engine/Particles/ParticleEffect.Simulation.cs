using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Particles;

// One step of an effect: move the live particles (with collisions), then emit for the time that passed.
public sealed partial class ParticleEffect
{
    /// <summary>How far off a surface a bouncing particle is put back, so the next cast does not start inside it.</summary>
    const float SurfaceOffset = 0.001f;

    /// <summary>The effect's node pose, read once per step and per emission.</summary>
    readonly struct EmitterPose
    {
        public readonly Matrix4x4 Matrix;
        public readonly Quaternion Rotation;

        public EmitterPose(Node node)
        {
            Matrix = node.WorldMatrix;
            Rotation = node.Rotation;
        }
    }

    internal void Step(float dt, ParticleWorld world)
    {
        var scene = Scene;
        if (scene is null) return;
        if (_alive == 0 && !_playing)
        {
            // Idle: no pose to read (an effect carried by a moving object would work out its matrix anew every frame).
            DestroyIfFinished();
            return;
        }
        var pose = new EmitterPose(Node);
        if (_alive > 0) Move(dt, scene, world.Gravity, pose);
        if (_playing) Advance(dt, scene.Runtime.Random, pose);
        DestroyIfFinished();
    }

    void Move(float dt, Scene scene, Vector3 worldGravity, in EmitterPose pose)
    {
        bool local = Space == SimulationSpace.Local;
        var inverse = Matrix4x4.Identity;
        if (local) Matrix4x4.Invert(pose.Matrix, out inverse);
        var gravity = worldGravity * GravityModifier;
        if (local) gravity = Vector3.TransformNormal(gravity, inverse);
        var gravityStep = gravity * dt;
        bool collide = CollisionEnabled;

        for (int i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.AgeSeconds += dt;
            if (p.AgeSeconds >= p.LifeSeconds)
            {
                RemoveAt(i);
                continue;
            }
            p.SimVelocity += gravityStep;
            p.SimPosition += p.SimVelocity * dt;
            p.CurrentColour = Colour.Lerp(StartColour, EndColour, p.AgeSeconds / p.LifeSeconds);
            var to = local ? Vector3.Transform(p.SimPosition, pose.Matrix) : p.SimPosition;

            if (collide && Collide(ref p, to, scene.Physics, local, pose.Matrix, inverse, out var hitObject))
            {
                if (BounceOnHit) i++;
                else RemoveAt(i);
                // The handlers may clear, emit or stop; the loop reads the pool afresh after them.
                ReportHit(scene, hitObject);
                continue;
            }
            p.WorldPosition = to;
            i++;
        }
    }

    /// <summary>Casts the particle's move of this step; on a hit a bouncing particle is put back off the surface.</summary>
    bool Collide(ref Particle p, Vector3 to, PhysicsWorld physics, bool local, in Matrix4x4 matrix, in Matrix4x4 inverse, out SceneObject hitObject)
    {
        hitObject = null!;
        var from = p.WorldPosition;
        var delta = to - from;
        float distance = delta.Length();
        if (!(distance > 1e-6f)) return false;
        if (!physics.RayCast(from, delta / distance, distance, CollisionLayers, out var hit)) return false;
        hitObject = hit.Object;
        if (BounceOnHit)
        {
            var n = hit.Normal;
            var v = local ? Vector3.TransformNormal(p.SimVelocity, matrix) : p.SimVelocity;
            v = (v - 2f * Vector3.Dot(v, n) * n) * Bounciness;
            var at = hit.Point + n * SurfaceOffset;
            p.WorldPosition = at;
            p.SimPosition = local ? Vector3.Transform(at, inverse) : at;
            p.SimVelocity = local ? Vector3.TransformNormal(v, inverse) : v;
        }
        return true;
    }

    /// <summary>Tells every enabled component of the effect's object which object a particle hit.</summary>
    void ReportHit(Scene scene, SceneObject other)
    {
        var list = Object.ComponentList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.EnableDelivered || c.IsDestroyed) continue;
            try { c.OnParticleHit(other); }
            catch (Exception e) { scene.Runtime.ReportComponentError(e, c); }
        }
    }

    void RemoveAt(int index) => _particles[index] = _particles[--_alive];

    /// <summary>Runs the cycle clock on by <paramref name="dt"/>, firing the bursts and the rate it passes.</summary>
    void Advance(float dt, GameRandom random, in EmitterPose pose)
    {
        double duration = System.Math.Max(Duration, MinDuration);
        double remaining = dt;
        while (_playing && remaining > 0)
        {
            double from = _cycleTime;
            double to = System.Math.Min(duration, from + remaining);
            bool cycleEnds = to >= duration;
            EmitBursts(from, to, cycleEnds, duration, random, pose);
            // Emission past the cap is dropped anyway; the carry stays below it so that no rate overflows the count.
            _rateCarry = System.Math.Min(_rateCarry + System.Math.Max(RateOverTime, 0f) * (to - from), MaxParticlesCap);
            int count = (int)(_rateCarry + 1e-6);
            if (count > 0)
            {
                _rateCarry -= count;
                EmitNow(count, random, pose);
            }
            remaining -= to - from;
            _cycleTime = to;
            if (!cycleEnds) break;
            if (Looping) _cycleTime = 0;
            else _playing = false;
        }
    }

    void EmitBursts(double from, double to, bool cycleEnds, double duration, GameRandom random, in EmitterPose pose)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            if (bursts[i] is not { } burst) continue;
            double at = System.Math.Clamp((double)burst.Time, 0, duration);
            if (at >= from && (at < to || (cycleEnds && at <= to))) EmitNow(burst.Count, random, pose);
        }
    }

    void EmitNow(int count, GameRandom random, in EmitterPose pose)
    {
        int limit = Limit;
        for (int i = 0; i < count && _alive < limit; i++)
        {
            if (_alive == _particles.Length) Grow();
            Spawn(ref _particles[_alive], random, pose);
            _alive++;
        }
    }

    /// <summary>Starts one particle at the emitter: a fixed number of draws, so runs repeat for a seed.</summary>
    void Spawn(ref Particle p, GameRandom random, in EmitterPose pose)
    {
        float phi = random.Range(0f, 2f * MathF.PI);
        float spread = random.Value();
        float reach = random.Value();
        var around = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0f);
        Vector3 direction, offset;
        if (Shape == ParticleShape.Sphere)
        {
            float z = 1f - 2f * spread;
            float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            direction = new Vector3(around.X * s, around.Y * s, z);
            offset = direction * (Radius * MathF.Cbrt(reach));
        }
        else
        {
            // Uniform over the spherical cap within the cone; particles from the disc's rim flare outward.
            float cosMax = MathF.Cos(System.Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
            float cosT = 1f - spread * (1f - cosMax);
            float s = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            direction = new Vector3(around.X * s, around.Y * s, cosT);
            offset = around * (Radius * MathF.Sqrt(reach));
        }
        float speed = random.Range(MinSpeed, MaxSpeed);
        p.LifeSeconds = random.Range(MinLifetime, MaxLifetime);
        p.StartSize = random.Range(MinSize, MaxSize);
        p.AgeSeconds = 0f;
        p.CurrentColour = StartColour;
        p.WorldPosition = Vector3.Transform(offset, pose.Matrix);
        if (Space == SimulationSpace.Local)
        {
            p.SimPosition = offset;
            p.SimVelocity = direction * speed;
        }
        else
        {
            p.SimPosition = p.WorldPosition;
            p.SimVelocity = Vector3.Transform(direction, pose.Rotation) * speed;
        }
    }
}
