using AmmoRush.Engine.Files;
using AmmoRush.Engine.Time;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Player;

namespace AmmoRush.Framework.Flow;

/// <summary>
/// The state machine of a level. At its creation it initialises the services and enters
/// <see cref="GameState.Warmup"/>; it switches objects per state, drives the player, shows the
/// panels and, through level progression, restarts or advances the level. The first of
/// <see cref="GameState.Win"/> and <see cref="GameState.Fail"/> is final.
/// </summary>
// Scenes place the game's own machine, which extends this one.
[CreateEarly(order: 0)]
[NotPlaceable]
public class GameStateMachine : Component
{
    [Authored] public PlayerBase? _playerBase;
    [Authored] public List<StateConfigurables> _stateConfigurablesList = new();
    [Authored] public LevelProgression? _levelProgression;
    [Authored] public List<PluginSystem?> _plugins = new();
    public StateConfigurables? _currentStateConfig;

    /// <summary>The reason text of the last accepted change.</summary>
    public string LastStateChangeReason { get; private set; } = string.Empty;

    public GameState CurrentState => _currentStateConfig?.Type ?? GameState.Warmup;

    /// <summary>True once a state has been entered.</summary>
    public bool HasState => _currentStateConfig is not null;

    protected override void OnCreated()
    {
        WriteStateLines();
        for (int i = 0; i < _plugins.Count; i++)
        {
            var plugin = _plugins[i];
            if (plugin is null) continue;
            plugin.Initialize(_levelProgression?.GetGamePrefix() ?? string.Empty);
        }
        SetState(GameState.Warmup, string.Empty);
    }

    protected override void OnFirstFrame() => Time.TargetFrameRate = 60;

    /// <summary>Requests a change of state; the current state again, or any request after a win or a fail, changes nothing.</summary>
    public virtual void SetState(GameState state, string reason)
    {
        if (_currentStateConfig is { } current && (current.Type == state || current.Type is GameState.Fail or GameState.Win)) return;

        StateConfigurables? entry = null;
        for (int i = 0; i < _stateConfigurablesList.Count; i++)
        {
            if (_stateConfigurablesList[i].Type != state) continue;
            entry = _stateConfigurablesList[i];
            break;
        }
        if (entry is null)
        {
            // Acting on a missing entry would leave the machine without a current state and
            // lose the finality of a win or a fail, so the request is refused instead.
            Log.Warning($"No entry for state {state}; the request is ignored.");
            return;
        }

        LastStateChangeReason = reason;
        _currentStateConfig = entry;
        _playerBase?.SetActionsBlocked(state != GameState.Gameplay);
        SetStateObjectsActiveStatus(entry);

        switch (entry.Type)
        {
            case GameState.Warmup:
                StartSequence(Routines.Warmup.Take());
                break;
            case GameState.Gameplay:
                _playerBase?.StartGameplay();
                OnStateEnter(GameState.Gameplay);
                break;
            case GameState.Fail:
                StartSequence(Routines.Failed.Take());
                break;
            case GameState.Win:
                StartSequence(Routines.Won.Take());
                break;
        }
        Log.Info(StateLine(entry.Type));
    }

    /// <summary>Called on entering a state, after the entry's objects are switched.</summary>
    public virtual void OnStateEnter(GameState state) { }

    public virtual void StartNextLevel() => _levelProgression?.LoadNextLevel();

    public virtual void RestartLevel() => _levelProgression?.RestartLevel();

    void SetStateObjectsActiveStatus(StateConfigurables entry)
    {
        foreach (var obj in entry.ObjectsToDisableList) obj?.SetActive(false);
        foreach (var obj in entry.ObjectsToEnableList) obj?.SetActive(true);
    }

    // The states' routines are kept, made with the machine, so that a change of state makes no new objects.
    StateRoutines? _routines;
    StateRoutines Routines => _routines ??= new StateRoutines(this);

    sealed class StateRoutines(GameStateMachine machine)
    {
        public readonly RoutinePool<WarmupRoutine> Warmup = new(() => new WarmupRoutine(machine), 1);
        public readonly RoutinePool<EndRoutine> Failed = new(() => new EndRoutine(machine, won: false), 1);
        public readonly RoutinePool<EndRoutine> Won = new(() => new EndRoutine(machine, won: true), 1);
    }

    sealed class WarmupRoutine(GameStateMachine machine) : SteppedRoutine
    {
        StateConfigurables _entry = null!;

        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                machine.OnStateEnter(GameState.Warmup);
                machine._playerBase?.Warmup();
                _entry = machine._currentStateConfig!;
                _entry.Panel?.Activate(null);
                if (_entry.PanelActivationTime == -1f) return null;
                return Wait.For(_entry.PanelActivationTime);
            }
            machine.SetState(GameState.Gameplay, string.Empty);
            return null;
        }

        protected override void Clear() => _entry = null!;
    }

    /// <summary>A fail or a win: enter it, then show its panel once its activation time has passed.</summary>
    sealed class EndRoutine(GameStateMachine machine, bool won) : SteppedRoutine
    {
        StateConfigurables _entry = null!;

        protected override Wait? Step(int step)
        {
            if (step == 0)
            {
                machine.OnStateEnter(won ? GameState.Win : GameState.Fail);
                if (won) machine._playerBase?.SetWin();
                else machine._playerBase?.SetFail();
                _entry = machine._currentStateConfig!;
                return Wait.For(_entry.PanelActivationTime);
            }
            if (won) _entry.Panel?.Activate(new WinStateParams { OnRestartButtonClicked = machine.RestartLevel, OnContinueButtonClicked = machine.StartNextLevel });
            else _entry.Panel?.Activate(new FailStateParams { OnRestartButtonClicked = machine.RestartLevel });
            return null;
        }

        protected override void Clear() => _entry = null!;
    }

    // The log line of each state, written at creation, so that a change of state allocates nothing for it.
    readonly Dictionary<GameState, string> _stateLines = new();

    void WriteStateLines()
    {
        foreach (var state in Enum.GetValues<GameState>()) _stateLines[state] = $"Changing state to {state}";
    }

    string StateLine(GameState state) =>
        _stateLines.TryGetValue(state, out var line) ? line : $"Changing state to {state}";
}
