using AmmoRush.Engine.Navigation;
using AmmoRush.Engine.World;

namespace AmmoRush.Showcase;

/// <summary>
/// Sends a navigation agent round a loop of waypoints. <see cref="Arrived"/> is meant to be bound
/// to the reached event, which fires every frame the agent stands at its destination: once it has
/// stood there for <see cref="_pause"/> seconds, the agent walks on.
/// </summary>
public class PathWalker : Component
{
    [Authored] public NavAgent? _agent;
    [Authored] public List<Node?> _waypoints = new();

    /// <summary>Seconds to stand at each waypoint.</summary>
    [Authored] public float _pause = 1f;

    int _next;
    float _stood;

    /// <summary>Heads for the next waypoint of the loop.</summary>
    public void WalkToNext()
    {
        _stood = 0f;
        if (!_agent.Alive() || _waypoints.Count == 0) return;
        var target = _waypoints[_next % _waypoints.Count];
        _next = (_next + 1) % _waypoints.Count;
        if (target.Alive()) _agent!.SetDestination(target!.Position);
    }

    /// <summary>One more frame at the destination.</summary>
    public void Arrived()
    {
        _stood += Time.DeltaTime;
        if (_stood >= _pause) WalkToNext();
    }
}
