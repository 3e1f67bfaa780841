namespace AmmoRush.Engine.Animation;

/// <summary>Whether an animator state plays its clip over and over.</summary>
public enum AnimatorLoop
{
    /// <summary>As the clip's own <see cref="AnimationClip.Loop"/> says.</summary>
    FromClip,
    Loop,
    Once,
}
