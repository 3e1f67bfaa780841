using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Navigation;

/// <summary>Moves the navigation agents of one scene once a frame.</summary>
public sealed class NavigationSystem
{
    internal NavigationSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal void Step(float dt) { }

    internal void Dispose() { }
}
