using AmmoRush.Engine;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Hosting;
using AmmoRush.Platform.Raylib;

namespace AmmoRush.Platform.Tests;

/// <summary>
/// Hot reload in the window: a broken edit leaves the scene running under a panel of its errors;
/// the fix reloads it and the panel goes. The watcher's clock is the frame count, so that the
/// test does not depend on how fast the window draws.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HotReloadWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    const string Scene = "test/PlatformTest";
    const string SceneFile = "scenes/test/PlatformTest.json";

    readonly WindowFixture _window;
    readonly string _assets = Directory.CreateTempSubdirectory("ammorush-reload-").FullName;
    int _frame;

    public HotReloadWindowTests(WindowFixture window) => _window = window;

    static bool IsSky((byte R, byte G, byte B, byte A) c) => c.B > 200 && c.B > c.R + 20;
    static bool IsPanel((byte R, byte G, byte B, byte A) c) => c.R > 70 && c.R < 120 && c.G < 40 && c.B < 50;

    /// <summary>Runs 40 frames; at the third, <paramref name="edit"/> writes a file. The last frame is captured.</summary>
    ScreenImage Run(Runtime runtime, SceneWatcher watcher, Action edit)
    {
        int start = _frame;
        var result = _window.Host.Run(runtime, new RunOptions
        {
            MaxFrames = 40,
            FixedFrameTime = 1f / 60f,
            Uncapped = true,
            PauseOnFocusLoss = false,
            CaptureLastFrame = true,
            OnFrame = frame =>
            {
                _frame = start + frame;
                if (frame == 3) edit();
                watcher.Poll();
            },
            Notices = () => watcher.Errors,
        });
        return result.LastFrame!;
    }

    [DisplayFact]
    public void A_broken_edit_shows_its_errors_over_the_running_scene_and_the_fix_reloads_it()
    {
        foreach (var file in Directory.GetFiles(Display.AssetsDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_assets, Path.GetRelativePath(Display.AssetsDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _window.Host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        using var runtime = new Runtime(new RuntimeOptions
        {
            // The test scene shows the game's icons, which only the game's registry names.
            Assets = new AssetLibrary(_assets, AmmoRush.GameTypes.CreateRegistry(), _window.Log),
            Store = new MemoryKeyValueStore(),
            Log = _window.Log,
            Screen = _window.Host.Screen,
            Audio = _window.Host.Audio,
        });
        Assert.True(runtime.LoadSceneNow(Scene));
        var watcher = new SceneWatcher(runtime, () => _frame / 60.0);
        var path = Path.Combine(_assets, SceneFile);
        var good = File.ReadAllText(path);
        var running = runtime.Scene;

        var broken = Run(runtime, watcher, () => Write(path, Edited(good, "\"yes\"")));

        Assert.Same(running, runtime.Scene);
        Assert.Contains(watcher.Errors, e => e == SceneFile + ":$.objects[0].components[0].enabled: expected true or false, found \"yes\"");
        Assert.True(IsPanel(broken.GetPixel(3, 3)), $"no error panel at the top: {broken.GetPixel(3, 3)}");
        int letters = 0;
        for (int x = 0; x < broken.Width; x++)
            for (int y = 0; y < 60; y++)
                if (broken.GetPixel(x, y) is { R: > 200, G: > 200 }) letters++;
        Assert.True(letters > 50, $"only {letters} light pixels in the panel");
        Assert.False(IsPanel(broken.GetPixel(3, broken.Height - 3)), "the panel covers the whole window");

        var fixedFrame = Run(runtime, watcher, () => Write(path, Edited(good, "true")));

        Assert.NotSame(running, runtime.Scene);
        Assert.Empty(watcher.Errors);
        Assert.Equal(1, watcher.Reloads);
        Assert.True(IsSky(fixedFrame.GetPixel(3, 3)), $"top left {fixedFrame.GetPixel(3, 3)}");
    }

    /// <summary>The scene with its camera's "enabled" set to <paramref name="value"/>.</summary>
    static string Edited(string scene, string value)
    {
        const string camera = "\"type\": \"Camera\"";
        Assert.Contains(camera, scene);
        return scene.Replace(camera, camera + ", \"enabled\": " + value);
    }

    /// <summary>Writes a file with a later write time than any before, as an editor saving it again would.</summary>
    static void Write(string path, string text)
    {
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        if (File.GetLastWriteTimeUtc(path) <= before) File.SetLastWriteTimeUtc(path, before.AddSeconds(1));
    }

    public void Dispose()
    {
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }
}
