using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>A named state of an <see cref="AnimatorController"/>: the clip it plays and how.</summary>
public sealed class AnimatorState
{
    [Authored] public string Name = string.Empty;
    [Authored] public AnimationClip? Clip;
    [Authored] public AnimatorLoop Loop = AnimatorLoop.FromClip;

    /// <summary>Clip seconds played per second of game time.</summary>
    [Authored] public float Speed = 1f;

    /// <summary>The state to go on to when a clip that does not loop has ended; empty: hold its last pose.</summary>
    [Authored] public string Next = string.Empty;

    /// <summary>When set, rules for any state do not leave this one (a death is not undone by a hit); its own rules still do.</summary>
    [Authored] public bool IgnoreAnyState;

    /// <summary>Whether the clip plays over and over in this state.</summary>
    public bool Loops => Loop == AnimatorLoop.Loop || (Loop == AnimatorLoop.FromClip && Clip is { Loop: true });
}
