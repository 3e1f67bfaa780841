using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// A sign on a gate beside its colour, so that a good gate and a bad one read apart without
/// telling blue from red: a tick on a gate that raises the damage or shortens the delay between
/// shots, a cross on one that does the opposite, by the same rule as the gate's own colour.
/// </summary>
public class GateSign : Component
{
    [Authored] public SpriteRenderer? _icon;
    [Authored] public Colour _goodColour = new(0.2f, 0.9f, 0.35f);
    [Authored] public Colour _badColour = new(1f, 0.25f, 0.2f);

    /// <summary>True when the gate this sign stands on is a good one.</summary>
    public bool IsGood { get; private set; }

    protected override void OnFirstFrame()
    {
        // Read at the first frame, once a level's overrides have set the gate's value.
        if (GetComponent<DamagePickup>() is { } damage) IsGood = damage.DamageMultiplier > 0f;
        else if (GetComponent<FireRatePickup>() is { } rate) IsGood = rate.FireRateMultiplier < 0f;
        else return;
        if (!_icon.Alive()) return;
        _icon!.Sprite = IsGood ? "check" : "cross";
        _icon.Colour = IsGood ? _goodColour : _badColour;
    }
}
