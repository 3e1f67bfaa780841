using AmmoRush.Engine.Files;

namespace AmmoRush.Game;

/// <summary>The boot, the state machine and the haptics and helper-hand services: the types of this folder that scene and asset files may name.</summary>
public static class GameRegistration
{
    public static void Register(TypeRegistry r)
    {
        // The game's icons, drawn by the platform by these names.
        r.RegisterSprites("hand", "coin", "bullet", "damage", "firerate", "range", "gem", "lock", "check", "cross",
            "play", "pause", "restart", "settings", "sound", "vibration", "crown", "skull");
        r.Register<InitialScene>();
        r.Register<HelperHandSystem>();
        r.Register<GameManager>();
        r.Register<HapticSystem>();
    }
}
