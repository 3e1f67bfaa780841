using System.Globalization;
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Game;
using AmmoRush.Game.Character;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Targets;

namespace AmmoRush.Bot;

/// <summary>
/// Watches a runtime frame by frame and tells when the level being played has ended: won, lost,
/// or neither in time, which counts as lost and as a stall, with the reason. A level stalls when
/// it runs past the frame limit, or when its fight at the finish has not ended a minute after it
/// began (however long the stack, a fight that makes progress is over well within that). Each
/// scene ends at most once, and one found already over is not reported; the count of frames
/// starts again with every scene loaded.
/// </summary>
public sealed class LevelWatcher
{
    /// <summary>A level that has not ended after this many frames (five minutes of play) never will.</summary>
    public const int DefaultFrameLimit = 60 * 60 * 5;

    /// <summary>A fight at the finish still going after this many frames (a minute) never ends.</summary>
    public const int DefaultFinishFrameLimit = 60 * 60;

    readonly Runtime _runtime;
    readonly int _frameLimit;
    readonly int _finishFrameLimit;
    Scene? _scene;
    GameStateMachine? _machine;
    Player? _player;
    readonly List<AmmoPickup> _bundles = new();
    int _frames;
    int _framesOnFinish;
    bool _ended;

    public LevelWatcher(Runtime runtime, int frameLimit = DefaultFrameLimit, int finishFrameLimit = DefaultFinishFrameLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameLimit, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(finishFrameLimit, 1);
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _frameLimit = frameLimit;
        _finishFrameLimit = finishFrameLimit;
    }

    /// <summary>Frames run in the current scene so far.</summary>
    public int Frames => _frames;

    /// <summary>The current level was stopped because it did not end in time: it stalled.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Call after every frame: the result when the current level ended in it, else null.</summary>
    public LevelResult? AfterFrame()
    {
        var scene = _runtime.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            // The frame that loaded this scene ran in the one before.
            _scene = scene;
            _machine = scene?.Find<GameStateMachine>();
            _player = scene?.Find<Player>();
            _framesOnFinish = 0;
            // Collected bundles may be destroyed, so they are listed while they are all there.
            _bundles.Clear();
            scene?.FindAll(_bundles, includeInactive: true);
            _frames = 0;
            TimedOut = false;
            // A level found already over was reported by whoever watched it end.
            _ended = _machine is { HasState: true, CurrentState: GameState.Win or GameState.Fail };
            return null;
        }
        if (scene is null || _ended) return null;
        _frames++;
        if (_machine is { HasState: true, CurrentState: GameState.Win or GameState.Fail } machine)
        {
            _ended = true;
            return Describe(scene, machine.CurrentState == GameState.Win ? LevelResult.Win : LevelResult.Fail, null);
        }
        if (_player is { _isOnFinish: true }) _framesOnFinish++;
        if (_frames < _frameLimit && _framesOnFinish < _finishFrameLimit) return null;
        _ended = TimedOut = true;
        string state = _machine is { HasState: true } m ? m.CurrentState.ToString() : "no level";
        string reason = _framesOnFinish >= _finishFrameLimit
            ? $"the fight at the finish did not end within {_finishFrameLimit} frames (still in {state}; {Health(scene)})"
            : $"the level did not end within {_frameLimit} frames (still in {state})";
        return Describe(scene, LevelResult.Fail, reason) with { Stalled = true };
    }

    static string Health(Scene scene) =>
        string.Create(CultureInfo.InvariantCulture, $"tower {scene.Find<Tower>()?.CurrentHealth ?? 0:0.#}, enemy {scene.Find<Enemy>()?.CurrentHealth ?? 0} health left");

    LevelResult Describe(Scene scene, string result, string? reason)
    {
        var player = scene.Find<Player>();
        int left = player?.Stack?.CurrentCount ?? 0;
        bool won = result == LevelResult.Win;
        var tower = scene.Find<Tower>();
        var enemy = scene.Find<Enemy>();
        reason ??= won ? null : FailReason(player, scene.Find<Finish>(), tower, enemy);
        return new LevelResult(
            Level: LevelNumber(scene),
            Scene: scene.Name,
            ProgressionLevel: scene.Find<LevelProgression>()?.GetTotalAdvancedLevels() ?? 0,
            Result: result,
            Frames: _frames,
            BulletsLeft: left,
            MoneyBonus: won ? left * Player.MoneyPerBulletLeft : 0,
            Money: scene.Find<CurrencySystem>()?.GetCurrentAmount() ?? 0f,
            BulletsCollected: BulletsCollected(),
            TowerHealth: tower?.CurrentHealth,
            EnemyHealth: enemy?.CurrentHealth,
            Reason: reason);
    }

    static string FailReason(Player? player, Finish? finish, Tower? tower, Enemy? enemy)
    {
        if (player is null) return "no character";
        var at = player.Node.Position;
        // The character is placed on the finish when it arrives; the enemy shooting it back is the lost fight.
        bool onFinish = finish is not null && Vector3.DistanceSquared(at, finish.Node.Position) < 1e-4f;
        string health = string.Create(CultureInfo.InvariantCulture, $"tower {tower?.CurrentHealth ?? 0:0.#}, enemy {enemy?.CurrentHealth ?? 0} health left");
        if (player._isInFinishSequence) return $"lost the fight at the finish: {health}";
        return onFinish
            ? $"knocked out at the finish before the fight was over: {health}"
            : string.Create(CultureInfo.InvariantCulture, $"knocked out on the track at x = {at.X:0.##}, z = {at.Z:0.#}");
    }

    /// <summary>The number after the progression's level prefix in the scene's name; 0 when it has none.</summary>
    static int LevelNumber(Scene scene)
    {
        string prefix = scene.Find<LevelProgression>()?._currentData?.GameLevelPrefix ?? "Level";
        string name = scene.Name;
        return name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    int BulletsCollected()
    {
        int total = 0;
        foreach (var bundle in _bundles)
            if (bundle.IsUsed) total += bundle.PickupCount;
        return total;
    }
}
