using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Raises <see cref="OnTriggered"/> when an object with a chosen tag begins to touch a trigger
/// volume on this object, so that a scene can bind feedback to a contact (a popup on a pickup)
/// without game code. Optionally it raises the event only for the first such contact.
/// </summary>
public class TriggerEventRelay : Component
{
    /// <summary>The tag of the objects whose contact counts.</summary>
    [Authored] public string _tag = "Player";

    /// <summary>Raise the event for the first counted contact only.</summary>
    [Authored] public bool _once;

    /// <summary>Raised when a counted contact begins.</summary>
    [Authored] public readonly SceneEvent OnTriggered = new();

    bool _fired;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.Object.CompareTag(_tag)) return;
        if (_once && _fired) return;
        _fired = true;
        OnTriggered.Invoke();
    }
}
