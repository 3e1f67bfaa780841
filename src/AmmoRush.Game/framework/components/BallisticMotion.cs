using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Throws its node along a ballistic arc without a physics body: at creation it takes a launch
/// velocity in its own axes, then falls under gravity and tumbles, bounces off a flat ground at
/// an authored height, loses speed with each bounce and comes to rest. Cheap enough for the many
/// small things a run throws around (the casings ejected with every shot), which as rigid bodies
/// would collide with each other where they pile up.
/// </summary>
public class BallisticMotion : Component, IValidatable, IReusable
{
    /// <summary>Below this speed after a bounce the node lies still.</summary>
    const float RestSpeed = 0.3f;

    /// <summary>The launch velocity in world units per second, along the node's own right, up and forward axes.</summary>
    [Authored][AuthoredRange(-1000, 1000)] public Vector3 _launchVelocity = new(2.5f, 3f, 0f);

    /// <summary>The tumble in degrees per second around the node's own axes.</summary>
    [Authored][AuthoredRange(-10_000, 10_000)] public Vector3 _spin = new(0f, 0f, 720f);

    /// <summary>Downward acceleration in world units per second squared.</summary>
    [Authored][AuthoredRange(0, 1000)] public float _gravity = 20f;

    /// <summary>The world height of the ground the node lands on.</summary>
    [Authored] public float _groundHeight;

    /// <summary>The share of the vertical speed kept by a bounce (0 lands dead, 1 bounces as high again).</summary>
    [Authored][AuthoredRange(0, 1)] public float _bounce = 0.35f;

    /// <summary>The share of the sideways speed and spin kept by a bounce.</summary>
    [Authored][AuthoredRange(0, 1)] public float _grip = 0.5f;

    Vector3 _velocity;
    Vector3 _spinNow;
    bool _resting;

    /// <summary>True once the node has come to rest on the ground.</summary>
    public bool IsResting => _resting;

    /// <summary>The node's velocity in world units per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Still and unlaunched until its creation step launches it again.</summary>
    public virtual void ResetForReuse()
    {
        _velocity = Vector3.Zero;
        _spinNow = Vector3.Zero;
        _resting = false;
    }

    protected override void OnCreated()
    {
        var rotation = Node.Rotation;
        _velocity = Vector3.Transform(_launchVelocity, rotation);
        _spinNow = _spin;
        _resting = false;
    }

    protected override void OnFrame()
    {
        if (_resting) return;
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return;
        var node = Node;
        _velocity.Y -= _gravity * dt;
        var position = node.Position + _velocity * dt;
        if (position.Y <= _groundHeight && _velocity.Y < 0f)
        {
            position.Y = _groundHeight;
            _velocity = new Vector3(_velocity.X * _grip, -_velocity.Y * _bounce, _velocity.Z * _grip);
            _spinNow *= _grip;
            if (_velocity.Length() < RestSpeed)
            {
                _velocity = Vector3.Zero;
                _resting = true;
            }
        }
        node.Position = position;
        if (_spinNow != Vector3.Zero)
        {
            const float DegreesToRadians = MathF.PI / 180f;
            var turn = Quaternion.CreateFromYawPitchRoll(_spinNow.Y * dt * DegreesToRadians, _spinNow.X * dt * DegreesToRadians, _spinNow.Z * dt * DegreesToRadians);
            node.Rotation = Quaternion.Normalize(node.Rotation * turn);
        }
    }

    public void Validate(ValidationReport report)
    {
        if (!float.IsFinite(_groundHeight)) report.Error(nameof(_groundHeight), $"must be a finite number, but is {_groundHeight}");
    }
}
