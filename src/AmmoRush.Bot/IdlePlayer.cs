using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Bot;

/// <summary>
/// A player who taps to start and then does nothing: no shopping, no steering, no tap on the
/// panels at the end. The runner goes straight ahead by itself; what that earns tells whether a
/// level asks anything of the player.
/// </summary>
public sealed class IdlePlayer : IInputSource
{
    const int FingerIndex = 0;

    readonly Runtime _runtime;
    Scene? _scene;
    LevelBinding? _level;
    int _wait;
    bool _down;
    bool _started;
    System.Numerics.Vector2 _at;

    public IdlePlayer(Runtime runtime) => _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    public void Poll(InputState state, Screen screen)
    {
        if (_runtime.Paused) return;
        var scene = _runtime.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _level = scene is null ? null : LevelBinding.Of(scene);
            _wait = BotPlayer.SettleFrames;
            _down = _started = false;
        }
        if (_down)
        {
            state.AddTouch(new Touch(FingerIndex, TouchPhase.Ended, _at));
            _down = false;
            return;
        }
        if (_started || scene is null || _level?.Machine is not { HasState: true, CurrentState: GameState.Warmup }) return;
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (_level.StartButton is not { Interactable: true, IsActiveAndEnabled: true } start || !TapPoint.TryFind(scene, start, screen, out _at)) return;
        state.AddTouch(new Touch(FingerIndex, TouchPhase.Began, _at));
        _down = _started = true;
    }
}
