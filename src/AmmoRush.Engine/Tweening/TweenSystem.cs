using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Tweening;

/// <summary>The running tweens of one scene, advanced in game time once a frame.</summary>
public sealed class TweenSystem
{
    internal TweenSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
