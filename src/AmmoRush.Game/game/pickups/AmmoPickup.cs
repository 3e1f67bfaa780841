using AmmoRush.Engine.Files;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game.Stack;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// A bundle of bullets. At creation it writes its count on its own label ("+10") and on the gate
/// it stands in ("+ 10" as a bonus; a count of 0 or less plainly, as a penalty). The character
/// adds the bullets when it touches the bundle.
/// </summary>
public class AmmoPickup : Pickup, IValidatable
{
    /// <summary>Destroy the bundle's object once collected.</summary>
    [Authored] public bool DestroyAfter;

    /// <summary>The collected bullets start at the character instead of at <see cref="AmmoSpawnPoint"/>.</summary>
    [Authored] public bool HasCustomPickupPoint;

    /// <summary>Bullets given; 0 or less is shown as a penalty.</summary>
    [AuthoredRange(-StackCreator.MaxItems, StackCreator.MaxItems)]
    [Authored] public int PickupCount;

    /// <summary>Where the collected bullets start their flight.</summary>
    [Authored] public Node? AmmoSpawnPoint;

    /// <summary>The bundle's own label, if any.</summary>
    [Authored] internal TextLabel? _title;

    /// <summary>The gate the bundle stands in, if any.</summary>
    [Authored] internal Gate? _gate;

    protected override void OnCreated()
    {
        if (_title.Alive()) _title!.Text = Format.Apply("+{0}", PickupCount);
        if (!_gate.Alive()) return;
        if (PickupCount <= 0) _gate!.SetGateData(Format.Apply("{0}", PickupCount), isBonus: false);
        else _gate!.SetGateData(Format.Apply("+ {0}", PickupCount), isBonus: true);
    }

    /// <summary>The character reads the spawn point on every contact, even when the bullets start at the character.</summary>
    public void Validate(ValidationReport report)
    {
        if (AmmoSpawnPoint is null) report.Error(nameof(AmmoSpawnPoint), "must name where the collected bullets start their flight");
    }
}
