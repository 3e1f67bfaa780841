using AmmoRush.Engine.World;

namespace AmmoRush.Game.Cameras;

/// <summary>
/// An authored shake for scene events: <see cref="Shake"/> takes no argument, so a scene file
/// can bind it (a relay's state entry, a button), and asks the scene's shake service for a shake
/// of the authored strength and length.
/// </summary>
public class CameraShakeRequest : Component
{
    /// <summary>The noise amplitude gain during the shake.</summary>
    [Authored] public float _intensity = 1f;

    /// <summary>How long the shake lasts, in seconds.</summary>
    [Authored] public float _time = 0.3f;

    /// <summary>Shakes the camera of <see cref="LensrigShake.Current"/>; nothing happens when the scene has no shake.</summary>
    public void Shake()
    {
        var shake = LensrigShake.Current;
        if (shake.Alive()) shake!.ShakeCamera(_intensity, _time);
    }
}
