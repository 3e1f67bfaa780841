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
    /// <summary>The most recently created shake on this thread's game.</summary>
    [ThreadStatic] public static LensrigShake? Current;

    /// <summary>The virtual camera on the same object, whose noise is driven.</summary>
    [NonSerialized] internal VirtualCamera? _virtualCamera;

    /// <summary>Time left of the current shake, in seconds.</summary>
    [NonSerialized] internal float _shakeTimer;

    protected override void OnCreated()
    {
        _virtualCamera = GetComponent<VirtualCamera>();
        Current = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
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
