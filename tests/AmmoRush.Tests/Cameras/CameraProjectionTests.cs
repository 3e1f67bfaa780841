/*
 * Checks the camera's mapping between world space and screen pixels, the rays it casts through a
 * pixel, and how a scene picks its main camera. Each test opens a new scene in its own TestRuntime
 * and places cameras with MakeCamera before comparing results. Screen points hold pixels in X and
 * Y, with Y growing upwards, and depth along the view axis in Z. Tests that leave the screen size
 * alone rely on a default of 540 by 960, whose centre is (270, 480).
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Math;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cameras;

public class CameraProjectionTests
{
    /// <summary>
    /// The object is created in game.Scene, so NewScene must have run first. Angles are in degrees:
    /// pitch, yaw, roll.
    /// </summary>
    static Camera MakeCamera(TestRuntime game, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = game.Scene.CreateObject("camera");
        obj.Node.Position = position;
        obj.Node.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// A NaN distance is not less than any tolerance, so a projection that yields NaN fails here
    /// too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Rows hold camera position, camera angles and screen point. Between them they cover the
    /// screen centre, the corners (0, 0) and (540, 960), and a rolled camera at half a unit of
    /// depth.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(270f, 480f, 10f) },
        { Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 1f) },
        { new Vector3(3f, 8f, -12f), new Vector3(25f, 40f, 0f), new Vector3(540f, 960f, 30f) },
        { new Vector3(-1f, 2f, 5f), new Vector3(10f, 200f, 15f), new Vector3(100f, 700f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_and_world_points_round_trip(Vector3 position, Vector3 euler, Vector3 screenPoint)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var camera = MakeCamera(game, position, euler);

        var world = camera.ScreenToWorld(screenPoint);
        Near(screenPoint, camera.WorldToScreen(world));
        // The round trip would also pass if both directions shared a wrong idea of depth. This
        // pins Z to the distance along the forward axis, not along the slanted ray.
        Assert.InRange(Vector3.Dot(world - position, camera.Node.Forward), screenPoint.Z - 1e-3f, screenPoint.Z + 1e-3f);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0f, 7f)]
    [InlineData(1080, 1920, 30f, 45f, 2f)]
    [InlineData(1280, 720, -20f, 300f, 50f)]
    public void A_point_on_the_view_axis_maps_to_the_screen_centre(int width, int height, float pitch, float yaw, float depth)
    {
        using var game = new TestRuntime();
        game.NewScene();
        game.Runtime.Screen.Width = width;
        game.Runtime.Screen.Height = height;
        var camera = MakeCamera(game, new Vector3(4f, 1f, -2f), new Vector3(pitch, yaw, 0f));

        var screen = camera.WorldToScreen(camera.Node.Position + camera.Node.Forward * depth);

        Near(new Vector3(width / 2f, height / 2f, depth), screen);
    }

    [Fact]
    public void World_right_and_up_appear_right_and_up_on_screen()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var camera = MakeCamera(game, Vector3.Zero, Vector3.Zero);

        var right = camera.WorldToScreen(new Vector3(1f, 0f, 5f));
        var up = camera.WorldToScreen(new Vector3(0f, 1f, 5f));

        Assert.True(right.X > 270f, $"+x at {right}");
        Assert.Equal(480f, right.Y, 3);
        Assert.True(up.Y > 480f, $"+y at {up}");
        Assert.Equal(270f, up.X, 3);
    }

    [Theory]
    [InlineData(60f, 540, 960)]
    [InlineData(90f, 540, 960)]
    [InlineData(40f, 1920, 1080)]
    public void The_frustum_edges_meet_the_screen_edges(float fov, int width, int height)
    {
        using var game = new TestRuntime();
        game.NewScene();
        game.Runtime.Screen.Width = width;
        game.Runtime.Screen.Height = height;
        var camera = MakeCamera(game, Vector3.Zero, Vector3.Zero, fov);
        float depth = 10f;
        // The field of view is vertical: at 60 degrees and depth 10 the half height is tan(30°) ×
        // 10, about 5.77, and a 540 by 960 screen makes the half width about 3.25.
        float halfHeight = MathF.Tan(fov * 0.5f * MathF.PI / 180f) * depth;
        float halfWidth = halfHeight * width / height;

        Near(new Vector3(width / 2f, height, depth), camera.WorldToScreen(new Vector3(0f, halfHeight, depth)));
        Near(new Vector3(0f, height / 2f, depth), camera.WorldToScreen(new Vector3(-halfWidth, 0f, depth)));
        Near(new Vector3(halfWidth, -halfHeight, depth), camera.ScreenToWorld(new Vector3(width, 0f, depth)));
    }

    [Fact]
    public void A_screen_ray_starts_on_the_near_plane_and_passes_through_the_pixel()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var camera = MakeCamera(game, new Vector3(0f, 5f, -5f), new Vector3(30f, 15f, 0f));
        camera.NearClip = 0.3f;

        var centre = camera.ScreenPointToRay(new Vector2(270f, 480f));
        Near(camera.Node.Forward, centre.Direction, 1e-5f);
        Near(camera.Node.Position + camera.Node.Forward * 0.3f, centre.Origin, 1e-4f);

        var pixel = new Vector2(50f, 900f);
        var ray = camera.ScreenPointToRay(pixel);
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var target = camera.ScreenToWorld(new Vector3(pixel, 20f));
        // The target's depth of 20 is measured from the camera along its forward axis, while
        // GetPoint measures from the near plane along the slanted ray. Projecting onto the unit
        // direction gives the right parameter.
        var along = ray.GetPoint(Vector3.Dot(target - ray.Origin, ray.Direction));
        Near(target, along);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        Assert.Null(scene.Cameras.Main);

        var first = MakeCamera(game, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(game, Vector3.One, Vector3.Zero);
        Assert.Same(first, scene.Cameras.Main);

        second.Object.Tag = Camera.MainCameraTag;
        Assert.Same(second, scene.Cameras.Main);

        // A disabled component and an inactive object both drop out of the choice, tagged or not.
        second.Enabled = false;
        Assert.Same(first, scene.Cameras.Main);
        first.Object.SetActive(false);
        Assert.Null(scene.Cameras.Main);
    }
}
