using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>Advances the animators of one scene once a frame.</summary>
public sealed class AnimationSystem
{
    internal AnimationSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
