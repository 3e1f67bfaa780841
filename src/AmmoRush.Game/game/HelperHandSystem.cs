using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;

namespace AmmoRush.Game;

/// <summary>
/// The tutorial hand: a picture on the screen overlay that sits under the player's finger,
/// optionally only while the screen is touched and only in chosen game states, and that can
/// punch its scale as click feedback. Idle until the state machine initialises it.
/// </summary>
/// <remarks>
/// The hand reads the input component's properties; that component's per-frame step runs ahead
/// of every other one, so the hand shows, hides and moves in the frame of the touch.
/// </remarks>
public class HelperHandSystem : PluginSystem, IValidatable
{
    /// <summary>
    /// The one in use in the running game: the instance most recently initialised (see <see cref="Initialize"/>), until its scene
    /// goes. Kept in the runtime's service registry, so each game has its own; null when the game
    /// has none, and it throws outside a running game.
    /// </summary>
    public static HelperHandSystem? Current => Ambient.Services.Get<HelperHandSystem>();

    /// <summary>Show the hand only while the screen is touched.</summary>
    [Authored] public bool _hideWhenNotClicked;

    /// <summary>Hide the hand in every game state not listed in <see cref="_activeStates"/>.</summary>
    [Authored] public bool _useActiceStates;

    /// <summary>The states in which the hand may show.</summary>
    [Authored] public List<GameState> _activeStates = new();

    /// <summary>The hand: a picture on a screen-overlay canvas.</summary>
    [Authored] public SceneObject? _handObj;

    /// <summary>Added to the scale, per axis, at the punch's peak.</summary>
    [Authored] public Vector3 _punchScale;

    /// <summary>Length of the punch, in seconds.</summary>
    [Authored] public float _punchDuration;

    /// <summary>How many times the scale oscillates during the punch.</summary>
    [AuthoredRange(1, 100)]
    [Authored] public int _punchVibration;

    /// <summary>How far each bounce swings back past the resting scale: 0 not at all, 1 as far as the punch.</summary>
    [Authored] public float _punchElasticity;

    internal PlayerInput? _playerInput;
    internal GameStateMachine? _gameStateMachine;
    internal Camera? _camera;

    /// <summary>Stores the prefix (unused here), publishes this service in <see cref="Current"/> and finds the camera, the input and the state machine.</summary>
    public override void Initialize(string gamePrefix)
    {
        base.Initialize(gamePrefix);
        Runtime.Services.Publish(this);
        _camera = Scene?.Cameras.Main;
        _playerInput = Scene?.Find<PlayerInput>();
        _gameStateMachine = Scene?.Find<GameStateMachine>();
    }

    protected override void OnDestroyed()
    {
        Scene?.Runtime.Services.Withdraw(this);
    }

    /// <summary>Punches the hand's scale with the authored strength, length, oscillations and elasticity; it ends at its resting scale.</summary>
    public void PlayClickAnimation()
    {
        if (!_handObj.Alive() || _handObj!.Scene is null) return;
        // The tweening library refuses these outside its bounds; an authoring slip must not break a click.
        int vibrato = System.Math.Max(1, _punchVibration);
        float elasticity = float.IsFinite(_punchElasticity) ? System.Math.Clamp(_punchElasticity, 0f, 1f) : 0f;
        _handObj.Node.PunchScale(_punchScale, _punchDuration, vibrato, elasticity);
    }

    protected override void OnFrame()
    {
        if (_playerInput is null || !_handObj.Alive()) return;
        // The state rule runs after the touch rule and wins over it; the outcome is applied once,
        // so a hand hidden by both is not switched on and off again within the frame.
        bool? show = null;
        if (_hideWhenNotClicked) show = _playerInput.IsTouching;
        // Skipped without a state machine: there is no state to judge by.
        if (_useActiceStates && _gameStateMachine.Alive() && !_activeStates.Contains(_gameStateMachine!.CurrentState))
            show = false;
        if (show is { } visible) _handObj!.SetActive(visible);
        PlaceUnderFinger();
    }

    /// <summary>Puts the hand at the screen point of the world point under the finger (the world origin when the ray meets nothing).</summary>
    void PlaceUnderFinger()
    {
        // The level's camera is enabled after the services are initialised, so it may be found only now.
        if (!_camera.Alive()) _camera = Scene?.Cameras.Main;
        if (_camera is null || !_playerInput.Alive()) return;
        var screen = _camera.WorldToScreen(_playerInput!.GetMouseWorldPosition(false, 0f));
        var hand = _handObj!;
        hand.Node.Position = screen;
        if (hand.GetComponent<UiRect>() is { FillParent: false } rect) PutPivotAt(rect, new Vector2(screen.X, screen.Y));
    }

    /// <summary>
    /// Shifts an overlay widget's offset so that its pivot lands on <paramref name="pixel"/>: overlay
    /// widgets are laid out from their rectangle, not drawn at their node's position.
    /// </summary>
    void PutPivotAt(UiRect rect, Vector2 pixel)
    {
        var screen = Runtime.Screen;
        float scale = UiLayout.Scale(screen);
        var inherited = rect.Node.Parent?.LossyScale ?? Vector3.One;
        float perX = scale * inherited.X, perY = scale * inherited.Y;
        if (perX == 0f || perY == 0f) return;
        var box = rect.GetScreenRect(screen);
        var pivot = new Vector2(box.X + rect.Pivot.X * box.Width, box.Y + rect.Pivot.Y * box.Height);
        rect.Offset += new Vector2((pixel.X - pivot.X) / perX, (pixel.Y - pivot.Y) / perY);
    }

    public void Validate(ValidationReport report)
    {
        if (_punchVibration < 1) report.Error(nameof(_punchVibration), $"must be at least 1, but is {_punchVibration}");
        if (!(_punchElasticity >= 0f && _punchElasticity <= 1f)) report.Error(nameof(_punchElasticity), $"must lie in 0 to 1, but is {_punchElasticity}");
        if (!(_punchDuration >= 0f)) report.Error(nameof(_punchDuration), $"must be at least 0, but is {_punchDuration}");
    }
}
