using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Keeps a world-space widget turned with the main camera: every frame its world rotation is the
/// camera's composed with the rotation the widget had at creation, so it keeps, relative to the
/// camera, the orientation it had in the world. Optionally it is also turned half a turn about
/// its own forward axis.
/// </summary>
public class BillboardUI : Component
{
    static readonly Quaternion HalfTurnAboutForward = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>Also turn the widget half a turn about its own forward (z) axis.</summary>
    [Authored] public bool _inverseRotation;

    /// <summary>The main camera's node, bound once.</summary>
    internal Node? _camera;

    internal Quaternion _originalRotation = Quaternion.Identity;

    protected override void OnCreated()
    {
        _camera = Scene?.Cameras.Main?.Node;
        _originalRotation = Node.Rotation;
    }

    protected override void OnFrame()
    {
        // A camera later in the scene file is not yet enabled when this widget is created; it is
        // bound as soon as it is, and kept from then on.
        _camera ??= Scene?.Cameras.Main?.Node;
        if (!_camera.Alive()) return;
        var rotation = _camera!.Rotation * _originalRotation;
        if (_inverseRotation) rotation *= HalfTurnAboutForward;
        Node.Rotation = rotation;
    }
}
