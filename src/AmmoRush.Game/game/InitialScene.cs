using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Game;

/// <summary>The boot scene's starter: initialises analytics, then loads the level the player has not finished.</summary>
public class InitialScene : Component
{
    [Authored] public LevelProgression? _levelProgression;

    protected override void OnFirstFrame()
    {
        Runtime.Analytics.Initialize();
        _levelProgression?.RestartLevel();
    }
}
