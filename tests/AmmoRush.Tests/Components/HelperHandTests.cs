/*
 * Tests the on-screen hand that follows a touch, hides by touch or by game state, and plays a
 * punch when clicked. A fake finger feeds the input source; from there the touch passes through
 * the input component, which casts it onto the ground, and the hand service, which projects the
 * point back to the screen and moves the hand. The fixture builds this whole chain as a small
 * level, with switches for each option. Tests set the finger, step frames, then compare the hand's
 * activity and the pixel at which it is drawn.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;
using AmmoRush.Framework.Player;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

public class HelperHandTests
{
    /// <summary>A finger that is put down, held still and lifted, one frame at a time.</summary>
    sealed class Finger : IInputSource
    {
        /// <summary>
        /// Remembers whether the previous poll reported a touch, which decides between the first
        /// contact and a held finger.
        /// </summary>
        bool _down;
        public Vector2? At { get; set; }

        /// <summary>
        /// Without a position no touch is added, and the next contact counts as new. A finger that
        /// changes place between polls is still reported as stationary, so code under test has to
        /// read the position, not wait for a moved phase.
        /// </summary>
        public void Poll(InputState state, Screen screen)
        {
            if (At is not { } at)
            {
                _down = false;
                return;
            }
            state.AddTouch(new Touch(0, _down ? TouchPhase.Stationary : TouchPhase.Began, at));
            _down = true;
        }
    }

    /// <summary>
    /// A level: a camera high above the ground looking straight down, the touch input, a state
    /// machine with an entry for every state whose plug-ins are the hand service (unless left
    /// out), and the hand as an image on an overlay canvas.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public Fixture(bool hideWhenNotClicked, bool useStates, GameState[]? states = null, bool initialised = true, bool groundOnDetectionLayer = true, bool handActive = true)
        {
            Game = new TestRuntime();
            // Finger is created by its property initialiser, which runs before the constructor
            // body, so it can be connected at once.
            Game.Runtime.InputSource = Finger;

            var level = new SceneObject("GameManager");
            var progression = new LevelProgression { _currentData = new LevelProgressionData() };
            level.AddComponent(progression);
            Hands = new HelperHandSystem
            {
                _hideWhenNotClicked = hideWhenNotClicked,
                _useActiceStates = useStates,
                _activeStates = (states ?? Array.Empty<GameState>()).ToList(),
                _punchScale = new Vector3(0.4f, 0.4f, 0f),
                _punchDuration = 0.5f,
                _punchVibration = 3,
                _punchElasticity = 0.5f,
            };
            Machine = new GameManager { _levelProgression = progression };
            // Each state gets an entry, so that tests can switch to whichever one they need.
            foreach (var state in Enum.GetValues<GameState>())
                Machine._stateConfigurablesList.Add(new StateConfigurables { Type = state, PanelActivationTime = -1f });
            // The service sits in the scene either way; only this list makes the state machine
            // initialise it. Leaving it out gives the case of a service that exists but was never
            // started.
            if (initialised) Machine._plugins.Add(Hands);
            level.AddComponent(Machine);
            var services = new SceneObject("Services");
            services.AddComponent(Hands);

            var input = new SceneObject("Input");
            Input = new PlayerInput { _type = InputType.Mobile, SingleTouch = true, _touchWorldPositionDetectionLayer = LayerMask.Of(3) };
            input.AddComponent(Input);

            // The input looks for ground on layer 3 only. Moving the ground to layer 4 keeps it in
            // the scene but lets the touch ray pass through it.
            var ground = new SceneObject("Ground") { Layer = groundOnDetectionLayer ? 3 : 4 };
            ground.Node.LocalScale = new Vector3(100, 1, 100);
            // The box is one unit high and centred at -0.5, so its top lies at height 0. With the
            // camera at height 20 this gives the depth of 20 that a test expects.
            ground.Node.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider());

            var ui = new SceneObject("UI");
            ui.AddComponent(new Canvas());
            Hand = new SceneObject("Hand");
            Hand.AddComponent(new UiRect { Anchor = Vector2.Zero, Size = new Vector2(120, 120) });
            Hand.AddComponent(new Image());
            Hand.Node.SetParent(ui.Node);
            Hand.SetActive(handActive);
            Hands._handObj = Hand;

            // The camera comes last, as in the levels: it is enabled after the services are initialised.
            var cameraObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cameraObj.Node.Position = new Vector3(0, 20, 0);
            // A pitch of 90 degrees turns the view straight down, with the world origin in the
            // middle of the picture.
            cameraObj.Node.EulerAngles = new Vector3(90, 0, 0);
            Camera = new Camera();
            cameraObj.AddComponent(Camera);

            // The objects enter the scene together and in this order. The service comes ahead of
            // the input, and a test on same-frame reaction relies on that.
            Game.NewScene("Level1").Populate(new[] { level, services, input, ground, ui, cameraObj });
        }

        public TestRuntime Game { get; }
        public Finger Finger { get; } = new();
        public HelperHandSystem Hands { get; }
        public GameManager Machine { get; }
        public PlayerInput Input { get; }
        public SceneObject Hand { get; }
        public Camera Camera { get; }

        /// <summary>Where the overlay draws the hand's pivot, in window pixels.</summary>
        public Vector2 DrawnPivot
        {
            // Works from the rectangle as laid out on the screen, not from the node's position, so
            // it also catches a hand that has the right coordinates but is drawn elsewhere. With a
            // pivot of 0.5, a box that starts at 340 and is 120 wide gives 340 + 60 = 400.
            get
            {
                var rect = Hand.GetComponent<UiRect>()!;
                var box = rect.GetScreenRect(Game.Runtime.Screen);
                return new Vector2(box.X + rect.Pivot.X * box.Width, box.Y + rect.Pivot.Y * box.Height);
            }
        }

        /// <summary>Holds the finger at <paramref name="at"/> (or keeps it off the screen) for <paramref name="frames"/> frames.</summary>
        public void Hold(Vector2? at, int frames = 2)
        {
            // The position stays set after the call, so the finger remains down through later
            // frames until Hold is given null.
            Finger.At = at;
            Game.Step(frames);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Allows a twentieth of a pixel, because the point goes from the screen to the ground and back
    /// through float calculations.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, was {actual}");

    [Fact]
    public void Before_the_state_machine_initialises_it_the_hand_is_neither_moved_nor_shown_or_hidden()
    {
        using var f = new Fixture(hideWhenNotClicked: true, useStates: true, initialised: false);
        // Noted before any touch, so that a hand moved by an uninitialised service would be seen.
        // The hide option is on as well, which makes the lifted finger below a real test of the
        // activity.
        var authored = f.Hand.Node.Position;
        f.Hold(new Vector2(400, 700));
        f.Hold(null);
        Assert.True(f.Hand.ActiveSelf);
        Assert.Equal(authored, f.Hand.Node.Position);
        Assert.Null(HelperHandSystem.Current);
    }

    [Fact]
    public void Initialising_publishes_the_service_and_a_touch_places_the_hand_and_its_picture_under_the_finger()
    {
        using var f = new Fixture(hideWhenNotClicked: false, useStates: false);
        // No frame has been stepped yet: filling the scene is enough to initialise the service and
        // publish it.
        Assert.Same(f.Hands, HelperHandSystem.Current);

        f.Hold(new Vector2(400, 700));
        var at = f.Hand.Node.Position;
        AssertNear(new Vector2(400, 700), new Vector2(at.X, at.Y));
        Assert.Equal(20f, at.Z, 3); // the depth of the ground point
        AssertNear(new Vector2(400, 700), f.DrawnPivot);

        f.Hold(new Vector2(100, 250));
        AssertNear(new Vector2(100, 250), f.DrawnPivot);

        // Ending the scene has to withdraw the static reference along with the service.
        f.Game.NewScene();
        Assert.Null(HelperHandSystem.Current);
    }

    [Fact]
    public void Where_the_ray_meets_nothing_the_hand_goes_to_the_screen_point_of_the_world_origin()
    {
        using var f = new Fixture(hideWhenNotClicked: false, useStates: false, groundOnDetectionLayer: false);
        // The finger is far from the middle, so a hand that simply copied the touch position would
        // fail. The expected (270, 480) is the centre of the window, since the camera stands
        // directly above the origin.
        f.Hold(new Vector2(100, 100));
        var origin = f.Camera.WorldToScreen(Vector3.Zero);
        Assert.Equal(origin, f.Hand.Node.Position);
        AssertNear(new Vector2(270, 480), f.DrawnPivot);
    }

    [Fact]
    public void With_hide_when_not_clicked_the_hand_shows_while_the_finger_is_down_and_follows_it()
    {
        using var f = new Fixture(hideWhenNotClicked: true, useStates: false);
        // The hand starts out active, so it must be hidden by the absence of a touch, not only
        // after a finger has been lifted.
        f.Hold(null);
        Assert.False(f.Hand.ActiveSelf);

        f.Hold(new Vector2(300, 300));
        Assert.True(f.Hand.ActiveSelf);
        AssertNear(new Vector2(300, 300), f.DrawnPivot);

        f.Hold(null);
        Assert.False(f.Hand.ActiveSelf);
        f.Hold(new Vector2(200, 600));
        Assert.True(f.Hand.ActiveSelf);
        AssertNear(new Vector2(200, 600), f.DrawnPivot);
    }

    [Fact]
    public void The_hand_shows_moves_and_hides_in_the_very_frame_of_the_touch()
    {
        // The service is created ahead of the input component, as in the levels.
        using var f = new Fixture(hideWhenNotClicked: true, useStates: false);
        f.Hold(null, frames: 1);
        Assert.False(f.Hand.ActiveSelf);

        var path = new[] { new Vector2(300, 300), new Vector2(320, 340), new Vector2(100, 700) };
        foreach (var at in path)
        {
            // Just one frame follows each new position. If the service read the touch before the
            // input had updated it, the hand would lag by a frame and still be at (300, 300) when
            // (320, 340) is checked.
            f.Finger.At = at;
            f.Game.Step();
            Assert.True(f.Hand.ActiveSelf);
            AssertNear(at, f.DrawnPivot);
        }
        f.Hold(null, frames: 1);
        Assert.False(f.Hand.ActiveSelf);
    }

    [Theory]
    [InlineData(GameState.Fail)]
    [InlineData(GameState.Win)]
    [InlineData(GameState.Paused)]
    public void Outside_the_chosen_states_the_hand_is_hidden_even_under_a_finger(GameState state)
    {
        using var f = new Fixture(hideWhenNotClicked: true, useStates: true, states: new[] { GameState.Warmup, GameState.Gameplay });
        var finger = new Vector2(300, 300);
        f.Hold(finger);
        // The hand is first shown in the starting state and then in Gameplay, so the hiding
        // further down can only be due to the change of state.
        Assert.True(f.Hand.ActiveSelf);
        f.Machine.StartGameplay();
        f.Hold(finger);
        Assert.True(f.Hand.ActiveSelf);

        f.Machine.SetState(state, string.Empty);
        f.Hold(finger);
        Assert.False(f.Hand.ActiveSelf);
        AssertNear(finger, f.DrawnPivot); // hidden, it still follows
    }

    /// <summary>
    /// The state rule only hides. Showing again is left to the touch rule, which works only with
    /// hideWhenNotClicked on; with it off, the hand remains hidden after the return to Gameplay.
    /// </summary>
    [Theory]
    [InlineData(true, true)]    // the next touch shows it again
    [InlineData(false, false)]  // nothing but the touch rule ever shows it
    public void Back_in_a_chosen_state_the_hand_shows_again_only_through_the_touch_rule(bool hideWhenNotClicked, bool shownAgain)
    {
        using var f = new Fixture(hideWhenNotClicked, useStates: true, states: new[] { GameState.Warmup, GameState.Gameplay });
        var finger = new Vector2(300, 300);
        f.Machine.StartGameplay();
        f.Machine.SetState(GameState.Paused, string.Empty);
        f.Hold(finger);
        Assert.False(f.Hand.ActiveSelf);

        f.Machine.SetState(GameState.Gameplay, string.Empty);
        // Lifts the finger and sets it down again, so that the return is tested with a fresh
        // touch.
        f.Hold(null);
        f.Hold(finger);
        Assert.Equal(shownAgain, f.Hand.ActiveSelf);
    }

    [Fact]
    public void With_states_chosen_but_none_listed_the_hand_is_hidden_in_every_state()
    {
        // An empty list with the state option on allows no state, and this outranks the touch
        // rule, which alone would show the hand under a finger.
        using var f = new Fixture(hideWhenNotClicked: true, useStates: true, states: Array.Empty<GameState>());
        var finger = new Vector2(300, 300);
        foreach (var state in new[] { GameState.Gameplay, GameState.Paused, GameState.Win })
        {
            f.Machine.SetState(state, string.Empty);
            f.Hold(finger);
            Assert.False(f.Hand.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_both_options_off_the_hand_keeps_its_authored_activity_and_only_moves(bool handActive)
    {
        using var f = new Fixture(hideWhenNotClicked: false, useStates: false, handActive: handActive);
        f.Hold(new Vector2(300, 300));
        // Fail would hide the hand if the state option were on. Here neither the state nor the
        // lifted finger may change its activity, while its position still follows, even for an
        // inactive hand.
        f.Machine.SetState(GameState.Fail, string.Empty);
        f.Hold(null);
        f.Hold(new Vector2(120, 800));
        Assert.Equal(handActive, f.Hand.ActiveSelf);
        AssertNear(new Vector2(120, 800), f.DrawnPivot);
    }

    [Fact]
    public void The_click_animation_punches_the_hand_and_leaves_it_at_its_resting_scale()
    {
        using var f = new Fixture(hideWhenNotClicked: false, useStates: false);
        // A resting scale other than one shows that the punch returns to the scale found at the
        // click, not to a fixed value.
        f.Hand.Node.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        f.Hands.PlayClickAnimation();
        f.Game.Step(4);
        Assert.True(f.Hand.Node.LocalScale.X > 1.6f, $"scale {f.Hand.Node.LocalScale}");
        // This makes 29 of the 30 frames in half a second. The scale must still be off its resting
        // value, and the next frame must restore it exactly, without leftover from the
        // oscillation.
        f.Game.Step(25);
        Assert.NotEqual(new Vector3(1.5f, 1.5f, 1f), f.Hand.Node.LocalScale);
        f.Game.Step(1); // half a second in all
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), f.Hand.Node.LocalScale);
    }

    /// <summary>
    /// A vibration of 0, an elasticity outside 0 to 1 and a negative duration are each reported
    /// under their own field name; the last row is valid and gives no error.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0.3f, "_punchVibration")]
    [InlineData(2, 1.5f, 0.3f, "_punchElasticity")]
    [InlineData(2, -0.1f, 0.3f, "_punchElasticity")]
    [InlineData(2, 0.5f, -1f, "_punchDuration")]
    [InlineData(2, 0.5f, 0.3f, null)]
    public void The_punch_values_are_checked_and_a_bad_one_does_not_break_a_click(int vibration, float elasticity, float duration, string? field)
    {
        using var f = new Fixture(hideWhenNotClicked: false, useStates: false);
        f.Hands._punchVibration = vibration;
        f.Hands._punchElasticity = elasticity;
        f.Hands._punchDuration = duration;
        var report = new ValidationReport();
        f.Hands.Validate(report);
        // The whole list is compared, so one bad value must produce a single error and not drag
        // others along.
        Assert.Equal(field is null ? Array.Empty<string>() : new[] { field }, report.Errors.Select(e => e.Field));

        // The click is played with the bad values still in place. 40 frames outlast the 0.3 s, or
        // 18 frames, of the longest punch here, after which the scale must be back at one.
        f.Hands.PlayClickAnimation();
        f.Game.Step(40);
        Assert.Equal(Vector3.One, f.Hand.Node.LocalScale);
    }
}
