using AmmoRush.Engine.Files;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Game.Targets;

namespace AmmoRush.Game.Character;

/// <summary>The finish volume at the end of the track: it switches on its colliders and its camera when the character arrives.</summary>
public class Finish : Component, IValidatable
{
    [Authored] public List<Collider?> _collidersToActivate = new();
    [Authored] public SceneObject? _finishCamera;

    public void Activate()
    {
        foreach (var c in _collidersToActivate)
            if (c is not null) c.Enabled = true;
        _finishCamera?.SetActive(true);
    }

    /// <summary>
    /// A finish must have an enemy in its line, ahead of it on the track, or the fight at the
    /// finish could never be won and the level would have no end.
    /// </summary>
    public void Validate(ValidationReport report)
    {
        if (report.SceneRoots.Count == 0) return;
        var enemies = new List<Enemy>();
        foreach (var root in report.SceneRoots) root.GetComponentsInChildren(enemies, includeInactive: true);
        var here = Node.Position;
        foreach (var enemy in enemies)
        {
            var there = enemy.Node.Position;
            if (there.Z > here.Z && MathF.Abs(there.X - here.X) < 1.5f) return;
        }
        report.Error(string.Empty, "no enemy stands in the finish's line ahead of it: the fight at the finish could never be won");
    }
}
