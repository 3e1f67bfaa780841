using AmmoRush.Engine.Files;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Targets;

/// <summary>
/// A small tower of numbered blocks standing in one lane of the track, with a blocker in front
/// that knocks the character out like any obstacle while the tower stands. The character shoots
/// at it from as far as it sees a tower, so a fast enough fire rate and enough damage bring it
/// down before the character arrives, and the lane behind it opens; every bullet spent on it is
/// one fewer at the finish. The blocker is switched off in the frame the tower falls (or goes).
/// </summary>
public class Barricade : Component, IValidatable
{
    /// <summary>The tower that has to fall.</summary>
    [Authored] public Tower? _tower;

    /// <summary>The obstacle in front of it, on the obstacle layer.</summary>
    [Authored] public Collider? _blocker;

    /// <summary>True once the tower has fallen or gone and the blocker is off.</summary>
    public bool IsOpen { get; private set; }

    protected override void OnFrame()
    {
        if (IsOpen || _tower is null) return;
        if (_tower.Alive() && _tower.CurrentHealth > 0f) return;
        IsOpen = true;
        if (_blocker.Alive()) _blocker!.Enabled = false;
    }

    public void Validate(ValidationReport report)
    {
        if (_tower is null) report.Error(nameof(_tower), "must name the tower that has to fall");
        if (_blocker is null) report.Error(nameof(_blocker), "must name the obstacle that stands while the tower does");
    }
}
