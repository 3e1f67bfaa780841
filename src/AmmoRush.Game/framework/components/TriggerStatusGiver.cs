using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// A trigger volume that gives its status to whatever enters it and takes it back when it
/// leaves: the entering collider's own object must carry an <see cref="IStatusable"/>
/// component. The one shared asset is passed each time, never a copy.
/// </summary>
public class TriggerStatusGiver : Component
{
    /// <summary>The status given.</summary>
    [Authored] public StatusBase? _status;

    protected override void OnTriggerBegin(Collider other)
    {
        if (_status is null) return;
        other.Object.GetComponent<IStatusable>()?.AddStatus(_status);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (_status is null) return;
        other.Object.GetComponent<IStatusable>()?.RemoveStatus(_status);
    }
}
