using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Framework.Components;

/// <summary>
/// A trigger volume that requests a game state when an object with the given tag enters it:
/// a finish line that wins the level, a pit that fails it.
/// </summary>
public class StateRequestTrigger : Component
{
    [Authored] public GameStateMachine? _stateMachine;
    [Authored] public GameState _state = GameState.Win;
    [Authored] public string _tag = "Player";

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.Object.CompareTag(_tag)) return;
        var machine = _stateMachine.Alive() ? _stateMachine : Scene?.Find<GameStateMachine>();
        machine?.SetState(_state, string.Empty);
    }
}
