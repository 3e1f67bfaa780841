using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Services;
using AmmoRush.Game.Character;

namespace AmmoRush.Game.Hud;

/// <summary>
/// The run's numbers at a glance: bullets in the stack (the count pops when bullets join or
/// leave), the damage a hit deals and the shots per second (each flashes and shows its change
/// when a gate alters it), and a bar of the way from the start to the finish. It only shows what
/// the character holds; it changes nothing. Labels and the bar are optional; texts are made only
/// when a value changes.
/// It steps after the other per-frame steps, so what the character did this frame shows this
/// frame; bullets a sequence adds (they resume after the per-frame steps) show in the next.
/// </summary>
[FrameOrder(1000)]
public class RunHud : Component
{
    /// <summary>How long a changed value keeps its flash colour, in seconds (it fades back over this time).</summary>
    const float FlashTime = 0.6f;

    /// <summary>How long a gate's change stays readable before it fades out, in seconds.</summary>
    const float ChangeShowTime = 1.2f;

    [Authored] public Player? _player;

    /// <summary>Shows the bullets in the stack.</summary>
    [Authored] public TextLabel? _bulletCount;

    /// <summary>Shows the damage one hit deals now.</summary>
    [Authored] public TextLabel? _damage;

    /// <summary>Shows the shots per second now.</summary>
    [Authored] public TextLabel? _fireRate;

    /// <summary>Shows a gate's change for a moment ("+50% damage", "-20% fire rate").</summary>
    [Authored] public TextLabel? _change;

    /// <summary>The bar's fill: its width grows from 0 at the start to <see cref="_progressWidth"/> at the finish.</summary>
    [Authored] public UiRect? _progressFill;

    /// <summary>The fill's width at the finish, in reference pixels.</summary>
    [Authored] public float _progressWidth = 600f;

    /// <summary>The colour a raised value flashes in.</summary>
    [Authored] public Colour _gainColour = new(0.35f, 1f, 0.45f);

    /// <summary>The colour a lowered value flashes in.</summary>
    [Authored] public Colour _lossColour = new(1f, 0.35f, 0.3f);

    /// <summary>The scale added at the peak of the count's pop.</summary>
    [Authored] public float _popStrength = 0.35f;

    int _shownCount = -1;
    int _shownDamage = int.MinValue;
    float _shownRate = float.NaN;
    float _damageValue = float.NaN;
    bool _startingShown;
    int _startingChanges;
    float _rateValue = float.NaN;
    Colour _damageColour;
    Colour _rateColour;
    float _damageFlash;
    float _rateFlash;
    Colour _damageFlashColour;
    Colour _rateFlashColour;
    float _changeTime;
    float _startZ = float.NaN;
    float _finishZ = float.NaN;

    /// <summary>The share of the way from the start to the finish shown now, 0 to 1.</summary>
    public float Progress { get; private set; }

    protected override void OnCreated()
    {
        if (_damage is not null) _damageColour = _damage.Colour;
        if (_fireRate is not null) _rateColour = _fireRate.Colour;
        if (_change is not null) _change.Alpha = 0f;
    }

    protected override void OnFirstFrame()
    {
        if (_player.Alive()) _startZ = _player!.Node.Position.Z;
        if (Scene?.Find<Finish>() is { } finish) _finishZ = finish.Node.Position.Z;
    }

    protected override void OnFrame()
    {
        if (!_player.Alive()) return;
        var player = _player!;
        float dt = Time.DeltaTime;
        ShowCount(player.Stack?.CurrentCount ?? 0);
        // The damage and the delay between shots are set when the run starts; before that the HUD
        // shows what the run will start with, changes with each upgrade bought, and announces nothing.
        if (player._temporaryFireRateBoost > 0f)
        {
            ShowDamage(player._temporaryDamageBoost, dt);
            ShowRate(player._temporaryFireRateBoost, dt);
        }
        else
        {
            ShowStartingFigures(player);
        }
        ShowProgress(player.Node.Position.Z);
        if (_change is not null && _changeTime > 0f)
        {
            _changeTime -= dt;
            if (_changeTime <= 0f) _change.FadeTo(0f, 0.25f);
        }
    }

    void ShowCount(int count)
    {
        if (count == _shownCount) return;
        bool first = _shownCount < 0;
        _shownCount = count;
        if (_bulletCount is null) return;
        _bulletCount.Text = Format.Number(count);
        if (!first && _popStrength > 0f) _bulletCount.Node.PunchScale(new Vector3(_popStrength), 0.25f, vibrato: 4, elasticity: 0.5f);
    }

    /// <summary>
    /// Before the run: what it will start with. The upgrades are read from the store only when
    /// the HUD starts showing them and after each level the upgrade system stores.
    /// </summary>
    void ShowStartingFigures(Player player)
    {
        int changes = UpgradeSystem.Current?.LevelChanges ?? 0;
        if (_startingShown && changes == _startingChanges) return;
        _startingShown = true;
        _startingChanges = changes;
        var (damage, delay) = player.StartingFigures();
        WriteDamage(float.IsFinite(damage) ? Format.RoundToInt(damage) : 0);
        if (delay > 0f && float.IsFinite(delay)) WriteRate(MathF.Round(10f / delay) / 10f);
    }

    void WriteDamage(int shown)
    {
        if (_damage is null || shown == _shownDamage) return;
        _shownDamage = shown;
        _damage.Text = Format.Number(shown);
    }

    void WriteRate(float perSecond)
    {
        if (_fireRate is null || perSecond == _shownRate) return;
        _shownRate = perSecond;
        _fireRate.Text = Format.Kept("{0}/s", perSecond);
    }

    void ShowDamage(float damage, float dt)
    {
        if (!float.IsFinite(damage)) return;
        if (damage != _damageValue)
        {
            if (float.IsFinite(_damageValue) && _damageValue != 0f) AnnounceChange(damage / _damageValue - 1f, "damage", ref _damageFlash, ref _damageFlashColour, raised: damage > _damageValue);
            _damageValue = damage;
        }
        WriteDamage(Format.RoundToInt(damage));
        if (_damage is null) return;
        Fade(_damage, _damageColour, _damageFlashColour, ref _damageFlash, dt);
    }

    void ShowRate(float delay, float dt)
    {
        if (!(delay > 0f) || !float.IsFinite(delay)) return;
        if (delay != _rateValue)
        {
            // A shorter delay between shots is a higher fire rate. The finish's own faster fire is
            // shown, not announced: it is no gate's doing.
            if (float.IsFinite(_rateValue) && !(_player?.ActionsBlocked ?? false)) AnnounceChange(_rateValue / delay - 1f, "fire rate", ref _rateFlash, ref _rateFlashColour, raised: delay < _rateValue);
            _rateValue = delay;
        }
        WriteRate(MathF.Round(10f / delay) / 10f);
        if (_fireRate is null) return;
        Fade(_fireRate, _rateColour, _rateFlashColour, ref _rateFlash, dt);
    }

    void AnnounceChange(float share, string what, ref float flash, ref Colour flashColour, bool raised)
    {
        flash = FlashTime;
        flashColour = raised ? _gainColour : _lossColour;
        if (_change is null || !float.IsFinite(share)) return;
        int percent = Format.RoundToInt(share * 100f);
        // The texts a gate brings repeat from run to run (the same gates, the same rates): each is kept once made.
        _change.Text = Format.Kept(percent >= 0 ? "+{1}% {0}" : "{1}% {0}", what, percent);
        _change.Colour = flashColour;
        _change.Node.KillTweens();
        _change.Alpha = 1f;
        _change.Node.PunchScale(new Vector3(0.25f), 0.3f, vibrato: 3, elasticity: 0.5f);
        _changeTime = ChangeShowTime;
    }

    static void Fade(TextLabel label, Colour rest, Colour flashColour, ref float flash, float dt)
    {
        if (flash <= 0f) return;
        flash = MathF.Max(0f, flash - dt);
        float t = flash / FlashTime;
        label.Colour = new Colour(
            rest.R + (flashColour.R - rest.R) * t,
            rest.G + (flashColour.G - rest.G) * t,
            rest.B + (flashColour.B - rest.B) * t,
            rest.A);
    }

    void ShowProgress(float z)
    {
        float share = float.IsFinite(_startZ) && float.IsFinite(_finishZ) && _finishZ != _startZ
            ? System.Math.Clamp((z - _startZ) / (_finishZ - _startZ), 0f, 1f)
            : 0f;
        // The bar never runs back (a knock-out scatters the character, not its progress).
        if (share < Progress) share = Progress;
        Progress = share;
        if (_progressFill is not null) _progressFill.Size = new Vector2(_progressWidth * share, _progressFill.Size.Y);
    }
}
