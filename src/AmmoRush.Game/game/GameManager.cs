using AmmoRush.Framework.Flow;

namespace AmmoRush.Game;

/// <summary>The game's state machine; <see cref="StartGameplay"/> is bound to the warm-up panel's start button.</summary>
public class GameManager : GameStateMachine
{
    protected override void OnCreated() => base.OnCreated();

    /// <summary>Starts the run. Public for scene events.</summary>
    public void StartGameplay() => SetState(GameState.Gameplay, string.Empty);
}
