using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>A rule of an <see cref="AnimatorController"/>: a trigger that moves from a state (or from any state) to another.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state the rule leaves; empty: any state.</summary>
    [Authored] public string From = string.Empty;

    [Authored] public string Trigger = string.Empty;
    [Authored] public string To = string.Empty;

    /// <summary>When the target is the state already playing, start it over; otherwise the trigger leaves it playing.</summary>
    [Authored] public bool Restart;
}
