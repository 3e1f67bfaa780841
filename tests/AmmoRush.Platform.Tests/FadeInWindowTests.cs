using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Platform.Tests;

/// <summary>A scene that replaces another comes out of black over a third of a second instead of cutting in; one the game asks for first takes the last frame before it to black.</summary>
[Collection(WindowCollection.Name)]
public sealed class FadeInWindowTests : IClassFixture<WindowFixture>
{
    readonly WindowFixture _window;

    public FadeInWindowTests(WindowFixture window) => _window = window;

    ScreenImage Run(Runtime runtime, int frames) => _window.Host.Run(runtime, new RunOptions
    {
        MaxFrames = frames,
        FixedFrameTime = 1f / 60f,
        Uncapped = true,
        PauseOnFocusLoss = false,
        CaptureLastFrame = true,
    }).LastFrame!;

    /// <summary>The pixel near the top left corner after <paramref name="frames"/> more frames: sky, or the fade's near-black.</summary>
    (byte R, byte G, byte B, byte A) Corner(Runtime runtime, int frames) => Run(runtime, frames).GetPixel(3, 3);

    static void AssertDark((byte R, byte G, byte B, byte A) p, string what) => Assert.True(p.R < 60 && p.G < 60 && p.B < 60, $"{what}: {p}");

    static void AssertSky((byte R, byte G, byte B, byte A) p, string what) => Assert.True(p.B > 150 && p.B > p.R + 20, $"{what}: {p}");

    /// <summary>A game of its own in the shared window, at the default size.</summary>
    Runtime OpenRuntime()
    {
        _window.Host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        return new Runtime(new RuntimeOptions
        {
            Assets = new AssetLibrary(Display.AssetsDirectory, AmmoRush.GameTypes.CreateRegistry(), _window.Log),
            Store = new MemoryKeyValueStore(),
            Log = _window.Log,
            Screen = _window.Host.Screen,
            Audio = _window.Host.Audio,
        });
    }

    [DisplayFact]
    public void The_next_scene_starts_dark_and_shows_its_sky_a_third_of_a_second_later_while_the_first_shows_at_once()
    {
        using var runtime = OpenRuntime();
        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        AssertSky(Corner(runtime, 1), "the game's first scene did not show at once");

        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        AssertDark(Corner(runtime, 1), "the first frame is not dark");
        AssertSky(Corner(runtime, 30), "no sky half a second in");
    }

    [DisplayFact]
    public void A_scene_the_game_asks_for_comes_in_after_the_last_frame_of_the_one_before_has_gone_dark()
    {
        using var runtime = OpenRuntime();
        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        AssertSky(Corner(runtime, 2), "no sky");

        // Asked for during a step, as a level asks for the next: it loads at the end of that step.
        runtime.LoadScene("test/PlatformTest");
        Run(runtime, 1);
        AssertSky(Corner(runtime, 1), "the frame after the change did not keep the last one");
        AssertDark(Corner(runtime, 12), "the last frame did not go dark");
        AssertSky(Corner(runtime, 40), "the new scene never came in");
    }

    [DisplayFact]
    public void A_first_scene_replaced_on_its_first_frame_leaves_nothing_to_fade_out_and_the_next_starts_dark()
    {
        // Like the boot's loader: the game's first scene asks for the next before its first frame is drawn.
        using var runtime = OpenRuntime();
        Assert.True(runtime.LoadSceneNow("test/PlatformTest"));
        runtime.LoadScene("test/PlatformTest");
        AssertSky(Corner(runtime, 1), "the game's first scene did not show at once");
        AssertDark(Corner(runtime, 1), "the scene seen for one frame was faded out");
        AssertSky(Corner(runtime, 40), "the new scene never came in");
    }
}
