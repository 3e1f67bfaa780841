using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Cameras;

/// <summary>
/// A view the main camera can take: placed at <see cref="Follow"/> plus <see cref="FollowOffset"/>
/// and turned towards <see cref="LookAt"/> (each optional; without them its own node's pose),
/// then shaken by <see cref="Noise"/>. Of the enabled virtual cameras the one of highest
/// <see cref="Priority"/> is live; on a tie the one enabled last.
/// </summary>
public sealed class VirtualCamera : Component
{
    [Authored] public int Priority = 10;

    /// <summary>The node to stay with; the camera's own node is moved there each frame.</summary>
    [Authored] public Node? Follow;

    /// <summary>Added to the followed node's world position.</summary>
    [Authored] public Vector3 FollowOffset;

    /// <summary>The node to face; the camera's own node is turned towards it each frame.</summary>
    [Authored] public Node? LookAt;

    /// <summary>The shake; null for none.</summary>
    [Authored] public NoiseProfile? Noise;

    /// <summary>Scales the shake's amplitudes; 0 keeps the view still.</summary>
    [Authored] public float AmplitudeGain = 1f;

    /// <summary>Scales the shake's frequencies.</summary>
    [Authored] public float FrequencyGain = 1f;

    const int NoiseChannels = 6;

    internal long EnabledOrder;
    uint[] _noiseSeeds = new uint[NoiseChannels];
    double[] _noiseOffsets = new double[NoiseChannels];
    double _noiseTime;
    CameraPose _state = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The pose this camera gives the main camera, shake included, as of the last camera step.</summary>
    public CameraPose State => _state;

    /// <summary>This frame's pose without the noise shake (the platform can show less of the shake than the game has).</summary>
    public CameraPose CalmState => _calm;

    CameraPose _calm = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>True while the main camera follows this one (blending towards it included).</summary>
    public bool IsLive => Scene?.Cameras.Live == this;

    protected internal override void OnCreated()
    {
        // Each camera shakes its own way, repeatably for the run's seed.
        var random = Runtime.Random;
        for (int i = 0; i < NoiseChannels; i++)
        {
            _noiseSeeds[i] = random.NextUInt();
            _noiseOffsets[i] = random.Range(0f, 1024f);
        }
        _state = new CameraPose(Node.Position, Node.Rotation);
        _calm = _state;
    }

    protected internal override void OnEnabled() => Scene?.Cameras.Add(this);

    protected internal override void OnDisabled() => Scene?.Cameras.Remove(this);

    /// <summary>Places the node from its targets and works out this frame's pose with the shake.</summary>
    internal void UpdateState(float dt)
    {
        if (Follow.Alive()) Node.Position = Follow!.Position + FollowOffset;
        var position = Node.Position;
        if (LookAt.Alive())
        {
            var towards = LookAt!.Position - position;
            if (towards.LengthSquared() > 1e-12f) Node.Rotation = Rotations.LookRotation(towards, Rotations.Up);
        }
        var rotation = Node.Rotation;
        _calm = new CameraPose(position, rotation);
        _noiseTime += dt * FrequencyGain;

        if (Noise is { } noise && AmplitudeGain != 0f)
        {
            var shift = new Vector3(
                Channel(0, noise.PositionFrequency.X) * noise.PositionAmplitude.X,
                Channel(1, noise.PositionFrequency.Y) * noise.PositionAmplitude.Y,
                Channel(2, noise.PositionFrequency.Z) * noise.PositionAmplitude.Z) * AmplitudeGain;
            var turn = new Vector3(
                Channel(3, noise.RotationFrequency.X) * noise.RotationAmplitude.X,
                Channel(4, noise.RotationFrequency.Y) * noise.RotationAmplitude.Y,
                Channel(5, noise.RotationFrequency.Z) * noise.RotationAmplitude.Z) * AmplitudeGain;
            position += Vector3.Transform(shift, rotation);
            rotation = Quaternion.Normalize(rotation * Rotations.FromEuler(turn));
        }
        _state = new CameraPose(position, rotation);
    }

    float Channel(int index, float frequency) =>
        GradientNoise.Sample(_noiseSeeds[index], _noiseOffsets[index] + _noiseTime * frequency);
}
