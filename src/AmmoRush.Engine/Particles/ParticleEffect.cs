using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Particles;

/// <summary>
/// Emits and moves particles: bursts at set times and a steady rate within each cycle of
/// <see cref="Duration"/> seconds, from a cone or a sphere around its node. Particles fade
/// from <see cref="StartColour"/> to <see cref="EndColour"/> over their life, fall with a share of
/// gravity and, with <see cref="CollisionEnabled"/>, die (or bounce) on the colliders they cross,
/// reporting each hit object to the object's components through <c>OnParticleHit</c>.
/// The scene's <see cref="ParticleWorld"/> steps it after the tweens of each frame.
/// </summary>
public sealed partial class ParticleEffect : Component, IValidatable, IReusable
{
    /// <summary>Shortest cycle the effect runs, so that a looping effect ends its frame.</summary>
    public const float MinDuration = 0.01f;

    /// <summary>The most particles one effect may hold, whatever <see cref="MaxParticles"/> says: the pool never grows past it.</summary>
    public const int MaxParticlesCap = 10_000;

    /// <summary>Length of one emission cycle in seconds.</summary>
    [AuthoredRange(MinDuration, 3600)]
    [Authored] public float Duration = 1f;

    /// <summary>Starts a new cycle at the end of each one; otherwise emission stops after one.</summary>
    [Authored] public bool Looping = true;

    /// <summary>Plays when the component is created (loaded or spawned).</summary>
    [Authored] public bool PlayOnSpawn = true;

    /// <summary>Particles emitted per second while playing.</summary>
    [AuthoredRange(0, 10_000)]
    [Authored] public float RateOverTime = 10f;

    /// <summary>Bursts of each cycle.</summary>
    [Authored] public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    /// <summary>The most particles alive at once, up to <see cref="MaxParticlesCap"/>; emission past it is dropped.</summary>
    [AuthoredRange(1, MaxParticlesCap)]
    [Authored] public int MaxParticles = 1000;

    [Authored][AuthoredRange(0, 3600)] public float MinLifetime = 1f;
    [Authored][AuthoredRange(0, 3600)] public float MaxLifetime = 1f;
    [Authored][AuthoredRange(-10_000, 10_000)] public float MinSpeed = 5f;
    [Authored][AuthoredRange(-10_000, 10_000)] public float MaxSpeed = 5f;
    [Authored][AuthoredRange(0, 1000)] public float MinSize = 0.1f;
    [Authored][AuthoredRange(0, 1000)] public float MaxSize = 0.1f;

    [Authored] public Colour StartColour = Colour.White;
    [Authored] public Colour EndColour = Colour.White;

    /// <summary>The share of the world's gravity (<see cref="ParticleWorld.Gravity"/>) that pulls the particles.</summary>
    [AuthoredRange(-100, 100)]
    [Authored] public float GravityModifier;

    [Authored] public ParticleShape Shape = ParticleShape.Cone;

    /// <summary>Half-angle of the cone around the node's forward axis, in degrees (0 to 180).</summary>
    [AuthoredRange(0, 180)]
    [Authored] public float ConeAngle = 25f;

    /// <summary>Radius of the cone's base disc or of the sphere that particles start in; 0 starts them at the node.</summary>
    [AuthoredRange(0, 10_000)]
    [Authored] public float Radius;

    [Authored] public SimulationSpace Space = SimulationSpace.World;

    /// <summary>Destroys the effect's object once it has played and finished: not playing and no particle alive.</summary>
    [Authored] public bool DestroyOnFinish;

    /// <summary>Casts each particle's movement of the frame against the colliders in <see cref="CollisionLayers"/>.</summary>
    [Authored] public bool CollisionEnabled;

    [Authored] public LayerMask CollisionLayers = LayerMask.Everything;

    /// <summary>A particle that hits bounces off instead of dying.</summary>
    [Authored] public bool BounceOnHit;

    /// <summary>The share of its speed a bouncing particle keeps.</summary>
    [AuthoredRange(0, 10)]
    [Authored] public float Bounciness = 0.5f;

    Particle[] _particles = Array.Empty<Particle>();
    int _alive;
    bool _playing;
    bool _hasPlayed;
    bool _destroyRequested;
    double _cycleTime;
    double _rateCarry;

    // Bookkeeping of the particle world: whether it should step this effect, and whether the effect is in its list.
    internal bool Registered;
    internal bool InWorldList;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a cycle that does not loop.</summary>
    public bool IsPlaying => _playing;

    /// <summary>The number of live particles.</summary>
    public int AliveCount => _alive;

    /// <summary>The size of the particle pool; it grows on demand up to <see cref="MaxParticles"/> (never past <see cref="MaxParticlesCap"/>) and never shrinks.</summary>
    public int Capacity => _particles.Length;

    /// <summary>The live particles, valid until the effect next steps or emits.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);

    /// <summary>Starts emitting from the start of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _hasPlayed = true;
        _cycleTime = 0;
        _rateCarry = 0;
    }

    /// <summary>Stops emitting; the live particles go on to the end of their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once; emission goes on if playing.</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the effect is playing.</summary>
    public void Emit(int count)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{this} cannot emit outside a live scene.");
        EmitNow(count, scene.Runtime.Random, new EmitterPose(Node));
    }

    void Grow()
    {
        // Doubling from a small start; never past the cap, which may be below the start.
        int size = System.Math.Min(System.Math.Max(_particles.Length * 2, 16), Limit);
        var bigger = new Particle[size];
        Array.Copy(_particles, bigger, _alive);
        _particles = bigger;
    }

    /// <summary>The most particles alive at once: <see cref="MaxParticles"/> within 1..<see cref="MaxParticlesCap"/>.</summary>
    int Limit => System.Math.Clamp(MaxParticles, 1, MaxParticlesCap);

    protected internal override void OnCreated()
    {
        ReserveParticles();
        if (PlayOnSpawn) Play();
    }

    /// <summary>The most particles a store is made for ahead of use; a bigger effect grows past it on demand.</summary>
    const int ReservedParticles = 256;

    /// <summary>Makes the particle store ahead of the first emission (for up to <see cref="ReservedParticles"/>), so that emitting in a frame allocates nothing.</summary>
    internal void ReserveParticles()
    {
        int size = System.Math.Min(Limit, ReservedParticles);
        if (_particles.Length >= size) return;
        var reserved = new Particle[size];
        Array.Copy(_particles, reserved, _alive);
        _particles = reserved;
    }

    protected internal override void OnEnabled() => Scene?.Particles.Add(this);

    protected internal override void OnDisabled() => Scene?.Particles.Remove(this);

    protected internal override void OnDestroyed()
    {
        _alive = 0;
        _playing = false;
    }

    /// <summary>A pooled effect plays anew: no particles, not played, nothing requested; its particle store is kept.</summary>
    public void ResetForReuse()
    {
        _alive = 0;
        _playing = false;
        _hasPlayed = false;
        _destroyRequested = false;
        _cycleTime = 0;
        _rateCarry = 0;
    }

    /// <summary>Requests the object's destruction once it has played and nothing is left of it.</summary>
    void DestroyIfFinished()
    {
        if (!DestroyOnFinish || _destroyRequested || !_hasPlayed || _playing || _alive > 0) return;
        _destroyRequested = true;
        Scene?.Destroy(Object);
    }

    public void Validate(ValidationReport report)
    {
        if (!(Duration >= MinDuration)) report.Error(nameof(Duration), $"must be at least {MinDuration}, but is {Duration}");
        if (MaxParticles < 1) report.Error(nameof(MaxParticles), $"must be at least 1, but is {MaxParticles}");
        if (RateOverTime < 0f) report.Error(nameof(RateOverTime), $"must not be negative, but is {RateOverTime}");
        if (MinLifetime > MaxLifetime) report.Error(nameof(MinLifetime), $"must not exceed MaxLifetime ({MaxLifetime}), but is {MinLifetime}");
        if (MinSpeed > MaxSpeed) report.Error(nameof(MinSpeed), $"must not exceed MaxSpeed ({MaxSpeed}), but is {MinSpeed}");
        if (MinSize > MaxSize) report.Error(nameof(MinSize), $"must not exceed MaxSize ({MaxSize}), but is {MinSize}");
        if (ConeAngle is < 0f or > 180f) report.Error(nameof(ConeAngle), $"must lie in 0 to 180, but is {ConeAngle}");
        if (Radius < 0f) report.Error(nameof(Radius), $"must not be negative, but is {Radius}");
        for (int i = 0; i < Bursts.Length; i++)
            if (Bursts[i] is { Count: < 0 } b) report.Error($"{nameof(Bursts)}[{i}].{nameof(ParticleBurst.Count)}", $"must not be negative, but is {b.Count}");
    }
}
