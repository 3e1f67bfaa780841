using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Player;

public enum InputType
{
    Mobile = 0,
    PC = 1,
    Keyboard = 2,
}

public enum SwipeType
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}

public enum TouchLocation
{
    Left = 0,
    None = 1,
    Right = 2,
}

/// <summary>
/// The level's one input component: every frame it turns the touch, mouse or keyboard state
/// into touch-began, moved, ended and swipe events, and into polled properties. Its per-frame
/// step runs before every other one, so that whoever reads those properties in the same frame
/// (the runner, the tutorial hand) follows this frame's touch, wherever it sits in the scene.
/// </summary>
[FrameOrder(InputFrameOrder)]
public class PlayerInput : Component
{
    const float RayLength = 999f;

    /// <summary>The frame order of the input step: ahead of the default 0 of everything else.</summary>
    public const int InputFrameOrder = -1000;

    [Authored] public bool SingleTouch;
    [Authored] public LayerMask _touchWorldPositionDetectionLayer;
    [Authored] public InputType _type = InputType.Mobile;
    [Authored] public float _minSwipeLength = 200f;

    public Vector2 _firstPressPos;
    public Vector2 _secondPressPos;
    public Vector2 _currentSwipe;
    public Camera? _camera;
    public Vector3 _previousPosition;
    // False while the tracked touch's last ray hit nothing, so that the next move does not
    // report a jump to or from the world origin.
    bool _hasPreviousPosition;

    public bool IsTouching { get; private set; }
    public Vector2 TouchPosition { get; private set; }
    public TouchLocation TouchLocationType { get; private set; }

    public event Action<Vector3>? TouchBeganEvent;
    public event Action<Vector3>? TouchMovedEvent;
    public event Action? TouchEndedEvent;
    public event Action<SwipeType>? SwipeEvent;

    /// <summary>The screen width, read when it is used: the window can be resized.</summary>
    float ScreenWidth => Runtime.Screen.Width;

    protected override void OnCreated() => _camera = Scene?.Cameras.Main;

    protected override void OnFrame()
    {
        DetectSwipe();
        DetectTap();
    }

    void DetectSwipe()
    {
        var input = Runtime.Input;
        switch (_type)
        {
            case InputType.Mobile:
                if (input.TouchCount == 0) return;
                var touch = input.GetTouch(0);
                if (touch.Phase == TouchPhase.Began) _firstPressPos = touch.Position;
                if (touch.Phase == TouchPhase.Ended)
                {
                    _secondPressPos = touch.Position;
                    EvaluateSwipe();
                }
                break;
            case InputType.PC:
                if (input.MouseDown) _firstPressPos = input.MousePosition;
                if (input.MouseUp)
                {
                    _secondPressPos = input.MousePosition;
                    EvaluateSwipe();
                }
                break;
        }
    }

    void EvaluateSwipe()
    {
        _currentSwipe = _secondPressPos - _firstPressPos;
        if (_currentSwipe.Length() < _minSwipeLength) return;
        _currentSwipe = _currentSwipe.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(_currentSwipe);
        if (Vector2.DistanceSquared(_firstPressPos, _secondPressPos) < 1e-10f) return;
        SwipeType direction = MathF.Abs(_currentSwipe.X) > MathF.Abs(_currentSwipe.Y)
            ? (_currentSwipe.X < 0f ? SwipeType.Left : SwipeType.Right)
            : (_currentSwipe.Y < 0f ? SwipeType.Down : SwipeType.Up);
        SwipeEvent?.Invoke(direction);
    }

    void DetectTap()
    {
        var input = Runtime.Input;
        switch (_type)
        {
            case InputType.Keyboard:
                IsTouching = input.GetAxis("Horizontal") != 0f;
                break;

            case InputType.PC:
                IsTouching = input.MouseHeld;
                if (input.MouseDown) TouchBeganEvent?.Invoke(new Vector3(input.MousePosition, 0f));
                if (input.MouseUp) TouchEndedEvent?.Invoke();
                TouchPosition = input.MouseHeld ? input.MousePosition : Vector2.Zero;
                TouchLocationType = input.MouseHeld ? SideOf(TouchPosition) : TouchLocation.None;
                break;

            case InputType.Mobile:
                IsTouching = input.TouchCount > 0;
                if (input.TouchCount == 0)
                {
                    TouchPosition = Vector2.Zero;
                    TouchLocationType = TouchLocation.None;
                    break;
                }
                if (SingleTouch)
                {
                    var touch = input.GetTouch(0);
                    TrackSingleTouch(touch);
                    TouchPosition = touch.Position;
                }
                else
                {
                    for (int i = 0; i < input.TouchCount; i++)
                    {
                        var touch = input.GetTouch(i);
                        if (touch.Phase == TouchPhase.Began) TouchBeganEvent?.Invoke(new Vector3(touch.Position, 0f));
                        else if (touch.Phase == TouchPhase.Ended) TouchEndedEvent?.Invoke();
                    }
                    TouchPosition = input.GetTouch(input.TouchCount - 1).Position;
                }
                TouchLocationType = SideOf(TouchPosition);
                break;
        }
    }

    void TrackSingleTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _hasPreviousPosition = TryTouchToWorld(touch.Position, out _previousPosition);
                TouchBeganEvent?.Invoke(new Vector3(touch.Position, 0f));
                break;
            case TouchPhase.Moved:
                if (TryTouchToWorld(touch.Position, out var current))
                {
                    // A move after a miss has no world point to measure from: it reports nothing.
                    if (_hasPreviousPosition) TouchMovedEvent?.Invoke(_previousPosition - current);
                    _previousPosition = current;
                    _hasPreviousPosition = true;
                }
                else
                {
                    _hasPreviousPosition = false;
                    _previousPosition = Vector3.Zero;
                }
                break;
            case TouchPhase.Ended:
                _previousPosition = Vector3.Zero;
                _hasPreviousPosition = false;
                TouchEndedEvent?.Invoke();
                break;
        }
    }

    TouchLocation SideOf(Vector2 position) => position.X < ScreenWidth * 0.5f ? TouchLocation.Left : TouchLocation.Right;

    /// <summary>
    /// The world point under a screen position on the detection layer, its z replaced by
    /// <paramref name="zOverride"/> when <paramref name="overrideZ"/> is set; the zero vector when nothing is hit.
    /// </summary>
    public Vector3 CalculateTouchToWorldPosition(Vector3 touchPosition, bool overrideZ, float zOverride)
    {
        if (!TryTouchToWorld(new Vector2(touchPosition.X, touchPosition.Y), out var point)) return Vector3.Zero;
        return overrideZ ? new Vector3(point.X, point.Y, zOverride) : point;
    }

    /// <summary>The world point under the current touch position.</summary>
    public Vector3 GetMouseWorldPosition(bool overrideZ, float zOverride) =>
        CalculateTouchToWorldPosition(new Vector3(TouchPosition, 0f), overrideZ, zOverride);

    bool TryTouchToWorld(Vector2 screen, out Vector3 point)
    {
        point = Vector3.Zero;
        var camera = _camera.Alive() ? _camera : Scene?.Cameras.Main;
        if (camera is null || Scene is null) return false;
        var far = camera.ScreenToWorld(new Vector3(screen, camera.FarClip));
        var near = camera.ScreenToWorld(new Vector3(screen, camera.NearClip));
        var direction = far - near;
        if (direction.LengthSquared() < 1e-12f) return false;
        if (!Scene.Physics.RayCast(near, Vector3.Normalize(direction), RayLength, _touchWorldPositionDetectionLayer, out var hit)) return false;
        point = hit.Point;
        return true;
    }
}
