using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// The floating text over a pickup, written from the pickup's own value, so that a pickup and its
/// popup are one template whose value a level sets in one place: "+10" over bullets or money,
/// "+50% Damage" or "-30% Damage" over a damage gate, "+20% RPM" or "-25% RPM" over a fire-rate gate.
/// </summary>
public class PickupPopup : Component
{
    /// <summary>The pickup whose value the text shows.</summary>
    [Authored] public Pickup? _pickup;

    /// <summary>The popup that shows the text and then goes.</summary>
    [Authored] public InfoPopupText? _popup;

    /// <summary>Shows the pickup's value on the popup; nothing when either is missing or gone.</summary>
    public void Show()
    {
        if (!_popup.Alive() || TextOf(_pickup) is not { } text) return;
        _popup!.SetTitle(text);
    }

    // The text is made as the level loads, so that the frame of the contact only shows it.
    protected override void OnCreated() => TextOf(_pickup);

    /// <summary>What the popup over <paramref name="pickup"/> says; null for a kind it has no text for.</summary>
    /// <remarks>The texts are kept once made (a level shows the same values every time it is played).</remarks>
    public static string? TextOf(Pickup? pickup) => pickup switch
    {
        AmmoPickup ammo => Format.Kept(ammo.PickupCount > 0 ? "+{0}" : "{0}", ammo.PickupCount),
        MoneyPickup money => Format.Kept("+{0}", money._pickupAmount),
        DamagePickup damage => Percent(damage.DamageMultiplier, "+{0}% Damage", "{0}% Damage"),
        // The fire-rate value is a delay: a shorter delay (a negative multiplier) means more rounds per minute.
        FireRatePickup rate => Percent(-rate.FireRateMultiplier, "+{0}% RPM", "{0}% RPM"),
        _ => null,
    };

    static string Percent(float fraction, string gain, string loss)
    {
        int percent = (int)MathF.Round(fraction * 100f);
        return Format.Kept(percent > 0 ? gain : loss, percent);
    }
}
