using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Input;
using AmmoRush.Framework.Player;

namespace AmmoRush.Bot;

/// <summary>
/// Works out where a held finger must be dragged so that the runner's sideways target lands on
/// the x the bot wants. The input reports a drag as the change of the world point under the
/// finger on the ground, and the runner multiplies that change by its sensitivity curve; so the
/// finger goes to the screen point over the ground point that is that change, divided by the
/// curve's gain, away from the last one reported. The loop closes on the runner's target every
/// frame, so whatever the estimate misses is made up in the next one. The finger stays on the
/// ground and on the screen; when it cannot go further it lets go, to be put down again in the
/// middle.
/// </summary>
public sealed class DragSteering
{
    /// <summary>The finger rests on the ground this far ahead of the runner.</summary>
    public const float FingerAhead = 8f;

    /// <summary>A target this close to the wanted x needs no drag.</summary>
    public const float Tolerance = 0.005f;

    /// <summary>The share of the screen width and height kept free at each edge.</summary>
    const float ScreenMargin = 0.02f;

    /// <summary>Kept between the finger's ground point and the ground's edge, so that its ray still hits.</summary>
    const float GroundMargin = 0.1f;

    const int GainIterations = 4;
    const int FitIterations = 10;

    readonly RunnerPlayerBase _runner;
    readonly PlayerInput _input;
    readonly Camera _camera;
    readonly Footprint _ground;

    /// <param name="ground">The ground the input's rays hit, under the track.</param>
    public DragSteering(RunnerPlayerBase runner, PlayerInput input, Camera camera, Footprint ground)
    {
        _runner = runner;
        _input = input;
        _camera = camera;
        _ground = ground;
    }

    /// <summary>True when this steers <paramref name="runner"/> through these parts.</summary>
    public bool Steers(RunnerPlayerBase runner, PlayerInput input, Camera camera, Footprint ground) =>
        ReferenceEquals(runner, _runner) && ReferenceEquals(input, _input) && ReferenceEquals(camera, _camera) && ground.Equals(_ground);

    /// <summary>The sideways target the runner steers to now.</summary>
    public float TargetX => _runner._targetPosition.X;

    /// <summary>Where a finger goes down: over the middle of the ground, ahead of the runner.</summary>
    public bool TryPlaceFinger(Screen screen, out Vector2 point) =>
        TryScreenPoint(new Vector3((_ground.MinX + _ground.MaxX) * 0.5f, _ground.Top, FingerZ), screen, out point);

    /// <summary>
    /// The finger's next position for a drag that brings the target to <paramref name="wantedX"/>:
    /// <see cref="TouchPhase.Stationary"/> when no drag is needed, <see cref="TouchPhase.Moved"/>
    /// to a new <paramref name="point"/>, or <see cref="TouchPhase.Ended"/> when the finger has
    /// run out of room and must be put down anew.
    /// </summary>
    public TouchPhase Next(float wantedX, Screen screen, out Vector2 point)
    {
        point = default;
        float error = wantedX - TargetX;
        if (MathF.Abs(error) <= Tolerance) return TouchPhase.Stationary;

        var previous = _input._previousPosition;
        float shift = FingerShift(error);
        if (TryFinger(previous, shift, screen, out point)) return TouchPhase.Moved;

        // The full drag leaves the ground or the screen: go as far as there is room.
        float lo = 0f, hi = shift;
        bool found = false;
        for (int i = 0; i < FitIterations; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (TryFinger(previous, mid, screen, out var p)) { lo = mid; point = p; found = true; }
            else hi = mid;
        }
        return found && MathF.Abs(lo) * Gain(lo) > Tolerance ? TouchPhase.Moved : TouchPhase.Ended;
    }

    float FingerZ => _runner.Node.Position.Z + FingerAhead;

    /// <summary>The finger's sideways travel on the ground that moves the target by <paramref name="error"/>: error / gain(travel).</summary>
    float FingerShift(float error)
    {
        float shift = error / Gain(0f);
        for (int i = 0; i < GainIterations; i++) shift = error / Gain(shift);
        return shift;
    }

    /// <summary>The runner's multiplier for a drag of <paramref name="shift"/> world units, as its sensitivity curve gives it.</summary>
    float Gain(float shift)
    {
        float span = MathF.Abs(_runner._maxMovementX) + MathF.Abs(_runner._minMovementX);
        float gain = _runner._dynamicSensitivity.Evaluate(span > 0f ? MathF.Abs(shift) / span : 0f);
        return gain > 1e-3f && float.IsFinite(gain) ? gain : 1f;
    }

    bool TryFinger(Vector3 previous, float shift, Screen screen, out Vector2 point)
    {
        point = default;
        float x = previous.X + shift;
        if (x < _ground.MinX + GroundMargin || x > _ground.MaxX - GroundMargin) return false;
        return TryScreenPoint(new Vector3(x, previous.Y, FingerZ), screen, out point);
    }

    /// <summary>The pixel over <paramref name="world"/>, when it is in front of the camera and well inside the screen.</summary>
    bool TryScreenPoint(Vector3 world, Screen screen, out Vector2 point)
    {
        var p = _camera.WorldToScreen(world);
        point = new Vector2(p.X, p.Y);
        if (p.Z <= _camera.NearClip) return false;
        float mx = screen.Width * ScreenMargin, my = screen.Height * ScreenMargin;
        return p.X >= mx && p.X <= screen.Width - mx && p.Y >= my && p.Y <= screen.Height - my;
    }
}
