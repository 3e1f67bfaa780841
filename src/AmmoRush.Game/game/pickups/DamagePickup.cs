using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// A damage gate: touching it adds <see cref="DamageMultiplier"/> times the current damage for
/// the rest of the run. At creation it writes the percentage on its gate: "+25% Damage" as a
/// bonus, "-20% Damage" or "0% Damage" as a penalty.
/// </summary>
public class DamagePickup : Pickup
{
    /// <summary>Fraction added to the current damage: 0.25 adds 25 %, -0.2 takes 20 % away.</summary>
    [Authored] public float DamageMultiplier;

    /// <summary>The gate showing the value. Without one the pickup shows nothing and still works when touched.</summary>
    [Authored] internal Gate? _gate;

    /// <summary>
    /// The damage after passing this gate: <paramref name="damage"/> plus
    /// <paramref name="damage"/> × <see cref="DamageMultiplier"/>, in single precision, so gates
    /// compound (two +20 % gates turn 10 into 12, then 14.4) and -1 brings any damage to 0.
    /// There is no bound, except that an overflow stops at the largest float: an infinite damage
    /// would turn into NaN at the next 0 % or -100 % gate.
    /// </summary>
    public float Apply(float damage)
    {
        float result = damage + damage * DamageMultiplier;
        return Math.Clamp(result, -float.MaxValue, float.MaxValue);
    }

    protected override void OnCreated()
    {
        if (!_gate.Alive()) return;
        float percent = GateNumber.Shown(DamageMultiplier * 100f);
        if (DamageMultiplier > 0f) _gate!.SetGateData(Format.Apply("+{0}% Damage", percent), isBonus: true);
        else _gate!.SetGateData(Format.Apply("{0}% Damage", percent), isBonus: false);
    }
}
