using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Targets;

/// <summary>
/// Shows every hit the boss takes: its whole body flashes, it is knocked back a step and springs
/// back, and a health bar over its head drops to the health left, with a pale trail that follows
/// a moment later so the size of the hit reads. It only watches the boss (its health and the
/// scale a hit shrinks); the rules of a hit stay with <see cref="Enemy"/>.
/// </summary>
/// <remarks>
/// Each mesh below the boss gets a material of its own at creation, a copy of its authored one,
/// so the flash changes this boss alone and never the shared asset. A frame allocates nothing.
/// </remarks>
public class HitReaction : Component, IValidatable
{
    [Authored] public Enemy? _enemy;

    /// <summary>The glow a hit adds at once, fading out over <see cref="_flashTime"/>.</summary>
    [Authored] public Colour _flashColour = new(1f, 0.85f, 0.75f, 1f);

    [AuthoredRange(0, 10)]
    [Authored] public float _flashTime = 0.12f;

    /// <summary>How far a hit pushes the boss back (world units, before its scale), over <see cref="_recoilTime"/>.</summary>
    [AuthoredRange(0, 10)]
    [Authored] public float _recoilDistance = 0.12f;

    [AuthoredRange(0, 10)]
    [Authored] public float _recoilTime = 0.16f;

    /// <summary>The health bar's parts: the object shown while alive, and the pivots at the bar's left end whose x scale is the share of health shown.</summary>
    [Authored] public SceneObject? _healthBar;
    [Authored] public Node? _healthFill;
    [Authored] public Node? _healthTrail;

    /// <summary>How long the trail waits before it follows the fill, and how fast it then drains (shares of the bar per second).</summary>
    [AuthoredRange(0, 10)]
    [Authored] public float _trailDelay = 0.35f;

    [AuthoredRange(0, 100)]
    [Authored] public float _trailSpeed = 1.2f;

    readonly List<MeshRenderer> _renderers = new();
    Colour[] _emission = Array.Empty<Colour>();
    int _lastHealth;
    float _lastScale;
    float _flash;
    float _recoil;
    Vector3 _offset;
    float _trail = 1f;
    float _trailWait;

    /// <summary>Hits seen so far; one per call of the boss's damage that changed it.</summary>
    public int HitsSeen { get; private set; }

    /// <summary>How much of the flash is left, 1 at a hit down to 0.</summary>
    public float Flash => _flashTime > 0f ? System.Math.Clamp(_flash / _flashTime, 0f, 1f) : 0f;

    /// <summary>The share of health the bar shows, and the share its trail still shows.</summary>
    public float ShownHealth => _healthFill?.LocalScale.X ?? HealthShare;

    public float TrailShare => _trail;

    float HealthShare => _enemy is { _maxHealth: > 0 } e ? System.Math.Clamp(e.CurrentHealth / (float)e._maxHealth, 0f, 1f) : 0f;

    protected override void OnCreated()
    {
        if (_enemy is null) return;
        _enemy.Object.GetComponentsInChildren(_renderers, includeInactive: true);
        _emission = new Colour[_renderers.Count];
        for (int i = 0; i < _renderers.Count; i++)
        {
            var shared = _renderers[i].Material;
            if (shared is null || shared.Transparent || shared.Additive) continue;
            _renderers[i].Material = shared.CopyOf();
            _emission[i] = shared.Emission;
        }
        _lastHealth = _enemy.CurrentHealth;
        _lastScale = Shrinking?.LocalScale.X ?? 1f;
        _trail = HealthShare;
        ShowBar();
    }

    Node? Shrinking => _enemy?._parent ?? _enemy?.Node;

    protected override void OnFrame()
    {
        if (_enemy is null) return;
        float dt = Time.DeltaTime;
        int health = _enemy.CurrentHealth;
        float scale = Shrinking?.LocalScale.X ?? 1f;
        if (health < _lastHealth || scale < _lastScale) OnHit(alive: health > 0);
        _lastHealth = health;
        _lastScale = scale;

        if (_flash > 0f)
        {
            _flash = MathF.Max(0f, _flash - dt);
            SetGlow(Flash);
        }
        StepRecoil(dt);
        StepTrail(dt);
        ShowBar();
    }

    void OnHit(bool alive)
    {
        HitsSeen++;
        _flash = _flashTime;
        SetGlow(Flash);
        // The killing hit leaves the boss where it stands for its death.
        if (alive) _recoil = _recoilTime;
        _trailWait = _trailDelay;
    }

    void SetGlow(float share)
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var material = _renderers[i].Material;
            if (material is null || material.Transparent || material.Additive) continue;
            var baseGlow = _emission[i];
            material.Emission = new Colour(
                baseGlow.R + (_flashColour.R - baseGlow.R) * share,
                baseGlow.G + (_flashColour.G - baseGlow.G) * share,
                baseGlow.B + (_flashColour.B - baseGlow.B) * share,
                1f);
        }
    }

    /// <summary>Out fast and back slower; the offset is applied as a change, so anything else that moves the boss still does.</summary>
    void StepRecoil(float dt)
    {
        var node = _enemy!.Node;
        Vector3 target = Vector3.Zero;
        if (_recoil > 0f && _recoilTime > 0f)
        {
            _recoil = MathF.Max(0f, _recoil - dt);
            float t = 1f - _recoil / _recoilTime;
            float push = t < 0.25f ? t / 0.25f : 1f - (t - 0.25f) / 0.75f;
            // Backwards from where the boss faces.
            var back = -Vector3.Transform(Vector3.UnitZ, node.Rotation);
            target = back * (_recoilDistance * push * node.LossyScale.X);
        }
        if (target == _offset) return;
        node.Position += target - _offset;
        _offset = target;
    }

    void StepTrail(float dt)
    {
        float share = HealthShare;
        if (_trail < share) _trail = share;
        if (_trailWait > 0f)
        {
            _trailWait -= dt;
            return;
        }
        _trail = MathF.Max(share, _trail - _trailSpeed * dt);
    }

    void ShowBar()
    {
        if (_healthBar is not null && _healthBar.ActiveSelf != (_enemy!.CurrentHealth > 0)) _healthBar.SetActive(_enemy.CurrentHealth > 0);
        SetShare(_healthFill, HealthShare);
        SetShare(_healthTrail, _trail);
    }

    static void SetShare(Node? pivot, float share)
    {
        if (pivot is null) return;
        var s = pivot.LocalScale;
        // A bar of zero width would make a scale the renderer cannot invert.
        pivot.LocalScale = new Vector3(MathF.Max(share, 1e-3f), s.Y, s.Z);
    }

    public void Validate(ValidationReport report)
    {
        if (_enemy is null) report.Error(nameof(_enemy), "must name the boss");
    }
}
