using AmmoRush.Engine.Time;
using AmmoRush.Engine.World;

namespace AmmoRush.Showcase;

/// <summary>
/// Fires <see cref="OnStarted"/> once, <see cref="_delay"/> seconds after its first frame, so a
/// showcase scene can switch on through its bindings what a game would switch on from code.
/// </summary>
public class ShowcaseStart : Component
{
    /// <summary>Seconds after the first frame; 0 or less fires before the first frame.</summary>
    [Authored] public float _delay;

    /// <summary>Fired once when the delay has passed.</summary>
    [Authored] public readonly SceneEvent OnStarted = new();

    protected override void OnFirstFrame()
    {
        if (_delay <= 0f) OnStarted.Invoke();
        else StartSequence(FireLater());
    }

    IEnumerator<Wait> FireLater()
    {
        yield return Wait.For(_delay);
        OnStarted.Invoke();
    }
}
