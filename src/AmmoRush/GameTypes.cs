using AmmoRush.Engine.Files;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;

namespace AmmoRush;

/// <summary>Every type the game's scene and asset files may name: the engine's, the framework's and the game's.</summary>
public static partial class GameTypes
{
    /// <summary>
    /// No number in the game's files lies beyond a million: not a position, a speed, a price nor
    /// a count. Larger ones are typing slips, and would overflow what they size or feed.
    /// </summary>
    public const double NumberLimit = 1e6;

    public static TypeRegistry CreateRegistry()
    {
        var r = new TypeRegistry().RegisterEngineTypes().WithNumberLimit(NumberLimit);
        RegisterFlow(r);
        RegisterPlayer(r);
        RegisterServices(r);
        RegisterComponents(r);
        RegisterSceneTools(r);
        RegisterGame(r);
        return r;
    }

    static void RegisterFlow(TypeRegistry r)
    {
        r.Register<LevelProgressionData>();
        r.Register<LevelProgression>();
        r.Register<HUD>();
        RegisterStateMachine(r);
    }

    static void RegisterGame(TypeRegistry r)
    {
        r.Register<InitialScene>();
        RegisterShooter(r);
        RegisterTargets(r);
        RegisterStackAndPickups(r);
        RegisterFeedback(r);
    }

    // Each part of the game registers its own types in its own file.
    static partial void RegisterStateMachine(TypeRegistry r);
    static partial void RegisterPlayer(TypeRegistry r);
    static partial void RegisterServices(TypeRegistry r);
    static partial void RegisterComponents(TypeRegistry r);
    static partial void RegisterSceneTools(TypeRegistry r);
    static partial void RegisterShooter(TypeRegistry r);
    static partial void RegisterStackAndPickups(TypeRegistry r);
}
