using AmmoRush.Engine.Files;

namespace AmmoRush.Game;

/// <summary>The boot, the state machine and the haptics and helper-hand services: the types of this folder that scene and asset files may name.</summary>
public static class GameRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<InitialScene>();
        r.Register<HelperHandSystem>();
        r.Register<GameManager>();
        r.Register<HapticSystem>();
    }
}
