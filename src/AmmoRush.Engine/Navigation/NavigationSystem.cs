using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Navigation;

/// <summary>Moves the navigation agents of one scene once a frame, in the order they were enabled.</summary>
public sealed class NavigationSystem
{
    readonly List<NavAgent> _agents = new();

    internal NavigationSystem(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent) => _agents.Remove(agent);

    internal void Step(float dt)
    {
        long frame = Scene.Runtime.Clock.FrameCount;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Step(dt, frame);
    }

    internal void Dispose() => _agents.Clear();
}
