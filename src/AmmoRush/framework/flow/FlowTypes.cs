/*
 * Enters the state machine, its panels and the player bases into a type registry. The work is
 * split over two partial methods of GameTypes, each given the registry by its caller and keeping
 * nothing itself. A type that scene files are to name needs a call in one of them.
 */
using AmmoRush.Engine.Files;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Game;

namespace AmmoRush;

// The state machine, panels and player bases that scene files may name.
public static partial class GameTypes
{
    static partial void RegisterStateMachine(TypeRegistry r)
    {
        r.Register<StateConfigurables>();
        r.Register<GameManager>();
        r.Register<WarmupStatePanel>();
        r.Register<WinStatePanel>();
        r.Register<FailStatePanel>();
        r.Register<StatePanel>();
    }

    static partial void RegisterPlayer(TypeRegistry r)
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
