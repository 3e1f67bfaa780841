using System.Globalization;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Services;
using AmmoRush.Game.Character;
using AmmoRush.Game.Pickups;
using AmmoRush.Game.Targets;

namespace AmmoRush.Game.Hud;

/// <summary>
/// Tells the story of the run on the end panels. At a win it counts up, one line after the other:
/// bullets collected, gates passed (good and bad), blocks burst, damage dealt to the boss, bullets
/// left times the money each pays, and the balance; then it lights the stars the run earned and
/// shows the panel's button. A press on the panel while it counts ends the count at once. At a fail it says why (knocked out, and how far along the track; or
/// out of bullets, with the tower's and the boss's health left) and which upgrade would have
/// helped most. It reads the scene and changes nothing of the game.
/// </summary>
/// <remarks>
/// Stars: one for the win, one when no bad gate was passed, one when at least a third of the
/// bullets collected were left. A gate is good when it raised the damage or shortened the delay
/// between shots.
/// </remarks>
public class RunSummary : Component
{
    [Authored] public Player? _player;

    [Authored] public TextLabel? _collected;
    [Authored] public TextLabel? _gates;
    [Authored] public TextLabel? _blocks;
    [Authored] public TextLabel? _bossDamage;
    [Authored] public TextLabel? _bonus;
    [Authored] public TextLabel? _total;

    /// <summary>Shown one by one for each star earned (hidden at the start).</summary>
    [Authored] public List<SceneObject> _stars = new();

    /// <summary>The win panel's button, shown once the count is done (or skipped).</summary>
    [Authored] public SceneObject? _continueButton;

    /// <summary>
    /// What a press lands on while the win panel counts (a button under the rest of the panel,
    /// bound to <see cref="SkipCount"/>); hidden with the count, so that the press that ends it
    /// never presses the button that appears under the finger.
    /// </summary>
    [Authored] public SceneObject? _skipArea;

    /// <summary>Why the level was lost.</summary>
    [Authored] public TextLabel? _failReason;

    /// <summary>The upgrade that would have helped most.</summary>
    [Authored] public TextLabel? _suggestion;

    /// <summary>Seconds each line takes to count up.</summary>
    [Authored][AuthoredRange(0, 10)] public float _countTime = 0.45f;

    readonly List<AmmoPickup> _bundles = new();
    readonly List<DamagePickup> _damageGates = new();
    readonly List<FireRatePickup> _rateGates = new();
    GameStateMachine? _machine;
    Tower? _tower;
    Enemy? _enemy;
    Finish? _finish;
    int _blocksAtStart;
    float _startZ;
    bool _told;
    bool _countWaiting;
    bool _countDone;
    string? _bulletsLeftText, _bonusText;

    /// <summary>True once the first of the win panel's lines is on screen (or there is none to wait for).</summary>
    bool PanelShows()
    {
        var first = _collected ?? _gates ?? _blocks ?? _bossDamage ?? _bonus ?? _total;
        return first is null || first.Object.ActiveInHierarchy;
    }

    /// <summary>The figures of the run, counted when the level ended.</summary>
    public RunFigures Figures { get; private set; }

    // The lists the first frame fills are given room as the level loads, for what it has then.
    protected override void OnCreated()
    {
        if (Scene is not { } scene) return;
        scene.FindAll(_bundles, includeInactive: true);
        scene.FindAll(_damageGates, includeInactive: true);
        scene.FindAll(_rateGates, includeInactive: true);
        _bundles.Clear();
        _damageGates.Clear();
        _rateGates.Clear();
    }

    protected override void OnFirstFrame()
    {
        var scene = Scene!;
        _machine = null;
        _tower = null;
        _enemy = null;
        _finish = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Survey(roots[i]);
        _blocksAtStart = _tower?.Parts.Count ?? 0;
        _startZ = _player.Alive() ? _player!.Node.Position.Z : 0f;
        foreach (var star in _stars) star?.SetActive(false);
        _continueButton?.SetActive(false);
    }

    /// <summary>
    /// One depth-first walk over the scene for what the summary counts: every bundle and gate,
    /// active or not, in scene order, and the first machine, tower, enemy and finish on an
    /// active object. The scene holds hundreds of objects, so one walk instead of one per kind.
    /// </summary>
    void Survey(SceneObject obj)
    {
        bool active = obj.ActiveInHierarchy;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.Alive()) continue;
            switch (component)
            {
                case AmmoPickup bundle: _bundles.Add(bundle); break;
                case DamagePickup gate: _damageGates.Add(gate); break;
                case FireRatePickup gate: _rateGates.Add(gate); break;
            }
            if (!active) continue;
            if (_machine is null && component is GameStateMachine machine) _machine = machine;
            if (_tower is null && component is Tower tower) _tower = tower;
            if (_enemy is null && component is Enemy enemy) _enemy = enemy;
            if (_finish is null && component is Finish finish) _finish = finish;
        }
        var node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) Survey(node.GetChild(i).Object);
    }

    /// <summary>True once the win panel's count has ended, run out or skipped, and its button shows.</summary>
    public bool CountDone => _countDone;

    /// <summary>
    /// Ends the win panel's count at once: every line at its figure, the stars earned lit, the
    /// button shown. Does nothing before the level is won or once the count is done.
    /// </summary>
    public void SkipCount()
    {
        if (!_told || !Figures.Won || _countDone) return;
        _countWaiting = false;
        foreach (var line in Lines(Figures))
            if (line.Label is not null) line.Label.Text = line.Text(line.Value);
        for (int i = 0; i < _stars.Count && i < Figures.Stars; i++) _stars[i]?.SetActive(true);
        EndCount();
    }

    void EndCount()
    {
        _countDone = true;
        _skipArea?.SetActive(false);
        _continueButton?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_countWaiting && PanelShows())
        {
            // The count starts when the win panel shows, so that the player sees it run.
            _countWaiting = false;
            StartSequence(CountUp(Figures));
        }
        if (_told || _machine is not { HasState: true } machine) return;
        if (machine.CurrentState == GameState.Win)
        {
            _told = true;
            Figures = Count(won: true);
            _countWaiting = true;
            // The character has written its bullets left and bonus by now; they count with the rest.
            _bulletsLeftText = _player?._bulletsLeftTitle?.Text;
            _bonusText = _player?._moneyBonusTitle?.Text;
            foreach (var line in Lines(Figures))
                if (line.Label is not null) line.Label.Text = string.Empty;
        }
        else if (machine.CurrentState == GameState.Fail)
        {
            _told = true;
            Figures = Count(won: false);
            TellFail(Figures);
        }
    }

    RunFigures Count(bool won)
    {
        int collected = 0;
        foreach (var bundle in _bundles)
            if (bundle.IsUsed) collected += bundle.PickupCount;
        int good = 0, bad = 0;
        foreach (var gate in _damageGates)
            if (gate.IsUsed) { if (gate.DamageMultiplier >= 0f) good++; else bad++; }
        foreach (var gate in _rateGates)
            if (gate.IsUsed) { if (gate.FireRateMultiplier <= 0f) good++; else bad++; }
        int standing = 0;
        if (_tower.Alive())
            foreach (var part in _tower!.Parts)
                if (part.Alive() && !part.IsDestruct) standing++;
        int left = _player?.Stack?.CurrentCount ?? 0;
        int bossHealth = _enemy?.CurrentHealth ?? 0;
        int bossMax = _enemy?._maxHealth ?? 0;
        float share = 0f;
        if (_player.Alive() && _finish.Alive() && _finish!.Node.Position.Z != _startZ)
            share = System.Math.Clamp((_player!.Node.Position.Z - _startZ) / (_finish.Node.Position.Z - _startZ), 0f, 1f);
        return new RunFigures(
            Won: won,
            BulletsCollected: collected,
            GoodGates: good,
            BadGates: bad,
            BlocksBurst: System.Math.Max(0, _blocksAtStart - standing),
            BossDamage: System.Math.Clamp(bossMax - bossHealth, 0, bossMax),
            BulletsLeft: left,
            Bonus: won ? left * Player.MoneyPerBulletLeft : 0,
            Money: CurrencySystem.Current?.GetCurrentAmount() ?? 0f,
            TrackShare: share,
            ReachedFinish: _player?._isOnFinish ?? false,
            TowerHealthLeft: _tower?.CurrentHealth ?? 0f,
            BossHealthLeft: System.Math.Max(0, bossHealth));
    }

    /// <summary>
    /// The win panel's lines in the order they count. The character's own bullets-left and bonus
    /// labels count with them and end on the very texts it wrote (<see cref="Line.Final"/>).
    /// </summary>
    Line[] Lines(RunFigures f) =>
        new Line[]
        {
            new(_collected, f.BulletsCollected, "Bullets collected {0}"),
            new(_gates, f.GoodGates, "Gates {0} good · " + f.BadGates.ToString(CultureInfo.InvariantCulture) + " bad"),
            new(_blocks, f.BlocksBurst, "Blocks burst {0}"),
            new(_bossDamage, f.BossDamage, "Boss damage {0}"),
            new(_player?._bulletsLeftTitle, f.BulletsLeft, "{0}", _bulletsLeftText),
            new(_player?._moneyBonusTitle, f.Bonus, "+{0}", _bonusText),
            new(_bonus, f.Bonus, f.BulletsLeft.ToString(CultureInfo.InvariantCulture) + " × " + Player.MoneyPerBulletLeft.ToString(CultureInfo.InvariantCulture) + " = {0}"),
            new(_total, (int)MathF.Round(f.Money), "Money {0}"),
        };

    /// <summary>One counting line: its label, the figure it ends on, how it reads, and the text it ends with when that is not its own.</summary>
    readonly record struct Line(TextLabel? Label, int Value, string Format, string? Final = null)
    {
        public string Text(int value) => Final is not null && value == Value ? Final : Engine.Text.Format.Kept(Format, value);
    }

    IEnumerator<Engine.Time.Wait> CountUp(RunFigures f)
    {
        var lines = Lines(f);
        foreach (var line in lines)
            if (line.Label is not null) line.Label.Text = string.Empty;
        foreach (var line in lines)
        {
            if (line.Label is not { } label) continue;
            const int Steps = 12;
            for (int step = 1; step <= Steps; step++)
            {
                label.Text = line.Text(line.Value * step / Steps);
                yield return Engine.Time.Wait.For(_countTime / Steps);
                // Skipped meanwhile: every line already shows its figure.
                if (_countDone) yield break;
            }
        }
        int stars = f.Stars;
        for (int i = 0; i < _stars.Count && i < stars; i++)
        {
            _stars[i]?.SetActive(true);
            yield return Engine.Time.Wait.For(0.2f);
            if (_countDone) yield break;
        }
        EndCount();
    }

    void TellFail(RunFigures f)
    {
        if (_failReason is not null)
            _failReason.Text = f.ReachedFinish
                ? Format.Apply("Out of bullets: the tower had {0} and the boss {1} health left", Format.RoundToInt(f.TowerHealthLeft), f.BossHealthLeft)
                : Format.Apply("Knocked out by an obstacle {0}% of the way to the finish", Format.RoundToInt(f.TrackShare * 100f));
        if (_suggestion is not null) _suggestion.Text = Suggest(f);
    }

    /// <summary>
    /// Out of bullets, more damage per bullet helps when every bullet was fired at the tower and
    /// the boss, and more bullets when few were carried to the finish; knocked out, no upgrade
    /// helps, and the way round the obstacles does.
    /// </summary>
    static string Suggest(RunFigures f)
    {
        if (!f.ReachedFinish) return "Tip: steer around the red obstacles; no upgrade stops them";
        return f.BulletsCollected < 20
            ? "Tip: the Ammo upgrade starts every run with more bullets"
            : "Tip: the Damage upgrade makes every bullet count for more";
    }
}

/// <summary>What a run did, as the end panels tell it.</summary>
public readonly record struct RunFigures(
    bool Won,
    int BulletsCollected,
    int GoodGates,
    int BadGates,
    int BlocksBurst,
    int BossDamage,
    int BulletsLeft,
    int Bonus,
    float Money,
    float TrackShare,
    bool ReachedFinish,
    float TowerHealthLeft,
    int BossHealthLeft)
{
    /// <summary>One for the win, one for no bad gate, one for a third of the collected bullets left.</summary>
    public int Stars => !Won ? 0 : 1 + (BadGates == 0 ? 1 : 0) + (BulletsLeft * 3 >= BulletsCollected && BulletsCollected > 0 ? 1 : 0);
}
