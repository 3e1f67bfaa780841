using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Pickups;

/// <summary>
/// Turns its node steadily about the vertical, on top of its authored pose (a coin standing on
/// edge keeps standing while it spins). Each spinner starts at an angle taken from where it
/// stands, so a row of coins does not turn in step; the angle depends on nothing random.
/// </summary>
public class Spinner : Component
{
    /// <summary>Turning speed in degrees per second; negative turns the other way.</summary>
    [AuthoredRange(-3600, 3600)]
    [Authored] public float _degreesPerSecond = 180f;

    Quaternion _pose;
    float _angle;

    /// <summary>The angle turned so far, in degrees, within one turn.</summary>
    public float Angle => _angle;

    protected override void OnCreated()
    {
        _pose = Node.LocalRotation;
        var at = Node.Position;
        _angle = ((at.X * 37f + at.Z * 13f) % 360f + 360f) % 360f;
        Apply();
    }

    protected override void OnFrame()
    {
        _angle = (_angle + _degreesPerSecond * Time.DeltaTime) % 360f;
        if (_angle < 0f) _angle += 360f;
        Apply();
    }

    void Apply() => Node.LocalRotation = Quaternion.Concatenate(_pose, Quaternion.CreateFromAxisAngle(Rotations.Up, _angle * MathF.PI / 180f));
}
