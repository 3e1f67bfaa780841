using AmmoRush.Engine.Files;

namespace AmmoRush.Framework.Player;

/// <summary>The touch input and the player bases: the types of this folder that scene and asset files may name.</summary>
public static class PlayerControlRegistration
{
    public static void Register(TypeRegistry r)
    {
        r.Register<PlayerInput>();
        r.Register<PlayerBase>();
        r.Register<HumanoidPlayerBase>();
        r.Register<RunnerPlayerBase>();
        r.Register<LaneRunnerPlayerBase>();
        r.Register<PlayerPosition>();
        r.Register<SimpleTouchPlayerBase>();
        r.Register<AxisSteering>();
    }
}
