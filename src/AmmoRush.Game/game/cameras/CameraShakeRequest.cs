using AmmoRush.Engine.World;

namespace AmmoRush.Game.Cameras;

/// <summary>
/// An authored shake for scene events: <see cref="Shake"/> takes no argument, so a scene file
/// can bind it (a relay's state entry, a button), and shakes the view the player sees for the
/// authored strength and length.
/// </summary>
public class CameraShakeRequest : Component
{
    /// <summary>The noise amplitude gain during the shake.</summary>
    [Authored] public float _intensity = 1f;

    /// <summary>How long the shake lasts, in seconds.</summary>
    [Authored] public float _time = 0.3f;

    /// <summary>
    /// Shakes the live virtual camera, the one the main camera follows now, through the
    /// <see cref="LensrigShake"/> on its object; when that camera has none, the scene's shake
    /// service <see cref="LensrigShake.Current"/>. Nothing happens when the scene has no shake.
    /// </summary>
    /// <remarks>
    /// A level has more than one virtual camera (the follow camera on the run, the finish camera
    /// at the fight), and a shake of one that is not live moves nothing on screen.
    /// </remarks>
    public void Shake()
    {
        var shake = LiveShake() ?? LensrigShake.Current;
        if (shake.Alive()) shake!.ShakeCamera(_intensity, _time);
    }

    LensrigShake? LiveShake()
    {
        var live = Scene?.Cameras.Live;
        return live.Alive() ? live!.GetComponent<LensrigShake>() : null;
    }
}
