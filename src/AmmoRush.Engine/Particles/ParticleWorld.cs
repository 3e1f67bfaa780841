using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Particles;

/// <summary>
/// Simulates the particle effects of one scene and reports their collisions. Enabled effects
/// step in the order they were first enabled; a disabled effect keeps its particles, frozen.
/// </summary>
public sealed class ParticleWorld
{
    readonly List<ParticleEffect> _effects = new();
    bool _needsCompaction;

    internal ParticleWorld(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    /// <summary>The acceleration that pulls particles, scaled by each effect's gravity modifier; the physics gravity unless set.</summary>
    public Vector3 Gravity { get; set; } = PhysicsWorld.Gravity;

    /// <summary>The number of enabled effects the world steps.</summary>
    public int ActiveEffectCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _effects.Count; i++)
                if (_effects[i].Registered) n++;
            return n;
        }
    }

    /// <summary>The effects the world may step, for drawing; skip those that are not active and enabled.</summary>
    public IReadOnlyList<ParticleEffect> Effects => _effects;

    internal void Add(ParticleEffect effect)
    {
        effect.Registered = true;
        if (effect.InWorldList) return;
        effect.InWorldList = true;
        _effects.Add(effect);
    }

    // Removal is only marked here: hit handlers run inside the step and may disable effects.
    internal void Remove(ParticleEffect effect)
    {
        effect.Registered = false;
        _needsCompaction = true;
    }

    /// <summary>Takes an effect out of the list at once (a pooled copy given back), so that it steps last again once it is enabled anew, as a new effect does. Not during a step.</summary>
    internal void Forget(ParticleEffect effect)
    {
        effect.Registered = false;
        if (!effect.InWorldList) return;
        _effects.Remove(effect);
        effect.InWorldList = false;
    }

    /// <summary>Room for <paramref name="count"/> effects in all.</summary>
    internal void MakeRoom(int count) => _effects.EnsureCapacity(count);

    internal void Step(float dt)
    {
        if (_needsCompaction) Compact();
        // Effects enabled by hit handlers during this step start stepping next frame.
        int count = _effects.Count;
        for (int i = 0; i < count; i++)
        {
            var effect = _effects[i];
            if (effect.Registered) effect.Step(dt, this);
        }
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _effects.Count; i++)
        {
            var effect = _effects[i];
            if (effect.Registered) _effects[kept++] = effect;
            else effect.InWorldList = false;
        }
        _effects.RemoveRange(kept, _effects.Count - kept);
        _needsCompaction = false;
    }

    internal void Dispose()
    {
        for (int i = 0; i < _effects.Count; i++) _effects[i].InWorldList = false;
        _effects.Clear();
    }
}
