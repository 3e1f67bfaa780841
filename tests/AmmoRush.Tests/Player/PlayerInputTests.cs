/*
 * Drives PlayerInput with scripted touches, mouse states and axis values, and checks the events
 * and properties it derives from them. Fixture wires the parts together: Frame puts one action
 * into ScriptedInput, the game step polls it, PlayerInput reacts, and the subscribed handlers
 * collect swipes and touch points for the assertions. The camera looks straight down on a ground
 * box, which is what turns screen points into world points; leaving the ground out tests the case
 * in which nothing is hit.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Player;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Player;

public class PlayerInputTests
{
    /// <summary>Feeds one scripted frame of input at a time.</summary>
    sealed class ScriptedInput : IInputSource
    {
        public Action<InputState>? Next;
        public void Poll(InputState state, Screen screen)
        {
            Next?.Invoke(state);
            // Cleared after one poll, so a frame without a new script carries no input. Several
            // tests rely on that to see the state go back to untouched.
            Next = null;
        }
    }

    sealed class Fixture : IDisposable
    {
        public Fixture(InputType type, bool singleTouch = false, float minSwipe = 200f, bool ground = true)
        {
            Game = new TestRuntime();
            Game.Runtime.InputSource = Source;
            var scene = Game.NewScene();
            // A camera high above the origin looking straight down: screen x maps to world x.
            var cam = scene.CreateObject("Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Node.Position = new Vector3(0, 20, 0);
            cam.Node.EulerAngles = new Vector3(90, 0, 0);
            cam.AddComponent<Camera>();
            if (ground)
            {
                var g = scene.CreateObject("Ground");
                // The layer must match the detection mask given to PlayerInput below, or touches
                // would find no world point.
                g.Layer = 3;
                g.Node.LocalScale = new Vector3(100, 1, 100);
                g.AddComponent<BoxCollider>();
            }
            var obj = scene.CreateObject("Input");
            Input = new PlayerInput { _type = type, SingleTouch = singleTouch, _minSwipeLength = minSwipe, _touchWorldPositionDetectionLayer = LayerMask.Of(3) };
            obj.AddComponent(Input);
            Input.SwipeEvent += s => Swipes.Add(s);
            Input.TouchBeganEvent += p => Began.Add(p);
            Input.TouchMovedEvent += d => Moved.Add(d);
            Input.TouchEndedEvent += () => Ended++;
            // The handlers are attached before this first step, and it runs without input, so each
            // scripted frame meets a scene that is already running.
            Game.Step();
        }

        public TestRuntime Game { get; }
        public ScriptedInput Source { get; } = new();
        public PlayerInput Input { get; }
        public List<SwipeType> Swipes { get; } = new();
        public List<Vector3> Began { get; } = new();
        public List<Vector3> Moved { get; } = new();
        public int Ended;

        public void Frame(Action<InputState> input)
        {
            Source.Next = input;
            Game.Step();
        }

        public void Touch(TouchPhase phase, float x, float y, int index = 0) => Frame(s => s.AddTouch(new Touch(index, phase, new Vector2(x, y))));

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Exactly 200 pixels is enough and 199 is not, so the minimum is inclusive.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 300, 100, SwipeType.Right)]
    [InlineData(300, 100, 100, 100, SwipeType.Left)]
    [InlineData(100, 100, 100, 300, SwipeType.Up)]     // screen y grows upwards
    [InlineData(100, 300, 100, 100, SwipeType.Down)]
    [InlineData(100, 100, 300, 300, SwipeType.Up)]     // an exact diagonal counts as vertical
    [InlineData(300, 300, 100, 100, SwipeType.Down)]
    [InlineData(100, 100, 299, 100, SwipeType.None)]   // one pixel short of the minimum
    public void Swipes_need_the_minimum_length_and_take_the_longer_axis(float x0, float y0, float x1, float y1, SwipeType expected)
    {
        using var f = new Fixture(InputType.Mobile, minSwipe: 200f);
        f.Touch(TouchPhase.Began, x0, y0);
        f.Touch(TouchPhase.Ended, x1, y1);
        // A swipe that is too short raises no event at all, rather than one carrying None.
        if (expected == SwipeType.None) Assert.Empty(f.Swipes);
        else Assert.Equal(new[] { expected }, f.Swipes);
    }

    [Fact]
    public void A_mouse_swipe_is_measured_between_press_and_release()
    {
        using var f = new Fixture(InputType.PC);
        f.Frame(s => { s.MouseDown = true; s.MouseHeld = true; s.MousePosition = new Vector2(400, 500); });
        f.Frame(s => { s.MouseUp = true; s.MousePosition = new Vector2(100, 500); });
        Assert.Equal(new[] { SwipeType.Left }, f.Swipes);
        Assert.Single(f.Began);
        Assert.Equal(1, f.Ended);
    }

    [Theory]
    [InlineData(269f, TouchLocation.Left)]
    [InlineData(270f, TouchLocation.Right)] // the exact middle of 540 counts as right
    [InlineData(271f, TouchLocation.Right)]
    public void The_half_screen_test_reads_the_current_width(float x, TouchLocation expected)
    {
        using var f = new Fixture(InputType.Mobile);
        f.Touch(TouchPhase.Stationary, x, 10);
        Assert.Equal(expected, f.Input.TouchLocationType);
        // The middle is now 500, so all three x values fall on the left. A width cached at the
        // start would still give Right for 270 and 271.
        f.Game.Runtime.Screen.Width = 1000; // a resize moves the middle
        f.Touch(TouchPhase.Stationary, x, 10);
        Assert.Equal(TouchLocation.Left, f.Input.TouchLocationType);
        f.Frame(_ => { });
        Assert.Equal(TouchLocation.None, f.Input.TouchLocationType);
        Assert.Equal(Vector2.Zero, f.Input.TouchPosition);
    }

    [Fact]
    public void Without_single_touch_every_finger_begins_and_no_move_is_sent()
    {
        using var f = new Fixture(InputType.Mobile, singleTouch: false);
        // Both fingers go down in the same frame, so one event per frame would leave Began with a
        // single entry.
        f.Frame(s => { s.AddTouch(new Touch(0, TouchPhase.Began, new(10, 10))); s.AddTouch(new Touch(1, TouchPhase.Began, new(500, 10))); });
        f.Frame(s => { s.AddTouch(new Touch(0, TouchPhase.Moved, new(20, 10))); s.AddTouch(new Touch(1, TouchPhase.Moved, new(490, 10))); });
        Assert.Equal(2, f.Began.Count);
        Assert.Empty(f.Moved);
        Assert.Equal(new Vector2(490, 10), f.Input.TouchPosition); // the highest-index touch
    }

    [Fact]
    public void A_moved_single_touch_reports_previous_minus_current_world_point()
    {
        using var f = new Fixture(InputType.Mobile, singleTouch: true);
        f.Touch(TouchPhase.Began, 270, 480);
        // The event carries the previous world point minus the current one. A finger moving
        // towards +x therefore gives a negative x, the sign that RunnerPlayerBase.DynamicMove
        // expects for a drag to the right.
        f.Touch(TouchPhase.Moved, 370, 480); // the finger moves right on screen, so towards world +x
        var delta = Assert.Single(f.Moved);
        Assert.True(delta.X < -0.1f, $"expected a negative x, got {delta}");
        Assert.Equal(0f, delta.Z, 3);
    }

    [Fact]
    public void A_move_over_nothing_reports_no_jump_to_or_from_the_origin()
    {
        using var f = new Fixture(InputType.Mobile, singleTouch: true, ground: false);
        f.Touch(TouchPhase.Began, 270, 480);
        f.Touch(TouchPhase.Moved, 370, 480);
        // Two moves in a row check a miss that follows a miss. CalculateTouchToWorldPosition
        // answers zero for a miss, and a difference between such a zero and a real point would be
        // a false jump.
        f.Touch(TouchPhase.Moved, 470, 480);
        Assert.Empty(f.Moved);
        Assert.Equal(Vector3.Zero, f.Input.CalculateTouchToWorldPosition(new Vector3(270, 480, 0), false, 0));
    }

    [Fact]
    public void Keyboard_touching_follows_the_axis_and_keeps_the_last_position()
    {
        using var f = new Fixture(InputType.Keyboard);
        f.Frame(s => s.Horizontal = -1f);
        Assert.True(f.Input.IsTouching);
        Assert.Equal(TouchLocation.Left, f.Input.TouchLocationType); // never set: the zero value
        // With no script the axis is back at zero, which ends the touch; no swipe is derived from
        // it.
        f.Frame(_ => { });
        Assert.False(f.Input.IsTouching);
        Assert.Empty(f.Swipes);
    }

    [Fact]
    public void The_world_point_under_a_touch_can_override_its_z()
    {
        using var f = new Fixture(InputType.Mobile);
        // The flag replaces the z of the hit with the given value. Pixel 270 is the middle of the
        // 540 wide screen, so x stays at about 0 below the camera.
        var p = f.Input.CalculateTouchToWorldPosition(new Vector3(270, 480, 0), true, 7f);
        Assert.Equal(7f, p.Z);
        Assert.Equal(0f, p.X, 2);
    }
}
