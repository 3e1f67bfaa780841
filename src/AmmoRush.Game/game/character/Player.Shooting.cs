using AmmoRush.Engine.Input;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Time;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Game.Targets;

namespace AmmoRush.Game.Character;

// The fight: start-of-run values, the shooting rule, hits, the win and the lost fight.
public partial class Player
{
    const float CasingLifetime = 5f;
    /// <summary>Money paid at a win for each bullet left in the stack.</summary>
    internal const int MoneyPerBulletLeft = 5;
    const float LoseConfirmDelay = 0.5f;
    const float EnemyShotDelay = 0.5f;
    /// <summary>How long the fight at the finish may go without a shot or a hit before it counts as lost.</summary>
    const float StallLimit = 3f;

    // Feel: a burst block or the boss's death holds the game still for a moment, and the boss's
    // death and a knock-out play out slowly. They change how time flows, never what happens.
    const float BurstHitStop = 0.05f;
    const float DeathSlowScale = 0.3f;
    const float DeathSlowTime = 1.2f;
    const float KnockOutSlowScale = 0.35f;
    const float KnockOutSlowTime = 0.8f;

    float _stallTime;
    bool _kicked;

    const float FirstShotKick = 0.5f;
    const float FirstShotKickTime = 0.15f;

    // Copies made when the character is created, with room to spare for the shots of the
    // shipped levels (at most 32 bullets and 76 casings live at once); the pools grow past
    // that if a faster fire ever needs more.
    const int BulletPoolSize = 48;
    const int CasingPoolSize = 96;
    ObjectPool? _bulletPool;
    ObjectPool? _casingPool;

    /// <summary>The pools of shots and casings, made full before the run, and the callbacks handed to every bullet and to the enemy, so that firing allocates nothing.</summary>
    void MakeShotPools(Scene scene)
    {
        _onBulletHit ??= OnBulletHit;
        _onEnemyDeath ??= OnEnemyDied;
        _onLostFight ??= OnLostFight;
        if (_bullet is not null)
        {
            _bulletPool = scene.PoolFor(_bullet.Object);
            _bulletPool.Prewarm(BulletPoolSize);
        }
        if (_emptyCasingTemplate is not null)
        {
            _casingPool = scene.PoolFor(_emptyCasingTemplate);
            _casingPool.Prewarm(CasingPoolSize);
        }
    }

    // Created once so that assigning them to every bullet and to the enemy allocates nothing.
    Action<SceneObject>? _onBulletHit;
    Action? _onEnemyDeath;
    Action? _onLostFight;

    public override void StartGameplay()
    {
        base.StartGameplay();
        var upgrades = UpgradeSystem.Current;
        if (_startingAmmoUpgrade is { } ammo)
        {
            int level = upgrades?.GetUpgradeLevel(ammo) ?? 0;
            _stackCreator?.SetStartingAmmo(Format.FloorToInt(ammo.BonusIncrement * level + ammo.DefaultBonus));
        }
        var (startDamage, startDelay) = StartingFigures();
        if (_damageBoostUpgrade is not null) _temporaryDamageBoost = startDamage;
        if (_fireRateUpgrade is not null) _temporaryFireRateBoost = startDelay;
        _selectedModel?.Animator?.SetTrigger("ForceRunning");
    }

    /// <summary>
    /// The damage and the delay between shots a run starts with, from the upgrades bought so far
    /// (what the warm-up's HUD shows before the run).
    /// </summary>
    public (float Damage, float Delay) StartingFigures()
    {
        var upgrades = UpgradeSystem.Current;
        float damage = _damageBoostUpgrade is { } d
            ? d.DefaultBonus + d.BonusIncrement * (upgrades?.GetUpgradeLevel(d) ?? 0)
            : _temporaryDamageBoost;
        float delay = _fireRateUpgrade is { } r
            ? ClampDelay(r.DefaultBonus + r.BonusIncrement * (upgrades?.GetUpgradeLevel(r) ?? 0))
            : _temporaryFireRateBoost;
        return (damage, delay);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (_selectedModel is null) return;
        if (_fireDelay > 0f) _fireDelay -= Time.DeltaTime;
        if (ActionsBlocked && !_isOnFinish) return;

        var stack = _stackCreator;
        if (Runtime.Input.GetKeyDown(Key.F)) stack?.DropStack();
        int count = stack?.CurrentCount ?? 0;

        WatchForStall(count);

        var stats = _stats;
        var scene = Scene;
        if (stats is null || scene is null) return;
        var origin = Node.Position;
        var forward = Node.Forward;
        if (!scene.Physics.RayCast(origin, forward, stats.TowerDetectionRange, stats.FiringLayer, out var hit)) return;

        bool isTarget = false;
        var hitObject = hit.Object;
        if (hitObject.GetComponent<Tower>() is not null)
        {
            isTarget = true;
            if (_isOnFinish && count <= 0 && !_isInFinishSequence)
            {
                _outofAmmoSound?.Play();
                StartLostFight(scene.Find<Enemy>());
            }
        }
        else if (hitObject.GetComponent<Enemy>() is { } enemy)
        {
            isTarget = true;
            enemy.OnDeathEvent = _onEnemyDeath ??= OnEnemyDied;
            if (count <= 0 && _gameManager?.CurrentState == GameState.Gameplay && !_isInFinishSequence)
                StartSequence(LoseSequence(enemy));
        }

        if (!isTarget || _fireDelay > 0f || count < 1) return;
        // Asked only when a shot is otherwise due: most frames of a fight wait for the gun.
        if (scene.Physics.RayCast(origin, forward, stats.TowerDetectionRange, stats.HitBlockerLayer, out _)) return;
        Shoot(scene);
    }

    void Shoot(Scene scene)
    {
        var item = _stackCreator!.GetAndRemoveStackable(false);
        if (item is not null) scene.Destroy(item);
        _shootingSound?.Play();
        if (_selectedModel?.ShootingPoint is { } point)
        {
            point.Object.GetComponent<MuzzleFlash>()?.Flash();
            // The first shot of the fight at the finish kicks the view the player sees.
            if (_isOnFinish && !_kicked)
            {
                _kicked = true;
                var live = scene.Cameras.Live;
                if (live.Alive() && live!.GetComponent<Cameras.LensrigShake>() is { } shake) shake.ShakeCamera(FirstShotKick, FirstShotKickTime);
            }
        }
        if (_bulletPool is not null && _selectedModel?.ShootingPoint is { } muzzle)
        {
            // The bullet's effect ends its own life when it has played, which gives it back.
            var copy = _bulletPool.Take(muzzle.Position, System.Numerics.Quaternion.Identity);
            if (copy.GetComponent<Bullet>() is { } bullet) bullet.OnCollisionEvent = _onBulletHit ??= OnBulletHit;
        }
        if (_casingPool is not null && _emptyCasingSpawnLocation is not null)
        {
            var casing = _casingPool.Take(_emptyCasingSpawnLocation.Position, _emptyCasingSpawnLocation.Rotation);
            _casingPool.GiveBack(casing, CasingLifetime);
        }
        HapticSystem.Current?.ActivateMedium();
        _fireDelay = _temporaryFireRateBoost;
        _stallTime = 0f;
    }

    /// <summary>A bullet hit: the damage rounded half to even goes to the tower or the enemy that was hit.</summary>
    void OnBulletHit(SceneObject other)
    {
        float damage = Format.RoundToInt(_temporaryDamageBoost);
        _stallTime = 0f;
        if (other.GetComponent<Tower>() is { } tower)
        {
            int standing = Standing(tower);
            tower.TakeDamage(damage);
            if (Standing(tower) < standing) Time.HitStop(BurstHitStop);
            ShowHit(damage, other);
        }
        else if (other.GetComponent<Enemy>() is { } enemy)
        {
            // A bullet fired while the aim was on the tower, or during the first second at the
            // finish, can be the one that kills the enemy; its death must still reach us, since
            // a dead enemy's collider is off and the aim never meets it again.
            enemy.OnDeathEvent = _onEnemyDeath ??= OnEnemyDied;
            bool alive = enemy.CurrentHealth > 0;
            enemy.TakeDamage(damage);
            if (alive) ShowHit(damage, other);
            if (alive && enemy.CurrentHealth <= 0)
            {
                Time.HitStop(BurstHitStop);
                Time.SlowMotion(DeathSlowScale, DeathSlowTime);
            }
        }
    }

    Hud.DamageNumbers? _numbers;
    bool _numbersLooked;

    /// <summary>A number pops up where a hit that dealt damage landed, when the scene shows them.</summary>
    void ShowHit(float damage, SceneObject hit)
    {
        if (!(damage >= 1f)) return;
        if (!_numbersLooked)
        {
            _numbersLooked = true;
            _numbers = Scene?.Find<Hud.DamageNumbers>();
        }
        if (_numbers.Alive()) _numbers!.Show(Format.RoundToInt(damage), hit.Node.Position + NumberLift);
    }

    static readonly System.Numerics.Vector3 NumberLift = new(0f, 1.6f, -0.6f);

    static int Standing(Tower tower)
    {
        int standing = 0;
        var parts = tower.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Alive() && !parts[i].IsDestruct) standing++;
        return standing;
    }

    /// <summary>The enemy died: pay five per bullet left, show it, and win — unless the level has already ended.</summary>
    void OnEnemyDied()
    {
        // A fight already lost stays lost: no sound, vibration or label for a win that cannot count;
        // and a level already won pays its bonus once.
        if (_gameManager is { HasState: true, CurrentState: GameState.Fail or GameState.Win }) return;
        HapticSystem.Current?.ActivateWin();
        int left = _stackCreator?.CurrentCount ?? 0;
        int bonus = left * MoneyPerBulletLeft;
        CurrencySystem.Current?.AddAmount(bonus);
        if (_bulletsLeftTitle is not null) _bulletsLeftTitle.Text = Format.Number(left);
        if (_moneyBonusTitle is not null) _moneyBonusTitle.Text = Format.Kept("+{0}", bonus);
        _winSound?.Play();
        _gameManager?.SetState(GameState.Win, string.Empty);
    }

    /// <summary>Half a second after the ray met the enemy with an empty stack: if nothing changed, the enemy shoots.</summary>
    /// <remarks>One starts in every frame the ray meets the enemy with an empty stack; they are kept and run again.</remarks>
    public IEnumerator<Wait> LoseSequence(Enemy enemy)
    {
        var routine = (_loseRoutines ??= new(() => new LoseRoutine(this), LoseRoutinesAhead)).Take();
        routine.Enemy = enemy;
        return routine;
    }

    // Enough for every frame of the wait at 60 frames a second.
    const int LoseRoutinesAhead = 32;
    RoutinePool<LoseRoutine>? _loseRoutines;
    RoutinePool<LostFightRoutine>? _lostFightRoutines;

    sealed class LoseRoutine(Player player) : SteppedRoutine
    {
        public Enemy Enemy = null!;

        protected override Wait? Step(int step)
        {
            if (step == 0) return Wait.For(LoseConfirmDelay);
            if ((player._stackCreator?.CurrentCount ?? 0) > 0 || player._gameManager?.CurrentState != GameState.Gameplay || player._isInFinishSequence) return null;
            player._outofAmmoSound?.Play();
            player.StartLostFight(Enemy);
            return null;
        }

        protected override void Clear() => Enemy = null!;
    }

    /// <summary>The lost fight: the enemy shoots the character, then the level fails.</summary>
    public IEnumerator<Wait> BossFightLostSequence(Enemy enemy)
    {
        var routine = (_lostFightRoutines ??= new(() => new LostFightRoutine(this), 1)).Take();
        routine.Enemy = enemy;
        return routine;
    }

    sealed class LostFightRoutine(Player player) : SteppedRoutine
    {
        public Enemy Enemy = null!;

        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                player._isInFinishSequence = true;
                return Wait.For(EnemyShotDelay);
            }
            Enemy.ShootAt(player.Node.Position, player._onLostFight ??= player.OnLostFight);
            return null;
        }

        protected override void Clear() => Enemy = null!;
    }

    /// <summary>Makes the routines of the finish and of a lost fight with the character, so that none is made during the level.</summary>
    void MakeRoutines()
    {
        _loseRoutines ??= new(() => new LoseRoutine(this), LoseRoutinesAhead);
        _lostFightRoutines ??= new(() => new LostFightRoutine(this), 1);
        _finishRoutines ??= new(() => new FinishStartRoutine(this), 1);
        while (_freeBulletRoutines.Count < BulletRoutinesAhead) _freeBulletRoutines.Push(new AddBulletsRoutine(this));
    }

    // Bundles that join at once: more make new routines, kept as well.
    const int BulletRoutinesAhead = 4;

    void StartLostFight(Enemy? enemy)
    {
        if (!enemy.Alive())
        {
            // Nobody left to shoot the character: the fight is lost all the same.
            _isInFinishSequence = true;
            OnLostFight();
        }
        else if (enemy!.CurrentHealth <= 0)
        {
            // A dead enemy never shoots back, so a lost fight against it would never end: it was
            // killed, and that is a win however its death was reported.
            OnEnemyDied();
        }
        else StartSequence(BossFightLostSequence(enemy));
    }

    void OnLostFight()
    {
        HapticSystem.Current?.ActivateFail();
        _loseSound?.Play();
        _gameManager?.SetState(GameState.Fail, string.Empty);
    }

    /// <summary>
    /// At the finish a fight that makes no progress (an empty stack with nothing in the sights,
    /// or bullets left behind a blocker) would never end; after a while it counts as lost.
    /// </summary>
    void WatchForStall(int count)
    {
        if (!_isOnFinish || _isInFinishSequence || _gameManager is null || _gameManager.CurrentState != GameState.Gameplay) return;
        _stallTime += Time.DeltaTime;
        if (_stallTime < StallLimit) return;
        if (count <= 0) _outofAmmoSound?.Play();
        StartLostFight(Scene?.Find<Enemy>());
    }
}
