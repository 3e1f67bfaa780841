using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Framework.Services;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Stack;
using AmmoRush.Game.Util;

namespace AmmoRush.Game.Character;

/// <summary>
/// The game's character: a runner that carries an ammunition stack, collects bundles, money and
/// gates, is knocked out by obstacles, settles at the finish and fights it out there.
/// This file holds the run, the contacts and the sequences; <c>Player.Shooting.cs</c> the fight.
/// </summary>
public partial class Player : RunnerPlayerBase
{
    const float BulletJoinInterval = 0.05f;
    const float FinishSettleTime = 1f;

    [Authored] public PlayerStats? _stats;
    [Authored] public AudioFileBase? _shootingSound;
    [Authored] public AudioFileBase? _outofAmmoSound;
    [Authored] public AudioFileBase? _gateSound;
    [Authored] public AudioFileBase? _winSound;
    [Authored] public AudioFileBase? _loseSound;
    [Authored] public AudioFileBase? _knockoutSound;
    [Authored] public AudioFileBase? _pickupSound;
    [Authored] public AudioFileBase? _moneyPickupSound;
    [Authored] public Bullet? _bullet;
    [Authored] public string _characterID = string.Empty;
    [Authored] public Upgrade? _startingAmmoUpgrade;
    [Authored] public Upgrade? _damageBoostUpgrade;
    [Authored] public Upgrade? _fireRateUpgrade;
    [Authored] public SceneObject? _emptyCasingTemplate;
    [Authored] public Node? _emptyCasingSpawnLocation;
    [Authored] public TextLabel? _bulletsLeftTitle;
    [Authored] public TextLabel? _moneyBonusTitle;

    public GameManager? _gameManager;
    public StackCreator? _stackCreator;
    public float _fireDelay;
    public float _temporaryFireRateBoost;
    public float _temporaryDamageBoost;
    public bool _isInFinishSequence;
    public bool _isOnFinish;
    public CharacterModel? _selectedModel;
    public List<CharacterModel> _characterModels = new();

    /// <summary>The model in use, or null when the authored id matched none.</summary>
    public CharacterModel? SelectedModel => _selectedModel;

    public StackCreator? Stack => _stackCreator;

    float FireRateDefault => _fireRateUpgrade?.DefaultBonus ?? 0f;

    // Replaces the runner's creation step: the input is authored here, not looked up.
    protected override void OnCreated()
    {
        _gameManager = Scene?.Find<GameManager>();
        if (Scene is { } scene) MakeShotPools(scene);
        MakeRoutines();
        _stackCreator = GetComponent<StackCreator>();
        _stackCreator?.AddStack(_stats?.DefaultBulletCount ?? 0);
        _characterModels.Clear();
        Object.GetComponentsInChildren(_characterModels, includeInactive: false);
        SetCharacterActive(_characterID);
    }

    /// <summary>Shows the model with this id, hides the others and hands its attachment points to the stack.</summary>
    public void SetCharacterActive(string id)
    {
        _selectedModel = null;
        foreach (var model in _characterModels)
        {
            bool match = model.ID == id;
            model.Activate(match);
            if (match && _selectedModel is null) _selectedModel = model;
        }
        if (_selectedModel is null || _stackCreator is null) return;
        _stackCreator.StackStartLocation = _selectedModel.StackStartLocation;
        _stackCreator.Content = _selectedModel.BulletContent;
        _stackCreator.MakeRoom();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var obj = other.Object;
        int layer = obj.Layer;
        var stats = _stats;
        if (stats is null) return;

        if (obj.GetComponent<Pickup>() is { IsUsed: false } pickup)
        {
            pickup.Use();
            CollectPickup(obj, layer, stats);
        }

        if (Helpers.Contains(stats.ObstacleLayer, layer))
        {
            HapticSystem.Current?.ActivateFail();
            _selectedModel?.Animator?.SetTrigger("KnockOut");
            _stackCreator?.DropStack();
            _knockoutSound?.Play();
            Scene?.Find<Targets.ObstacleWarning>()?.KnockedOut(obj);
            // The knock-out plays out slowly, so that the scattering stack reads before the panel.
            if (_gameManager is not { HasState: true, CurrentState: GameState.Fail or GameState.Win }) Time.SlowMotion(KnockOutSlowScale, KnockOutSlowTime);
            _gameManager?.SetState(GameState.Fail, string.Empty);
        }

        if (Helpers.Contains(stats.FinishLayer, layer) && obj.GetComponent<Finish>() is { } finish)
        {
            SetActionsBlocked(true);
            StartSequence(FinishStartSequence(finish));
        }
    }

    /// <summary>The first pickup mask that holds the layer decides the kind; a missing component means no effect.</summary>
    void CollectPickup(SceneObject obj, int layer, PlayerStats stats)
    {
        if (Helpers.Contains(stats.PickupLayer, layer))
        {
            if (obj.GetComponent<AmmoPickup>() is not { } ammo) return;
            var spawn = ammo.AmmoSpawnPoint?.Position ?? obj.Node.Position;
            StartSequence(AddBulletsSequence(ammo.PickupCount, spawn, ammo.HasCustomPickupPoint));
            if (ammo.DestroyAfter) Scene?.Destroy(obj);
        }
        else if (Helpers.Contains(stats.FireRatePickupLayer, layer))
        {
            if (obj.GetComponent<FireRatePickup>() is not { } rate) return;
            HapticSystem.Current?.ActivateHeavy();
            _gateSound?.Play();
            _temporaryFireRateBoost = ClampDelay(_temporaryFireRateBoost + _temporaryFireRateBoost * rate.FireRateMultiplier);
        }
        else if (Helpers.Contains(stats.DamagePickupLayer, layer))
        {
            if (obj.GetComponent<DamagePickup>() is not { } damage) return;
            HapticSystem.Current?.ActivateHeavy();
            _gateSound?.Play();
            // Compounds on the current value; an overflow stays at the largest damage instead of turning into NaN later.
            _temporaryDamageBoost = damage.Apply(_temporaryDamageBoost);
        }
        else if (Helpers.Contains(stats.MoneyPickupLayer, layer))
        {
            if (obj.GetComponent<MoneyPickup>() is not { } money) return;
            HapticSystem.Current?.ActivateHeavy();
            _moneyPickupSound?.Play();
            float amount = money.Pickup();
            CurrencySystem.Current?.AddAmount(amount);
        }
    }

    /// <summary>The delay between shots stays within a tenth of the upgrade's default and 999 seconds.</summary>
    float ClampDelay(float delay)
    {
        float min = FireRateDefault * 0.1f;
        if (float.IsNaN(delay) || delay < min) return min;
        return delay > 999f ? 999f : delay;
    }

    /// <summary>Adds collected bullets one every 0.05 seconds; those not yet added when actions are blocked are lost.</summary>
    public IEnumerator<Engine.Time.Wait> AddBulletsSequence(int count, Vector3 spawnPosition, bool hasCustomPickupPoint)
    {
        var routine = _freeBulletRoutines.Count > 0 ? _freeBulletRoutines.Pop() : new AddBulletsRoutine(this);
        routine.Begin(count, spawnPosition, hasCustomPickupPoint);
        return routine;
    }

    // Bundles collected while an earlier one still joins run side by side; ended routines wait here for the next bundle.
    readonly Stack<AddBulletsRoutine> _freeBulletRoutines = new();

    /// <summary>The steps of <see cref="AddBulletsSequence"/>, kept and started again for every bundle.</summary>
    sealed class AddBulletsRoutine(Player player) : Engine.Time.IReusableRoutine
    {
        int _count, _next;
        Vector3 _spawnPosition;
        bool _hasCustomPickupPoint;
        bool _free = true;

        public Engine.Time.Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public void Begin(int count, Vector3 spawnPosition, bool hasCustomPickupPoint)
        {
            // No stack holds more, and a blocked player skips the wait: the count is capped so the loop stays short.
            _count = System.Math.Min(count, StackCreator.MaxItems);
            _next = 0;
            _spawnPosition = spawnPosition;
            _hasCustomPickupPoint = hasCustomPickupPoint;
            _free = false;
        }

        public bool MoveNext()
        {
            while (_next < _count)
            {
                _next++;
                if (player.ActionsBlocked) continue;
                player._pickupSound?.Play();
                var from = _hasCustomPickupPoint ? player.Node.Position : _spawnPosition;
                player._stackCreator?.AddStack(1, from);
                Current = Engine.Time.Wait.For(BulletJoinInterval);
                return true;
            }
            return false;
        }

        public void Ended()
        {
            if (_free) return;
            _free = true;
            player._freeBulletRoutines.Push(this);
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose() { }
    }

    /// <summary>Adds bullets at once; offered for scene events and tools.</summary>
    public void AddBullets(int count, Vector3 spawnPosition) => _stackCreator?.AddStack(count, spawnPosition);

    /// <summary>The arrival at the finish: stand on it, show its camera, and start shooting a second later at the finish's fire rate.</summary>
    public IEnumerator<Engine.Time.Wait> FinishStartSequence(Finish finish)
    {
        var routine = (_finishRoutines ??= new(() => new FinishStartRoutine(this), 1)).Take();
        routine.Finish = finish;
        return routine;
    }

    Engine.Time.RoutinePool<FinishStartRoutine>? _finishRoutines;

    sealed class FinishStartRoutine(Player player) : Engine.Time.SteppedRoutine
    {
        public Finish Finish = null!;

        protected override Engine.Time.Wait? Step(int step)
        {
            if (step == 0)
            {
                player.Node.Position = Finish.Node.Position;
                player._selectedModel?.Animator?.SetTrigger("ForceIdle");
                Finish.Activate();
                return Engine.Time.Wait.For(FinishSettleTime);
            }
            player._isOnFinish = true;
            player._stallTime = 0f;
            player._temporaryFireRateBoost = MathF.Min(player.FireRateDefault * 0.25f, player._temporaryFireRateBoost);
            return null;
        }

        protected override void Clear() => Finish = null!;
    }

    public override void SetWin() => _selectedModel?.Animator?.SetTrigger("SetWin");

    public override void SetFail() => _selectedModel?.Animator?.SetTrigger("SetFail");
}
