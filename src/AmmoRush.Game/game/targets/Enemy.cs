using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Time;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Targets;

/// <summary>
/// The boss whose death wins the level. It has whole-number health on a label, shrinks a little
/// with every hit (down to 1 at a total damage of <see cref="_maxHealth"/> when it starts larger),
/// and reports its death through <see cref="OnDeathEvent"/> 0.75 seconds after it. When the
/// player loses the fight it plays its shooting at a position and calls back as the shot lands.
/// </summary>
public class Enemy : Component, IValidatable
{
    /// <summary>The smallest scale a hit leaves, as a share of the starting scale, so that an overkill never folds the boss to nothing.</summary>
    public const float MinScaleShare = 0.1f;

    const float DeathEventDelay = 0.75f;
    const float AimTime = 0.75f;
    const float PowerUpTime = 0.75f;
    const float ShotTime = 0.5f;
    const float AfterShotTime = 0.75f;

    [Authored] public int _maxHealth;
    [Authored] public TextLabel? _healthTitle;

    /// <summary>Charge-up effects of the shooting.</summary>
    [Authored] public List<ParticleEffect> _powerupParticles = new();

    /// <summary>Shot effects; while aiming they turn to face the target.</summary>
    [Authored] public List<ParticleEffect> _shootParticles = new();

    /// <summary>Takes the triggers "Hit", "Die" and "Victory".</summary>
    [Authored] public Animator? _animator;

    /// <summary>The node whose local scale shrinks with damage.</summary>
    [Authored] public Node? _parent;

    /// <summary>The one death listener, raised 0.75 seconds after the death; assigning replaces it.</summary>
    public Action? OnDeathEvent;

    int _currentHealth;
    bool _aimAtTarget;
    Vector3 _target;
    float _maxScale;
    float _scaleDecrement;

    /// <summary>The health left; 0 or less once dead.</summary>
    public int CurrentHealth => _currentHealth;

    /// <summary>Whether the shot effects follow <see cref="Target"/>; set by the first shooting and never cleared.</summary>
    public bool IsAiming => _aimAtTarget;

    /// <summary>The position last shot at.</summary>
    public Vector3 Target => _target;

    protected override void OnCreated()
    {
        _maxScale = _parent?.LocalScale.X ?? 1f;
        // A total damage of the starting health brings the scale down to 1.
        _scaleDecrement = _maxHealth > 0 ? (_maxScale - 1f) / _maxHealth : 0f;
        _currentHealth = _maxHealth;
        _healthTexts = new NumberTexts(_maxHealth);
        UpdateHealthUI();
        MakeRoutines();
    }

    /// <summary>
    /// One hit: the health loses <paramref name="value"/> rounded down (it may go below 0), the
    /// boss shrinks by the unrounded value, and it flinches or dies. A hit of 0 or less (or not a
    /// number) does nothing, and a dead boss ignores every hit.
    /// </summary>
    // The health label's texts, made at creation, so that a hit allocates nothing.
    NumberTexts? _healthTexts;

    public void TakeDamage(float value)
    {
        if (_currentHealth <= 0) return;
        if (!(value > 0f)) return;

        // Health is at least 1 and the damage at most int.MaxValue, so the difference cannot wrap.
        _currentHealth -= Format.FloorToInt(value);
        Shrink(value);
        UpdateHealthUI();

        if (_currentHealth <= 0) Die();
        else _animator?.SetTrigger("Hit");
    }

    /// <summary>
    /// Makes the scale uniform at the x component less the decrement per point of damage; it
    /// never grows (a boss that starts smaller than 1) and never drops below
    /// <see cref="MinScaleShare"/> of its start.
    /// </summary>
    void Shrink(float value)
    {
        if (_parent is null) return;
        float current = _parent.LocalScale.X;
        float loss = _scaleDecrement > 0f ? _scaleDecrement * value : 0f;
        float next = MathF.Min(MathF.Max(current - loss, _maxScale * MinScaleShare), current);
        _parent.LocalScale = new Vector3(next);
    }

    /// <summary>
    /// Plays the shooting at <paramref name="position"/> and calls <paramref name="OnFinish"/>
    /// 2 seconds later, as the shot lands. A dead boss does not shoot and never calls back.
    /// </summary>
    public void ShootAt(Vector3 position, Action? OnFinish)
    {
        if (_currentHealth <= 0) return;
        var routine = (_shootingRoutines ??= new(() => new ShootingRoutine(this), 1)).Take();
        routine.Aim(position, OnFinish);
        StartSequence(routine);
    }

    void UpdateHealthUI()
    {
        if (_healthTitle is not null) _healthTitle.Text = _healthTexts?.Of(_currentHealth) ?? Format.Number(_currentHealth);
    }

    void Die()
    {
        _animator?.SetTrigger("Die");
        if (GetComponent<Collider>() is { } collider) collider.Enabled = false;
        _healthTitle?.Object.SetActive(false);
        StartSequence((_deathRoutines ??= new(() => new DeathRoutine(this), 1)).Take());
    }

    // The death and the shooting are kept routines made with the boss, so the fight's end makes no new objects.
    RoutinePool<DeathRoutine>? _deathRoutines;
    RoutinePool<ShootingRoutine>? _shootingRoutines;

    void MakeRoutines()
    {
        _deathRoutines ??= new(() => new DeathRoutine(this), 1);
        _shootingRoutines ??= new(() => new ShootingRoutine(this), 1);
    }

    sealed class DeathRoutine(Enemy enemy) : SteppedRoutine
    {
        protected override Wait? Step(int step)
        {
            if (step == 0) return Wait.For(DeathEventDelay);
            enemy.OnDeathEvent?.Invoke();
            return null;
        }
    }

    /// <summary>Aim and cheer, charge up, fire, call back as the shot lands, then let the effects die down. It runs to its end even if the boss dies meanwhile.</summary>
    sealed class ShootingRoutine(Enemy enemy) : SteppedRoutine
    {
        Vector3 _position;
        Action? _onFinish;

        public void Aim(Vector3 position, Action? onFinish)
        {
            _position = position;
            _onFinish = onFinish;
        }

        protected override Wait? Step(int step)
        {
            switch (step)
            {
                case 0:
                    // A position that is not a number would turn the shot effects into nonsense; they keep their aim instead.
                    if (float.IsFinite(_position.X) && float.IsFinite(_position.Y) && float.IsFinite(_position.Z))
                    {
                        enemy._target = _position;
                        enemy._aimAtTarget = true;
                    }
                    enemy._animator?.SetTrigger("Victory");
                    return Wait.For(AimTime);
                case 1:
                    PlayAll(enemy._powerupParticles);
                    return Wait.For(PowerUpTime);
                case 2:
                    PlayAll(enemy._shootParticles);
                    return Wait.For(ShotTime);
                case 3:
                    _onFinish?.Invoke();
                    return Wait.For(AfterShotTime);
                default:
                    StopAll(enemy._powerupParticles);
                    StopAll(enemy._shootParticles);
                    return null;
            }
        }

        protected override void Clear() => _onFinish = null;
    }

    static void PlayAll(List<ParticleEffect> effects)
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].Alive()) effects[i].Play();
    }

    static void StopAll(List<ParticleEffect> effects)
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].Alive()) effects[i].Stop();
    }

    protected override void OnFrame()
    {
        if (!_aimAtTarget) return;
        for (int i = 0; i < _shootParticles.Count; i++)
            if (_shootParticles[i].Alive()) _shootParticles[i].Node.LookAt(_target);
    }

    public void Validate(ValidationReport report)
    {
        if (_maxHealth < 1) report.Error(nameof(_maxHealth), $"must be at least 1, or the boss starts dead and the level cannot be won, but is {_maxHealth}");
    }
}
