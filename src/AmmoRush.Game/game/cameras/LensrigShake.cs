using AmmoRush.Engine;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Cameras;

/// <summary>
/// Shakes the view of the virtual camera on its own object for a while by turning up the noise
/// amplitude gain, and publishes itself as the scene's shake service in <see cref="Current"/>.
/// The gain does not fade: the shake stops at full strength when its time is up.
/// </summary>
public class LensrigShake : Component
{
    /// <summary>
    /// The one in use in the running game: the instance most recently created, until its scene
    /// goes. Kept in the runtime's service registry, so each game has its own; null when the game
    /// has none, and it throws outside a running game.
    /// </summary>
    public static LensrigShake? Current => Ambient.Services.Get<LensrigShake>();

    /// <summary>The virtual camera on the same object, whose noise is driven.</summary>
    internal VirtualCamera? _virtualCamera;

    /// <summary>Time left of the current shake, in seconds.</summary>
    internal float _shakeTimer;

    protected override void OnCreated()
    {
        _virtualCamera = GetComponent<VirtualCamera>();
        Runtime.Services.Publish(this);
    }

    protected override void OnDestroyed()
    {
        Scene?.Runtime.Services.Withdraw(this);
    }

    /// <summary>
    /// Starts or restarts a shake: the noise gain becomes <paramref name="intensity"/> for
    /// <paramref name="time"/> seconds, replacing a running shake. A time of 0 or less leaves the
    /// gain at <paramref name="intensity"/> until the next call.
    /// </summary>
    public void ShakeCamera(float intensity, float time)
    {
        if (_virtualCamera is not null) _virtualCamera.AmplitudeGain = intensity;
        _shakeTimer = time;
    }

    protected override void OnFrame()
    {
        if (!(_shakeTimer > 0f)) return;
        _shakeTimer -= Time.DeltaTime;
        if (_shakeTimer <= 0f && _virtualCamera is not null) _virtualCamera.AmplitudeGain = 0f;
    }
}
