namespace AmmoRush.Engine.Tweening;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Move,       // the node's world position
    LocalMove,  // the node's local position
    Scale,      // the node's local scale
    Punch,      // the node's local scale, swinging about a resting scale
    Fade,       // a text label's alpha
}
