using System.Numerics;
using AmmoRush.Engine.Navigation;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Turns the path state of a navigation agent into events, checked every frame: the set and
/// unavailable events fire in the frame the agent gains or loses its path; the reached event
/// fires in every frame in which the agent stands at its destination (or has no path and is
/// within its stopping distance), for as long as that holds.
/// </summary>
public class NavMeshAgentPathEvents : Component
{
    /// <summary>The agent watched.</summary>
    [Authored] public NavAgent? _navAgent;

    /// <summary>The agent is at its destination; fired every frame while it stays there.</summary>
    [Authored] public readonly SceneEvent PathReachedEvent = new();

    /// <summary>The agent has gained a path this frame.</summary>
    [Authored] public readonly SceneEvent PathSetEvent = new();

    /// <summary>The agent has lost its path this frame.</summary>
    [Authored] public readonly SceneEvent PathBecomeUnavailableEvent = new();

    /// <summary>Whether the agent had a path at the end of the previous frame.</summary>
    internal bool _hadPathLastFrame;

    protected override void OnFrame()
    {
        if (!_navAgent.Alive()) return;
        var agent = _navAgent!;
        // Each test reads the agent afresh, so it sees what the listeners before it did to the path.
        if (_hadPathLastFrame && !agent.HasPath) PathBecomeUnavailableEvent.Invoke();
        if (!_hadPathLastFrame && agent.HasPath) PathSetEvent.Invoke();
        if (!agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance && (!agent.HasPath || agent.Velocity == Vector3.Zero))
            PathReachedEvent.Invoke();
        _hadPathLastFrame = agent.HasPath;
    }
}
