/*
 * Checks three pieces of window logic without opening a window: fitting a window onto a monitor,
 * turning stick positions into menu keys, and blending camera shake into the drawn view. Placement
 * and stick tests are tables of inputs and exact results. The shake test steps a real runtime,
 * then asks WorldView for poses at several shares of the shake and compares them with the calm
 * pose and the main camera's own node.
 */
using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Store;
using AmmoRush.Platform.Raylib;
using AmmoRush.Platform.Raylib.Input;
using AmmoRush.Platform.Raylib.Rendering;
using Area = AmmoRush.Platform.Raylib.WindowPlacer.Area;

namespace AmmoRush.Platform.Tests;

/// <summary>Headless parts of the window: where it goes, the stick as menu keys, and how much camera shake is shown.</summary>
public class WindowPlacementTests
{
    static readonly Area[] OneScreen = { new(0, 0, 1920, 1080) };
    static readonly Area[] TwoScreens = { new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024) };

    /// <summary>
    /// Columns are the reason, wanted size, wanted corner (null for none), monitors and expected
    /// area. Centring gives (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60. Shrinking 1080 × 1920
    /// to a height of 1080 scales the width to 607.5, expected as 607. Pulling in from the right
    /// gives 1920 - 540 = 1380.
    /// </summary>
    public static TheoryData<string, int, int, int?, int?, Area[], Area> Cases => new()
    {
        { "kept where it was", 540, 960, 100, 50, OneScreen, new Area(100, 50, 540, 960) },
        { "no place: centred", 540, 960, null, null, OneScreen, new Area(690, 60, 540, 960) },
        { "too tall: shrunk, shape kept", 1080, 1920, 10, 10, OneScreen, new Area(10, 0, 607, 1080) },
        { "hanging off the right: pulled in", 540, 960, 1700, 50, OneScreen, new Area(1380, 50, 540, 960) },
        { "on no monitor now: centred", 540, 960, 5000, 3000, OneScreen, new Area(690, 60, 540, 960) },
        { "on the second monitor: stays there", 540, 960, 2000, 20, TwoScreens, new Area(2000, 20, 540, 960) },
        { "too big for the second monitor", 1080, 1920, 2000, 0, TwoScreens, new Area(2000, 0, 576, 1024) },
        { "corner on a monitor, middle off every one: pulled in", 540, 960, 1800, 900, OneScreen, new Area(1380, 120, 540, 960) },
        { "no monitor known", 540, 960, 7, 8, Array.Empty<Area>(), new Area(7, 8, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_is_placed_on_a_monitor_and_fits_it(string why, int width, int height, int? x, int? y, Area[] monitors, Area expected)
    {
        (int, int)? wanted = x is int px && y is int py ? (px, py) : null;
        Assert.True(expected == WindowPlacer.Place(width, height, wanted, monitors), why);
    }

    /// <summary>
    /// A held push reports its key once, and 0.3 re-arms it while 0.5 does not, so swinging from
    /// -0.5 straight to 0.9 still gives None. Negative y is up, the larger axis wins a diagonal,
    /// and NaN gives None.
    /// </summary>
    [Theory]
    [InlineData("0,0 0.7,0 0.7,0 0.3,0 0.7,0", "None PadRight None None PadRight")]
    [InlineData("0,-0.9 0,-0.5 0,0.9", "PadUp None None")]
    [InlineData("0,0.8 0,0.2 -0.65,-0.6 NaN,0", "PadDown None PadLeft None")]
    public void The_stick_pushed_most_of_the_way_is_one_pad_key_until_it_comes_back(string positions, string keys)
    {
        var stick = new StickKeys();
        // The query is lazy and the stick keeps state between updates, so it must be enumerated
        // once, in order, as the Join below does.
        var got = positions.Split(' ').Select(p =>
        {
            var xy = p.Split(',');
            return stick.Update(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)).ToString();
        });
        Assert.Equal(keys, string.Join(' ', got));
    }

    [Fact]
    public void The_view_shows_the_share_of_the_camera_shake_asked_for_and_the_game_keeps_the_full_shake()
    {
        using var runtime = new Runtime(new RuntimeOptions
        {
            Assets = new AssetLibrary(Display.AssetsDirectory, new TypeRegistry().RegisterEngineTypes(), new AmmoRush.Engine.Logging.Log()),
            Store = new MemoryKeyValueStore(),
            Screen = new Screen(540, 960),
        });
        var scene = runtime.LoadEmptyScene();
        Camera main;
        using (Ambient.Enter(runtime))
        {
            main = scene.CreateObject("Main").AddComponent<Camera>();
            var rig = scene.CreateObject("Rig");
            rig.Node.Position = new Vector3(0, 5, -10);
            var shaker = rig.AddComponent<VirtualCamera>();
            shaker.Noise = new NoiseProfile { PositionAmplitude = new Vector3(2, 2, 2), RotationAmplitude = new Vector3(10, 10, 10) };
        }
        for (int i = 0; i < 30; i++) runtime.Step(1f / 60f);

        var calm = scene.Cameras.MainCalmPose!.Value;
        var shaken = new CameraPose(main.Node.Position, main.Node.Rotation);
        Assert.Equal(new Vector3(0, 5, -10), calm.Position);
        // Without a visible shake, the comparisons below would pass whatever share was applied.
        Assert.True(Vector3.Distance(calm.Position, shaken.Position) > 0.05f, "the camera did not shake");

        Assert.Equal(shaken.Position, WorldView.From(main, calm, 1f).Position);
        Assert.Equal(calm.Position, WorldView.From(main, calm, 0f).Position);
        var quarter = WorldView.From(main, calm, 0.25f).Position;
        Assert.Equal(Vector3.Lerp(calm.Position, shaken.Position, 0.25f), quarter);
        var rotation = WorldView.From(main, calm, 0f).Rotation;
        // Opposite quaternions describe the same rotation, hence the absolute value; 0.9999 allows
        // about 1.6 degrees of difference.
        Assert.True(System.Math.Abs(Quaternion.Dot(rotation, calm.Rotation)) > 0.9999f);
    }
}
