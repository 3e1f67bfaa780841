using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>The frame a gate pickup or a bullet bundle stands in: a caption and a surface coloured as a bonus or a penalty.</summary>
public class Gate : Component
{
    /// <summary>The gate's coloured surface.</summary>
    [Authored] internal MeshRenderer? _gateVisual;

    /// <summary>The gate's caption.</summary>
    [Authored] internal TextLabel? _title;

    [Authored] internal Material? _penaltyMaterial;
    [Authored] internal Material? _bonusMaterial;

    /// <summary>Whether the gate was last set as a bonus; a gate never set counts as one.</summary>
    public bool IsBonus { get; private set; } = true;

    /// <summary>The gate's coloured surface, if it has one.</summary>
    public MeshRenderer? Visual => _gateVisual;

    /// <summary>
    /// Shows <paramref name="title"/> on the caption and gives the surface the bonus or the
    /// penalty look. A gate authored without a caption or a surface keeps the part it has.
    /// </summary>
    public void SetGateData(string title, bool isBonus)
    {
        IsBonus = isBonus;
        if (_title.Alive()) _title!.Text = title;
        if (_gateVisual.Alive()) _gateVisual!.Material = isBonus ? _bonusMaterial : _penaltyMaterial;
    }
}
