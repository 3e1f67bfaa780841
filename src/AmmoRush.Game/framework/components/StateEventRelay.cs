using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Raises <see cref="OnStateEntered"/> when the level's state machine enters a chosen state, so
/// that a scene can bind feedback to a state (a camera shake on a lost run, a popup on a win)
/// without game code. It watches the machine's current state once a frame and raises the event
/// once per entry: again only after the machine has left the state and come back.
/// </summary>
public class StateEventRelay : Component
{
    /// <summary>The state machine watched; found in the scene at creation when not authored.</summary>
    [Authored] public GameStateMachine? _stateMachine;

    /// <summary>The state whose entry raises the event.</summary>
    [Authored] public GameState _state = GameState.Gameplay;

    /// <summary>Raised in the first frame in which the machine is seen in <see cref="_state"/> after being elsewhere.</summary>
    [Authored] public readonly SceneEvent OnStateEntered = new();

    bool _wasInState;

    protected override void OnCreated()
    {
        if (_stateMachine is null) _stateMachine = Scene?.Find<GameStateMachine>();
    }

    protected override void OnFrame()
    {
        if (!_stateMachine.Alive()) return;
        bool inState = _stateMachine!.HasState && _stateMachine.CurrentState == _state;
        bool entered = inState && !_wasInState;
        _wasInState = inState;
        if (entered) OnStateEntered.Invoke();
    }
}
