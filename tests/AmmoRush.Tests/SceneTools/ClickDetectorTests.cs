/*
 * Checks which objects a ClickDetector reports when a finger goes down, when it listens at all,
 * and the debug line it leaves for a ray. A test builds a Fixture, adds box colliders and steps a
 * frame so that they join the physics world. TouchAt then projects world points to pixels, scripts
 * touches there and steps again. The detector's event appends object names to Reported, which is
 * not cleared between touches, so a test reads the sum of all reports so far.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Framework.Player;
using AmmoRush.Tests.Physics;
using AmmoRush.Tests.Support;
using AmmoRush.Tests.Ui;

namespace AmmoRush.Tests.SceneTools;

public class ClickDetectorTests
{
    /// <summary>
    /// The detector's mask is built from this layer alone, so a collider on OtherLayer lies outside
    /// it.
    /// </summary>
    const int ClickableLayer = 8;
    const int OtherLayer = 9;

    /// <summary>A camera at z = -10 looking along +z, the input, and a detector listening to it.</summary>
    sealed class Fixture : IDisposable
    {
        readonly ScriptedInput _input = new();

        public Fixture(bool activate = true)
        {
            Game = new TestRuntime();
            Game.Runtime.InputSource = _input;
            Scene = Game.NewScene();
            var cam = Scene.CreateObject("Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Node.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>();
            Input = Scene.CreateObject("Input").AddComponent<PlayerInput>();
            // The mask and the input are set in the initialiser, so they are in place before the
            // component joins its object.
            Detector = new ClickDetector { _clickableLayer = LayerMask.Of(ClickableLayer), _playerInput = Input };
            Scene.CreateObject("Detector").AddComponent(Detector);
            Detector.OnClickDetectedEvent += c => Reported.Add(c.Object.Name);
            // Listening needs this explicit call. Without it the detector stays in its initial
            // state, in which CanDetectClicks is false.
            if (activate) Detector.SetClickDetectionActive(true);
            Game.Step();
        }

        public TestRuntime Game { get; }
        public Scene Scene { get; }
        public Camera Camera { get; }
        public PlayerInput Input { get; }
        public ClickDetector Detector { get; }
        public List<string> Reported { get; } = new();

        public SceneObject Box(string name, Vector3 position, int layer, Node? parent = null, bool clickable = false)
        {
            var obj = Scene.CreateObject(name, parent);
            obj.Layer = layer;
            obj.Node.Position = position;
            obj.AddComponent<BoxCollider>();
            if (clickable) obj.AddComponent<Clickable>();
            return obj;
        }

        /// <summary>
        /// Drops the depth, so points on one line of sight share a pixel: (0, 0, 2) and (0, 0, 5)
        /// both lie on the camera's axis, and a touch aimed at one also aims at the other.
        /// </summary>
        public Vector2 PixelOf(Vector3 world)
        {
            var p = Camera.WorldToScreen(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>One frame in which a finger touches down at each of the world points.</summary>
        public void TouchAt(params Vector3[] worldPoints)
        {
            _input.Next = s =>
            {
                // The index serves as the finger id, which keeps simultaneous touches distinct,
                // and the touches are added in argument order, on which the expected order of
                // reports rests.
                for (int i = 0; i < worldPoints.Length; i++) s.AddTouch(new Touch(i, TouchPhase.Began, PixelOf(worldPoints[i])));
            };
            Game.Step();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Where the Clickable sits relative to the collider under the finger, and whether that
    /// collider's layer is in the mask.
    /// </summary>
    public enum Layout
    {
        ClickableOnMaskLayer,
        ClickableOutsideMask,
        NoClickableOnMaskLayer,
        ClickableOnParentOfHitObject,
        ClickableOnChildOfHitObject,
        ClickableOnBodyOfChildCollider,
        ClickableOnChildColliderOfBody,
        UnclickableInFrontOnMaskLayer,
        UnclickableInFrontOutsideMask,
    }

    [Theory]
    [InlineData(Layout.ClickableOnMaskLayer, "Target")]
    [InlineData(Layout.ClickableOutsideMask, null)]
    [InlineData(Layout.NoClickableOnMaskLayer, null)]
    [InlineData(Layout.ClickableOnParentOfHitObject, null)]
    [InlineData(Layout.ClickableOnChildOfHitObject, null)]
    [InlineData(Layout.ClickableOnBodyOfChildCollider, "Crate")]  // the hit object is the body's
    [InlineData(Layout.ClickableOnChildColliderOfBody, null)]
    [InlineData(Layout.UnclickableInFrontOnMaskLayer, null)]     // the nearest hit decides
    [InlineData(Layout.UnclickableInFrontOutsideMask, "Target")] // the ray passes what it cannot hit
    public void A_click_reports_the_Clickable_on_the_hit_object_itself_on_a_clickable_layer(Layout layout, string? expected)
    {
        using var f = new Fixture();
        // On the camera's axis, 15 units in front of it, so the click ray runs straight along z.
        var at = new Vector3(0, 0, 5);
        switch (layout)
        {
            case Layout.ClickableOnMaskLayer:
                f.Box("Target", at, ClickableLayer, clickable: true);
                break;
            case Layout.ClickableOutsideMask:
                f.Box("Target", at, OtherLayer, clickable: true);
                break;
            case Layout.NoClickableOnMaskLayer:
                f.Box("Target", at, ClickableLayer);
                break;
            case Layout.ClickableOnParentOfHitObject:
                {
                    // The parent has a Clickable but no collider, so the ray can hit only Target,
                    // and the hit must not be passed up the hierarchy.
                    var parent = f.Scene.CreateObject("Parent");
                    parent.AddComponent<Clickable>();
                    f.Box("Target", at, ClickableLayer, parent.Node);
                    break;
                }
            case Layout.ClickableOnChildOfHitObject:
                {
                    var target = f.Box("Target", at, ClickableLayer);
                    // The child has no collider either, so the hit is Target's, and a Clickable
                    // further down must not count.
                    f.Scene.CreateObject("Child", target.Node).AddComponent<Clickable>();
                    break;
                }
            case Layout.ClickableOnBodyOfChildCollider:
            // Both cases share one build: the collider is on Handle and the body on its parent
            // Crate. They differ only in which of the two gets the Clickable. A hit on Handle
            // counts as a hit on Crate, so a Clickable on Handle itself goes unreported.
            case Layout.ClickableOnChildColliderOfBody:
                {
                    var crate = f.Scene.CreateObject("Crate");
                    crate.Layer = OtherLayer; // the mask looks at the collider's layer, not the body's
                    crate.Node.Position = at;
                    // Kinematic, so that gravity does not carry the crate away from the touched
                    // point during the steps.
                    crate.AddComponent<RigidBody>().IsKinematic = true;
                    bool onBody = layout == Layout.ClickableOnBodyOfChildCollider;
                    if (onBody) crate.AddComponent<Clickable>();
                    f.Box("Handle", at, ClickableLayer, crate.Node, clickable: !onBody);
                    break;
                }
            case Layout.UnclickableInFrontOnMaskLayer:
            case Layout.UnclickableInFrontOutsideMask:
                f.Box("Target", at, ClickableLayer, clickable: true);
                // The wall is 12 units from the camera and the target 15, so the ray meets the
                // wall first if the mask lets it hit the wall at all.
                f.Box("Wall", new Vector3(0, 0, 2), layout == Layout.UnclickableInFrontOnMaskLayer ? ClickableLayer : OtherLayer);
                break;
        }
        f.Game.Step(); // the new colliders join the physics world

        f.TouchAt(at);
        // Comparing whole lists also fails on a double report; a null expectation stands for no
        // report.
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, f.Reported);
    }

    [Fact]
    public void Nothing_is_reported_until_detection_is_switched_on_nor_after_it_is_switched_off()
    {
        using var f = new Fixture(activate: false);
        var at = new Vector3(0, 0, 5);
        f.Box("Target", at, ClickableLayer, clickable: true);
        f.Game.Step();
        Assert.False(f.Detector.CanDetectClicks);

        f.TouchAt(at);
        Assert.Empty(f.Reported);
        f.Detector.SetClickDetectionActive(true);
        f.TouchAt(at);
        // One entry, not two: the touch made while detection was off is lost, not held back until
        // it is switched on.
        Assert.Equal(new[] { "Target" }, f.Reported);
        f.Detector.SetClickDetectionActive(false);
        f.TouchAt(at);
        // The one entry is the earlier report, still in the list; the last touch added nothing.
        Assert.Single(f.Reported);
    }

    [Fact]
    public void A_disabled_detector_stops_listening_and_enabled_again_reports_each_touch_once()
    {
        using var f = new Fixture();
        var at = new Vector3(0, 0, 5);
        f.Box("Target", at, ClickableLayer, clickable: true);
        f.Game.Step();

        f.Detector.Enabled = false;
        f.TouchAt(at);
        Assert.Empty(f.Reported);
        f.Detector.Enabled = true;
        f.TouchAt(at);
        // Detection was not switched on again, so its active state has to survive the disabling. A
        // second subscription made on enabling would show up here as a second "Target".
        Assert.Equal(new[] { "Target" }, f.Reported);
    }

    [Fact]
    public void Several_touches_beginning_in_one_frame_are_each_tested()
    {
        using var f = new Fixture();
        var left = new Vector3(-2, 0, 5);
        var right = new Vector3(2, 0, 5);
        f.Box("Left", left, ClickableLayer, clickable: true);
        f.Box("Right", right, ClickableLayer, clickable: true);
        f.Game.Step();

        // The middle point is above both boxes and hits nothing, which must not stop the touch
        // after it. Left was created first but is touched last, so the result shows touch order,
        // not creation order.
        f.TouchAt(right, new Vector3(0, 3, 5), left);
        Assert.Equal(new[] { "Right", "Left" }, f.Reported);
    }

    [Fact]
    public void Each_click_ray_shows_as_a_red_line_from_the_near_to_the_far_plane_for_one_second()
    {
        using var f = new Fixture();
        f.TouchAt(new Vector3(0, 0, 5)); // over nothing: the ray is drawn all the same
        var line = Assert.Single(Lines(f));
        // The camera stands at z = -10 and looks along +z, so each clip distance is added to -10.
        Near.Equal(new Vector3(0, 0, -10 + f.Camera.NearClip), line.From, 1e-3f, "near end");
        Near.Equal(new Vector3(0, 0, -10 + f.Camera.FarClip), line.To, 0.05f, "far end");
        Assert.Equal((1f, 0f, 0f), (line.Colour.R, line.Colour.G, line.Colour.B));

        f.Game.Step(57); // 58 frames of 1/60 s after the click: still under a second
        Assert.Single(Lines(f));
        // Now 61 frames have passed since the click, about 1.02 s, so the line must be gone.
        f.Game.Step(3);
        Assert.Empty(Lines(f));
    }

    /// <summary>
    /// Copies the lines by index into a list that the collection assertions accept. It is a
    /// snapshot, so it has to be taken again after each step.
    /// </summary>
    static List<Engine.Rendering.DebugLine> Lines(Fixture f)
    {
        var lines = new List<Engine.Rendering.DebugLine>();
        for (int i = 0; i < f.Scene.DebugLines.Count; i++) lines.Add(f.Scene.DebugLines[i]);
        return lines;
    }
}
