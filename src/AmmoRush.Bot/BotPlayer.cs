using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Bot;

/// <summary>
/// Plays the game with one synthetic finger, through the same input path as a person: it only
/// reads the scene to decide and reports touches. In the warm-up it buys what it can afford in
/// the shop, cheapest first, then taps to start; during the run it holds the finger down and
/// drags it so that the runner heads for the lane <see cref="LanePlanner"/> chooses; after a
/// win it taps Continue and after a fail Restart, once the button shows (the win panel's Continue
/// only when the panel has counted the run; the bot lets it count).
/// </summary>
public sealed class BotPlayer : IInputSource
{
    /// <summary>Frames waited after a scene loads before acting: the shop is drawn in the first one.</summary>
    public const int SettleFrames = 2;

    /// <summary>Frames between the end of one tap and the next press, so that a purchase has redrawn the shop.</summary>
    public const int TapGap = 2;

    const int FingerIndex = 0;

    readonly Runtime _runtime;
    readonly LanePlanner _planner = new();
    Scene? _scene;
    LevelBinding? _level;
    ShopChoice? _shop;
    DragSteering? _steering, _readySteering;
    int _wait;

    bool _down;
    Vector2 _at;
    // A tap's finger comes up in the frame after it went down.
    bool _tapHeld;
    bool _shopPressPending;

    /// <summary>
    /// A bot for <paramref name="runtime"/>. It reads a level when the level loads (and the scene
    /// already loaded now), rather than in the level's first frame: the scene is the same at both
    /// moments, since nothing runs between a load and the next frame's input, and the level's
    /// frames are left with the playing alone.
    /// </summary>
    public BotPlayer(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        if (runtime.Scene is { } scene) Bind(scene);
        runtime.SceneLoaded += OnSceneLoaded;
    }

    // A bot that no longer plays this runtime (another input source took over) leaves its scenes alone.
    void OnSceneLoaded(Scene scene)
    {
        if (ReferenceEquals(_runtime.InputSource, this)) Bind(scene);
    }

    /// <summary>The sideways position the bot steered for in the last frame of a run.</summary>
    public float WantedX { get; private set; }

    public void Poll(InputState state, Screen screen)
    {
        if (_runtime.Paused)
        {
            // Nothing is pressed while the game stands still; the finger goes down afresh after.
            _down = _tapHeld = false;
            return;
        }
        var scene = _runtime.Scene;
        if (!ReferenceEquals(scene, _scene)) Bind(scene);
        if (scene is null || _level is null) return;
        // Watched every frame from the load on, so that moving obstacles' stretches and speeds are known when the runner comes.
        _level.Track.Refresh(_runtime.Clock.DeltaTime);

        if (_tapHeld)
        {
            Touch(state, TouchPhase.Ended, _at);
            _tapHeld = _down = false;
            _wait = TapGap;
            return;
        }
        if (_wait > 0)
        {
            _wait--;
            if (_down) Touch(state, TouchPhase.Stationary, _at);
            return;
        }
        if (_shopPressPending)
        {
            _shop?.Pressed();
            _shopPressPending = false;
        }

        var machine = _level.Machine;
        if (machine is null || !machine.HasState) return;
        switch (machine.CurrentState)
        {
            case GameState.Warmup:
                if (!Lift(state)) Shop(scene, state, screen);
                break;
            case GameState.Gameplay:
                Steer(state, screen);
                break;
            case GameState.Win:
                if (!Lift(state)) Tap(scene, _level.ContinueButton, state, screen);
                break;
            case GameState.Fail:
                if (!Lift(state)) Tap(scene, _level.FailRestartButton, state, screen);
                break;
        }
    }

    void Bind(Scene? scene)
    {
        _scene = scene;
        _level = scene is null ? null : LevelBinding.Of(scene);
        _shop = _level?.Upgrades is { } upgrades ? new ShopChoice(upgrades) : null;
        _steering = null;
        // Made now for the parts found at the load; the run's first steer checks that they still hold.
        _readySteering = _level is null ? null : CreateSteering(_level);
        if (_level is not null) _planner.Prepare(_level.Track.Items.Length, _level.Runner);
        _down = _tapHeld = _shopPressPending = false;
        _wait = SettleFrames;
    }

    /// <summary>One purchase per tap while one is affordable, then the start button.</summary>
    void Shop(Scene scene, InputState state, Screen screen)
    {
        while (_shop?.Next() is { } button)
        {
            if (!TapPoint.TryFind(scene, button, screen, out var point))
            {
                _shop.Refuse(button);
                continue;
            }
            _shop.Pressing(button);
            _shopPressPending = true;
            Press(state, point);
            return;
        }
        Tap(scene, _level!.StartButton, state, screen);
    }

    void Tap(Scene scene, Button? button, InputState state, Screen screen)
    {
        if (button is not { Interactable: true, IsActiveAndEnabled: true }) return;
        if (TapPoint.TryFind(scene, button, screen, out var point)) Press(state, point);
    }

    void Press(InputState state, Vector2 point)
    {
        Touch(state, TouchPhase.Began, point);
        _down = _tapHeld = true;
    }

    /// <summary>Lets go of a held finger; true when it did, which takes the frame.</summary>
    bool Lift(InputState state)
    {
        if (!_down) return false;
        Touch(state, TouchPhase.Ended, _at);
        _down = false;
        return true;
    }

    void Steer(InputState state, Screen screen)
    {
        var level = _level!;
        var runner = level.Runner;
        if (runner is null || runner.ActionsBlocked)
        {
            Lift(state);
            return;
        }
        _steering ??= CreateSteering(level, _readySteering);
        if (_steering is null) return;

        var position = runner.Node.Position;
        float sideways = runner._directionChangeSpeed;
        var view = new LaneView(
            X: _steering.TargetX,
            Z: position.Z,
            Radius: level.RunnerRadius,
            MinX: runner._minMovementX,
            MaxX: runner._maxMovementX,
            RestX: level.Finish?.Node.Position.X ?? 0f,
            PositionX: position.X,
            Speed: runner._moveSpeed,
            ForwardPerSideways: sideways > 0f ? runner._moveSpeed / sideways : 0f);
        WantedX = _planner.Choose(level.Track.Items, view);

        if (!_down)
        {
            if (_steering.TryPlaceFinger(screen, out var start))
            {
                Touch(state, TouchPhase.Began, start);
                _down = true;
            }
            return;
        }
        var phase = _steering.Next(WantedX, screen, out var point);
        if (phase == TouchPhase.Moved) _at = point;
        if (phase == TouchPhase.Ended) _down = false;
        Touch(state, phase, _at);
    }

    static DragSteering? CreateSteering(LevelBinding level, DragSteering? ready = null)
    {
        var input = level.Input;
        var camera = input?._camera is { } own && own.Alive() ? own : level.Scene.Cameras.Main;
        if (level.Runner is null || input is null || camera is null || level.Ground is not { } ground) return null;
        return ready is not null && ready.Steers(level.Runner, input, camera, ground) ? ready : new DragSteering(level.Runner, input, camera, ground);
    }

    void Touch(InputState state, TouchPhase phase, Vector2 point)
    {
        _at = point;
        state.AddTouch(new Touch(FingerIndex, phase, point));
    }
}
