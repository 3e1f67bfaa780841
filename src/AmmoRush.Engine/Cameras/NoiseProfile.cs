using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Cameras;

/// <summary>
/// A camera shake: how far and how fast a virtual camera's view wanders, per axis, before its
/// own gains scale it. Position offsets move along the camera's own axes.
/// </summary>
public sealed class NoiseProfile : DataAsset
{
    /// <summary>Greatest offset along the camera's x, y and z axes, in world units.</summary>
    [Authored] public Vector3 PositionAmplitude;

    /// <summary>Wanders per second along each axis.</summary>
    [Authored] public Vector3 PositionFrequency = Vector3.One;

    /// <summary>Greatest turn about the camera's x, y and z axes, in degrees.</summary>
    [Authored] public Vector3 RotationAmplitude;

    /// <summary>Wanders per second about each axis.</summary>
    [Authored] public Vector3 RotationFrequency = Vector3.One;
}
