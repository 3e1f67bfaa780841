using AmmoRush.Engine.Files;

namespace AmmoRush;

/// <summary>
/// Every type the game's scene and asset files may name: the engine's, the framework's and the
/// game's. Each folder registers its own types in its registration class, called here by name,
/// so that a registration removed or forgotten shows at compile time or in the registry test.
/// </summary>
public static class GameTypes
{
    /// <summary>
    /// No number in the game's files lies beyond a million: not a position, a speed, a price nor
    /// a count. Larger ones are typing slips, and would overflow what they size or feed.
    /// </summary>
    public const double NumberLimit = 1e6;

    public static TypeRegistry CreateRegistry()
    {
        var r = new TypeRegistry().RegisterEngineTypes().WithNumberLimit(NumberLimit);
        Framework.Flow.FlowRegistration.Register(r);
        Framework.Player.PlayerControlRegistration.Register(r);
        Framework.Services.ServiceRegistration.Register(r);
        Framework.Components.SceneComponentRegistration.Register(r);
        Game.GameRegistration.Register(r);
        Game.Cameras.CameraFollowRegistration.Register(r);
        Game.Character.CharacterRegistration.Register(r);
        Game.Stack.StackRegistration.Register(r);
        Game.Pickups.PickupRegistration.Register(r);
        Game.Targets.TargetRegistration.Register(r);
        Game.Hud.HudRegistration.Register(r);
        Showcase.ShowcaseRegistration.Register(r);
        return r;
    }
}
