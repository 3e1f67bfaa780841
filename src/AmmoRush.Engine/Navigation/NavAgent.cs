using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Navigation;

/// <summary>
/// Walks its node in a straight line on the ground plane (its height kept) towards a destination.
/// A new destination's path is worked out in the navigation step of the next frame, so
/// <see cref="PathPending"/> holds for at least the frame after <see cref="SetDestination"/>:
/// code that checks for arrival should wait for it to clear. The agent arrives when within
/// <see cref="StoppingDistance"/>: its velocity drops to zero and it keeps the path.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed in units per second.</summary>
    [Authored] public float Speed = 3.5f;

    /// <summary>How near the destination (on the ground plane) counts as arrived.</summary>
    [Authored] public float StoppingDistance;

    /// <summary>Turns the node to face the way it walks.</summary>
    [Authored] public bool UpdateRotation = true;

    Vector3 _destination;
    Vector3 _pathEnd;
    bool _hasPath;
    bool _pathPending;
    long _requestFrame;
    Vector3 _velocity;

    /// <summary>The last destination asked for.</summary>
    public Vector3 Destination => _destination;

    /// <summary>True from the step that works out a path until <see cref="ResetPath"/>.</summary>
    public bool HasPath => _hasPath;

    /// <summary>True from <see cref="SetDestination"/> until a later frame's navigation step works out the path.</summary>
    public bool PathPending => _pathPending;

    /// <summary>Distance on the ground plane to the end of the path; 0 with no path.</summary>
    public float RemainingDistance => _hasPath ? GroundDistance(Node.Position, _pathEnd) : 0f;

    /// <summary>The velocity of the last navigation step, in units per second; zero when not walking.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Holds the agent where it is, with its path kept, until cleared.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Asks for a path to <paramref name="destination"/>; the current path, if any, is followed until it is ready.</summary>
    public void SetDestination(Vector3 destination)
    {
        _destination = destination;
        _pathPending = true;
        _requestFrame = Scene?.Runtime.Clock.FrameCount ?? 0;
    }

    /// <summary>Drops the path and any pending request; the agent stands still.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pathPending = false;
        _velocity = Vector3.Zero;
    }

    protected internal override void OnEnabled() => Scene?.Navigation.Add(this);

    protected internal override void OnDisabled()
    {
        Scene?.Navigation.Remove(this);
        _velocity = Vector3.Zero;
    }

    internal void Step(float dt, long frame)
    {
        if (_pathPending && frame > _requestFrame)
        {
            _pathPending = false;
            _hasPath = true;
            _pathEnd = _destination;
        }
        _velocity = Vector3.Zero;
        if (!_hasPath || IsStopped || dt <= 0f) return;

        var position = Node.Position;
        var toEnd = new Vector3(_pathEnd.X - position.X, 0f, _pathEnd.Z - position.Z);
        float distance = toEnd.Length();
        if (distance <= StoppingDistance || distance < Rotations.PositionTolerance) return;

        var direction = toEnd / distance;
        float step = MathF.Min(Speed * dt, distance);
        if (step <= 0f) return;
        Node.Position = position + direction * step;
        _velocity = direction * (step / dt);
        if (UpdateRotation) Node.Rotation = Rotations.LookRotation(direction, Rotations.Up);
    }

    static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
