using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// A fire-rate gate: touching it adds <see cref="FireRateMultiplier"/> times the current delay
/// between shots for the rest of the run. A negative multiplier shortens the delay, which is
/// more rounds per minute, so the gate shows it with a plus sign as a bonus ("+20% RPM");
/// 0 or more lengthens it and shows as a penalty ("-30% RPM", "-0% RPM").
/// </summary>
public class FireRatePickup : Pickup
{
    /// <summary>Fraction added to the current delay between shots: negative shortens it (a faster rate), positive lengthens it.</summary>
    [Authored] public float FireRateMultiplier;

    /// <summary>The gate showing the value, if any.</summary>
    [Authored] internal Gate? _gate;

    /// <summary>The longest delay between shots a gate can leave, in seconds.</summary>
    public const float MaxDelay = 999f;

    /// <summary>
    /// The delay between shots after passing this gate: <paramref name="delay"/> plus
    /// <paramref name="delay"/> × <see cref="FireRateMultiplier"/>, in single precision (gates
    /// compound: -0.2 turns 0.5 seconds into 0.4), then bounded: below
    /// <paramref name="minimumDelay"/> becomes that minimum, otherwise above <see cref="MaxDelay"/>
    /// becomes <see cref="MaxDelay"/>. The character passes a tenth of its fire-rate upgrade's default.
    /// </summary>
    public float Apply(float delay, float minimumDelay)
    {
        float result = delay + delay * FireRateMultiplier;
        if (result < minimumDelay) return minimumDelay;
        if (result > MaxDelay) return MaxDelay;
        return result;
    }

    protected override void OnCreated()
    {
        if (!_gate.Alive()) return;
        if (FireRateMultiplier < 0f) _gate!.SetGateData(Format.Apply("+{0}% RPM", FireRateMultiplier * -100f), isBonus: true);
        else _gate!.SetGateData(Format.Apply("-{0}% RPM", GateNumber.Shown(FireRateMultiplier * 100f)), isBonus: false);
    }
}
