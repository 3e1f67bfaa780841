/*
 * Checks components that tie objects in the 3D world to the main camera: BillboardUI,
 * WorldCanvasCameraSet and InfoPopupText. The billboard and canvas tests load a scene through
 * LoadWithCameraLast, so the widgets exist before there is a camera to find. The popup tests use
 * PopupFixture, where the camera is there first and one frame runs before any title is set. Poses
 * are compared within a tolerance, because they come out of rotation arithmetic.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

public class WorldWidgetTests
{
    /// <summary>
    /// Compares by the angle between the rotations, in degrees, so a quaternion and its negated
    /// twin, which describe the same rotation, count as equal.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, was {actual}");

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// A loaded scene of <paramref name="widgets"/> followed by the main camera, later in the file
    /// than the widgets, so it is enabled only after they are created.
    /// </summary>
    static (TestRuntime Game, Camera Camera) LoadWithCameraLast(params SceneObject[] widgets)
    {
        var game = new TestRuntime();
        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObj.Node.Position = new Vector3(0, 6, -8);
        // Tilted and turned, so a widget left unrotated cannot pass for one that follows the
        // camera.
        cameraObj.Node.EulerAngles = new Vector3(30, 20, 0);
        var camera = new Camera();
        cameraObj.AddComponent(camera);
        game.NewScene().Populate(widgets.Append(cameraObj).ToArray());
        return (game, camera);
    }

    [Fact]
    public void A_billboard_keeps_its_rotation_relative_to_the_camera_as_the_camera_turns()
    {
        var widget = new SceneObject("Widget");
        widget.Node.EulerAngles = new Vector3(0, 90, 0);
        // Read before the billboard is added, because it is the authored rotation that the
        // expected pose is built on.
        var original = widget.Node.Rotation;
        widget.AddComponent(new BillboardUI());
        var (game, camera) = LoadWithCameraLast(widget);
        using var scope = game;

        game.Step();
        // In this product the widget's own quarter turn is applied first and the camera's rotation
        // after it. Swapping the two would give a different pose as soon as the camera is tilted.
        AssertSameRotation(camera.Node.Rotation * original, widget.Node.Rotation);

        // A new direction with a little roll: the widget must follow the present pose and still
        // keep its original turn, not add to the result of the frame before.
        camera.Node.EulerAngles = new Vector3(10, -60, 5);
        game.Step();
        AssertSameRotation(camera.Node.Rotation * original, widget.Node.Rotation);
    }

    [Fact]
    public void An_unturned_billboard_faces_the_way_the_camera_looks_and_the_inverse_one_is_upside_down()
    {
        var plain = new SceneObject("Plain");
        plain.AddComponent(new BillboardUI());
        var inverse = new SceneObject("Inverse");
        inverse.AddComponent(new BillboardUI { _inverseRotation = true });
        var (game, camera) = LoadWithCameraLast(plain, inverse);
        using var scope = game;
        game.Step(2); // the half turn is applied to the camera's pose anew each frame, not stacked

        AssertNear(camera.Node.Forward, plain.Node.Forward);
        AssertNear(camera.Node.Up, plain.Node.Up);
        // The inverse widget is turned half way round the viewing direction: forward stays the
        // same, while up and right both point the other way.
        AssertNear(plain.Node.Forward, inverse.Node.Forward);
        AssertNear(-plain.Node.Up, inverse.Node.Up);
        AssertNear(-plain.Node.Right, inverse.Node.Right);
    }

    [Fact]
    public void A_world_canvas_is_bound_to_the_main_camera_even_when_the_camera_comes_later_in_the_file()
    {
        var canvasObj = new SceneObject("World UI");
        var canvas = new Canvas { RenderMode = CanvasRenderMode.WorldSpace };
        canvasObj.AddComponent(canvas);
        canvasObj.AddComponent(new WorldCanvasCameraSet { _canvas = canvas });
        var (game, camera) = LoadWithCameraLast(canvasObj);
        using var scope = game;
        game.Step();
        // The canvas holds the camera's node, not the Camera component, so the node is what is
        // compared.
        Assert.Same(camera.Node, canvas.Camera);
    }

    // ---- InfoPopupText ----

    sealed class PopupFixture : IDisposable
    {
        /// <summary>
        /// With spread 0 each drift range shrinks to one value and the end point is known exactly.
        /// A spread of 0.5 around dy = 1 lets the drift fall between 0.5 and 1.5.
        /// </summary>
        public PopupFixture(float life, float dx, float dy, float spread = 0f)
        {
            World = new ComponentWorld();
            Camera = World.MainCamera(new Vector3(0, 8, -10), new Vector3(30, 0, 0));
            var obj = World.Object("Popup", new Vector3(1, 2, 3));
            Label = obj.AddComponent<TextLabel>();
            Popup = new InfoPopupText
            {
                _titleText = Label,
                _dissappearRange = new FloatRange { Min = life, Max = life },
                _xPositionChangeRange = new FloatRange { Min = dx - spread, Max = dx + spread },
                _yPositionChangeRange = new FloatRange { Min = dy - spread, Max = dy + spread },
            };
            obj.AddComponent(Popup);
            // Runs one frame without a title, so that tests begin with a popup that has started
            // but has nothing to show.
            World.Step();
        }

        public ComponentWorld World { get; }
        public Camera Camera { get; }
        public TextLabel Label { get; }
        public InfoPopupText Popup { get; }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_popup_shows_its_title_fades_and_drifts_for_its_lifetime_then_destroys_itself()
    {
        using var f = new PopupFixture(life: 0.5f, dx: 1f, dy: 2f);
        f.Popup.SetTitle("+5");
        Assert.Equal("+5", f.Label.Text);

        // Half of the 30 frames that 0.5 s takes. The checks ask only for values strictly between
        // start and end, so they do not depend on the shape of the fade or drift.
        f.World.Step(15);
        Assert.InRange(f.Label.Alpha, 0.01f, 0.99f);
        var halfway = f.Popup.Node.Position;
        Assert.InRange(halfway.X, 1.01f, 1.99f);
        Assert.InRange(halfway.Y, 2.01f, 3.99f);

        // Brings the total to 29 frames, just short of the lifetime. The two frames that follow
        // pass its end with one to spare.
        f.World.Step(14);
        Assert.True(f.Popup.Object.Alive());
        f.World.Step(2);
        Assert.False(f.Popup.Object.Alive());
        Assert.Equal(0f, f.Label.Alpha);
        // The start (1, 2, 3) plus the drift of 1 in x and 2 in y. The node can still be read
        // after its object has been destroyed.
        AssertNear(new Vector3(2, 4, 3), f.Popup.Node.Position);
        // No animation may stay active in the scene once the popup that it was moving is gone.
        Assert.Equal(0, f.World.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void A_popup_drifts_by_random_amounts_within_its_ranges_in_x_and_y_only()
    {
        for (int seed = 1; seed <= 5; seed++)
        {
            using var f = new PopupFixture(life: 0.1f, dx: 0f, dy: 1f, spread: 0.5f);
            f.Popup.SetTitle("Nice!");
            // A life of 0.1 s is six frames, so after ten the drift is complete and the position
            // read below is the final one.
            f.World.Step(10);
            Assert.False(f.Popup.Object.Alive());
            var end = f.Popup.Node.Position;
            // Taking off the starting x of 1, and the starting y of 2 in the next check, leaves
            // the drift alone to compare with its range.
            Assert.InRange(end.X - 1f, -0.5f, 0.5f);
            Assert.InRange(end.Y - 2f, 0.5f, 1.5f);
            Assert.Equal(3f, end.Z);
        }
    }

    [Fact]
    public void A_popup_faces_the_main_camera_every_frame_once_it_has_a_text_to_show()
    {
        // No drift keeps the popup at (1, 2, 3), and a life of one second easily outlasts the
        // frames used here.
        using var f = new PopupFixture(life: 1f, dx: 0f, dy: 0f);
        // Nothing to show yet: it stays as it was placed.
        AssertNear(Vector3.UnitZ, f.Popup.Node.Forward);

        f.Popup.SetTitle("+5");
        f.World.Step();
        var toCamera = Vector3.Normalize(f.Camera.Node.Position - f.Popup.Node.Position);
        // The popup's forward points at the camera's position, unlike a billboard's, which runs
        // along the camera's own viewing direction.
        AssertNear(toCamera, f.Popup.Node.Forward);

        // Same height and depth as the popup, so the direction to the camera is exactly the
        // negative x axis.
        f.Camera.Node.Position = new Vector3(-6, 2, 3);
        f.World.Step();
        AssertNear(-Vector3.UnitX, f.Popup.Node.Forward);
    }
}
