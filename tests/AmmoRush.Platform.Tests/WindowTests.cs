using System.Numerics;
using AmmoRush.Engine;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Platform.Raylib;
using AmmoRush.Platform.Raylib.Audio;
using AmmoRush.Platform.Raylib.Input;

namespace AmmoRush.Platform.Tests;

/// <summary>The window drawing the platform test scene, its input path and its sound, in one window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IClassFixture<WindowFixture>
{
    const string TestScene = "test/PlatformTest";
    readonly WindowFixture _window;

    public WindowTests(WindowFixture window) => _window = window;

    static RunOptions Frames(int count, bool capture = false, Action<int>? onFrame = null, int warmUp = 0) => new()
    {
        MaxFrames = count,
        FixedFrameTime = 1f / 60f,
        Uncapped = true,
        PauseOnFocusLoss = false,
        CaptureLastFrame = capture,
        OnFrame = onFrame,
        WarmUpFrames = warmUp,
    };

    Runtime LoadTestScene(IInputSource? input = null)
    {
        var host = _window.Host;
        host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        var runtime = _window.NewRuntime(input);
        Assert.True(runtime.LoadSceneNow(TestScene), "the platform test scene did not load");
        return runtime;
    }

    /// <summary>Where a world point shows in the captured image (top-left origin).</summary>
    static (int X, int Y) Project(Scene scene, Vector3 world, int height)
    {
        var p = scene.Cameras.Main!.WorldToScreen(world);
        return ((int)MathF.Round(p.X), height - 1 - (int)MathF.Round(p.Y));
    }

    static bool IsSky((byte R, byte G, byte B, byte A) c) => c.B > 200 && c.B > c.R + 20;
    static bool IsTrack((byte R, byte G, byte B, byte A) c) => c.R > 170 && c.G > 160 && c.B > 140 && c.R >= c.B && c.R - c.B < 60;
    static bool IsGold((byte R, byte G, byte B, byte A) c) => c.R > 180 && c.G > 120 && c.B < 100;

    [DisplayFact]
    public void The_test_scene_shows_sky_above_the_track_gold_bullets_and_gates()
    {
        using var runtime = LoadTestScene();
        var result = _window.Host.Run(runtime, Frames(10, capture: true));

        Assert.Equal(10, result.Frames);
        var image = result.LastFrame!;
        Assert.Equal((540, 960), (image.Width, image.Height));
        var scene = runtime.Scene!;

        // The sky at the window's top corners, beside the top bar.
        Assert.True(IsSky(image.GetPixel(3, 3)), $"top left {image.GetPixel(3, 3)}");
        Assert.True(IsSky(image.GetPixel(536, 110)), $"right of the bar {image.GetPixel(536, 110)}");
        // The track where the camera sees it, beside the player and near the bottom.
        foreach (var point in new[] { new Vector3(2.5f, 0f, 2f), new Vector3(-2.5f, 0f, 0.5f) })
        {
            var (x, y) = Project(scene, point, image.Height);
            Assert.True(IsTrack(image.GetPixel(x, y)), $"track at {point} -> ({x}, {y}) is {image.GetPixel(x, y)}");
        }
        // Each bullet of the first row, drawn in one instanced call with the rest.
        for (int i = 0; i < 4; i++)
        {
            var bullet = scene.FindByPath($"Bullets/Bullet{i}")!.Node.Position;
            var (x, y) = Project(scene, bullet, image.Height);
            Assert.True(IsGold(image.GetPixel(x, y)), $"bullet {i} at ({x}, {y}) is {image.GetPixel(x, y)}");
        }
        Assert.True(_window.Host.Renderer.InstancedBatchCount >= 3, $"instanced batches: {_window.Host.Renderer.InstancedBatchCount}");
        // The gates are see-through: blue on the left, red on the right, blended over the track.
        var blue = image.GetPixel(Project(scene, new Vector3(-3.2f, 0.6f, 24f), image.Height).X, Project(scene, new Vector3(-3.2f, 0.6f, 24f), image.Height).Y);
        var red = image.GetPixel(Project(scene, new Vector3(3.2f, 0.6f, 24f), image.Height).X, Project(scene, new Vector3(3.2f, 0.6f, 24f), image.Height).Y);
        Assert.True(blue.B > blue.R + 40 && blue.R > 60, $"blue gate {blue}");
        Assert.True(red.R > red.B + 40 && red.B > 60, $"red gate {red}");
    }

    /// <summary>
    /// Shapes of many colours in a row, cubes below and spheres above: each shape is one draw
    /// whatever the number of colours, and each member shows its own colour where it stands.
    /// </summary>
    [DisplayFact]
    public void Members_of_one_shape_draw_in_one_call_each_in_its_own_colour_and_place()
    {
        using var runtime = LoadTestScene();
        var scene = runtime.Scene!;
        _window.Host.Run(runtime, Frames(2));
        var renderer = _window.Host.Renderer;
        int drawsBefore = renderer.InstancedBatchCount + renderer.SingleDrawCount;
        var colours = new[] { new Engine.Math.Colour(0.95f, 0.1f, 0.1f), new Engine.Math.Colour(0.1f, 0.9f, 0.1f), new Engine.Math.Colour(0.1f, 0.2f, 0.95f) };
        var placed = new List<(Vector3 At, int Colour)>();
        for (int i = 0; i < 9; i++)
        {
            foreach (var (mesh, y) in new[] { (Engine.Rendering.PrimitiveMesh.Cube, 0.7f), (Engine.Rendering.PrimitiveMesh.Sphere, 2.1f) })
            {
                // Neighbours differ in colour, and the two rows run their colours in opposite orders.
                int colour = mesh == Engine.Rendering.PrimitiveMesh.Cube ? i % 3 : 2 - i % 3;
                var obj = scene.CreateObject($"swatch{i}{mesh}");
                obj.Node.Position = new Vector3(-3.2f + i * 0.8f, y, 18f);
                obj.Node.LocalScale = new Vector3(0.7f);
                var mesher = obj.AddComponent<Engine.Rendering.MeshRenderer>();
                mesher.Mesh = mesh;
                mesher.Material = new Engine.Rendering.Material { Colour = colours[colour] };
                placed.Add((obj.Node.Position, colour));
            }
        }

        var image = _window.Host.Run(runtime, Frames(2, capture: true)).LastFrame!;

        Assert.InRange(renderer.InstancedBatchCount + renderer.SingleDrawCount - drawsBefore, 0, 2);
        foreach (var (at, colour) in placed)
        {
            var (x, y) = Project(scene, at, image.Height);
            var c = image.GetPixel(x, y);
            int[] channels = { c.R, c.G, c.B };
            int strongest = Array.IndexOf(channels, channels.Max());
            Assert.True(strongest == colour && channels[colour] > channels.Where((_, k) => k != colour).Max() + 60,
                $"the swatch at {at} should be {"RGB"[colour]} but is {c}");
        }
    }

    /// <summary>
    /// Matte shapes take the lit shader's shorter path, glossy and rim-lit ones the full one:
    /// three spheres of one colour (matte, glossy, rim-lit only) look the same pixel for pixel
    /// whichever way they are drawn, and the glossy one keeps its highlight and the rim-lit one
    /// its bright outline, which a member put in a matte batch would lose.
    /// </summary>
    [DisplayFact]
    public void Matte_and_glossy_members_of_one_shape_look_the_same_through_the_short_path_as_through_the_full_one()
    {
        using var runtime = LoadTestScene();
        var scene = runtime.Scene!;
        var renderer = _window.Host.Renderer;
        var colour = new Engine.Math.Colour(0.55f, 0.35f, 0.3f);
        var surfaces = new[]
        {
            new Engine.Rendering.Material { Colour = colour },
            new Engine.Rendering.Material { Colour = colour, Shine = 0.8f },
            new Engine.Rendering.Material { Colour = colour, Rim = new Engine.Math.Colour(0.9f, 0.9f, 0.9f) },
        };
        var centres = new Vector3[surfaces.Length];
        for (int i = 0; i < surfaces.Length; i++)
        {
            var obj = scene.CreateObject($"sphere{i}");
            obj.Node.Position = centres[i] = new Vector3(-2.2f + i * 2.2f, 1.2f, 8f);
            obj.Node.LocalScale = new Vector3(1.6f);
            var mesher = obj.AddComponent<Engine.Rendering.MeshRenderer>();
            mesher.Mesh = Engine.Rendering.PrimitiveMesh.Sphere;
            mesher.Material = surfaces[i];
        }

        renderer.MattePath = false;
        var full = _window.Host.Run(runtime, Frames(2, capture: true)).LastFrame!;
        renderer.MattePath = true;
        var shortened = _window.Host.Run(runtime, Frames(2, capture: true)).LastFrame!;

        // Each sphere's square on screen, its side the sphere's width there.
        var squares = centres.Select(c =>
        {
            var (x, y) = Project(scene, c, full.Height);
            int r = System.Math.Abs(Project(scene, c + new Vector3(0.8f, 0f, 0f), full.Height).X - x);
            return (X: x, Y: y, R: r);
        }).ToArray();
        Assert.All(squares, q => Assert.InRange(q.R, 20, 200));
        int Brightness((byte R, byte G, byte B, byte A) c) => c.R + c.G + c.B;
        var brightest = new int[squares.Length];
        var total = new long[squares.Length];
        for (int i = 0; i < squares.Length; i++)
        {
            var (cx, cy, r) = squares[i];
            for (int y = cy - r; y <= cy + r; y++)
            {
                for (int x = cx - r; x <= cx + r; x++)
                {
                    var a = full.GetPixel(x, y);
                    var b = shortened.GetPixel(x, y);
                    Assert.True(System.Math.Abs(a.R - b.R) <= 1 && System.Math.Abs(a.G - b.G) <= 1 && System.Math.Abs(a.B - b.B) <= 1,
                        $"sphere {i} at ({x}, {y}): full path {a}, short path {b}");
                    brightest[i] = System.Math.Max(brightest[i], Brightness(b));
                    total[i] += Brightness(b);
                }
            }
        }
        // The drawing under test does show both terms: a highlight on the glossy sphere, and more
        // light around the rim-lit one than around the matte one.
        Assert.True(brightest[1] > brightest[0] + 60, $"glossy sphere's brightest {brightest[1]}, matte {brightest[0]}");
        Assert.True(total[2] > total[0] * 1.05, $"rim-lit sphere's light {total[2]}, matte {total[0]}");
    }

    /// <summary>
    /// A run whose game allocates every frame, spawning more and more meshes of one shape: the
    /// allocation figure counts the game's bytes, and the window's own share of it stays at nothing
    /// while the frame's batches grow.
    /// </summary>
    [DisplayFact]
    public void The_windows_own_drawing_allocates_nothing_while_the_game_spawns_ever_more_meshes()
    {
        using var runtime = LoadTestScene();
        var scene = runtime.Scene!;
        int spawned = 0;
        void Spawn(int frame)
        {
            for (int i = 0; i < 15; i++, spawned++)
            {
                var obj = scene.CreateObject("crate");
                obj.Node.Position = new Vector3(-3f + spawned % 13 * 0.5f, 0.3f + spawned / 13 % 8 * 0.4f, 10f + spawned / 104 * 2f);
                obj.Node.LocalScale = new Vector3(0.3f);
                obj.AddComponent<Engine.Rendering.MeshRenderer>().Material = new Engine.Rendering.Material { Colour = new Engine.Math.Colour(0.8f, 0.5f, 0.2f) };
            }
        }

        var result = RunMeasured(runtime, 50, Spawn);

        Assert.True(result.AllocatedBytesPerFrame > 1000, $"the game's spawning should show: {result.AllocatedBytesPerFrame:F0} B per frame");
        AssertTheWindowAllocatedNothing(result);
    }

    /// <summary>
    /// A capsule is drawn from a mesh of its own proportion, and an animation that stretches one
    /// meets a new proportion, a new shape, every few frames: its batch comes from those made
    /// ahead, and the window's share of the frame's bytes stays at nothing.
    /// </summary>
    [DisplayFact]
    public void A_capsule_stretched_to_ever_new_proportions_costs_the_window_no_allocation()
    {
        using var runtime = LoadTestScene();
        var scene = runtime.Scene!;
        var limbs = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var obj = scene.CreateObject($"limb{i}");
            obj.Node.Position = new Vector3(-1.5f + i, 1f, 8f);
            obj.AddComponent<Engine.Rendering.MeshRenderer>().Mesh = Engine.Rendering.PrimitiveMesh.Capsule;
            limbs.Add(obj);
        }
        // Each frame every limb is a tenth taller than the frame before, so that no two limbs and
        // no two frames share a proportion: 4 new shapes a frame, 120 in all.
        void Stretch(int frame)
        {
            for (int i = 0; i < limbs.Count; i++) limbs[i].Node.LocalScale = new Vector3(0.3f, 0.3f * (1.1f + 0.1f * (frame * limbs.Count + i)), 0.3f);
        }

        AssertTheWindowAllocatedNothing(RunMeasured(runtime, 40, Stretch));
    }

    /// <summary>The frames left out of a measured run: the first ones make the scene's caches and first draw its sparks.</summary>
    const int MeasuredWarmUp = 10;

    /// <summary>Runs <paramref name="frames"/> uncapped frames, calling <paramref name="onFrame"/> in each.</summary>
    RunResult RunMeasured(Runtime runtime, int frames, Action<int> onFrame) =>
        _window.Host.Run(runtime, Frames(frames, onFrame: onFrame, warmUp: MeasuredWarmUp));

    /// <summary>
    /// The window's own bytes over the measured frames: a one-off of a few dozen bytes (a cache the
    /// first sparks fill) may fall inside; growing per-shape lists would show as kilobytes.
    /// </summary>
    static void AssertTheWindowAllocatedNothing(RunResult result)
    {
        double windowBytes = result.WindowBytesPerFrame * (result.Frames - MeasuredWarmUp);
        Assert.True(windowBytes < 256, $"the window allocated {windowBytes:F0} B over {result.Frames - MeasuredWarmUp} frames");
    }

    [DisplayFact]
    public void The_sky_and_the_fog_follow_the_scenes_environment_and_return_to_daylight_when_it_goes()
    {
        using var runtime = LoadTestScene();
        var scene = runtime.Scene!;
        var holder = scene.CreateObject("Environment");
        var environment = holder.AddComponent<Engine.Rendering.WorldEnvironment>();
        environment.SkyTop = new Engine.Math.Colour(0.9f, 0.1f, 0.1f);
        environment.SkyHorizon = new Engine.Math.Colour(0.1f, 0.8f, 0.1f);
        // Fog from right in front of the camera: the track near the runner is mostly the fog's colour.
        environment.FogColour = new Engine.Math.Colour(0.1f, 0.1f, 0.9f);
        (environment.FogStart, environment.FogEnd) = (0f, 14f);
        var track = Project(scene, new Vector3(2.5f, 0f, 2f), 960);

        var lit = _window.Host.Run(runtime, Frames(3, capture: true)).LastFrame!;
        var top = lit.GetPixel(3, 3);
        var ground = lit.GetPixel(track.X, track.Y);
        Assert.True(top.R > 180 && top.G < 80 && top.B < 80, $"sky top {top}");
        Assert.True(ground.B > ground.R + 60 && ground.B > ground.G + 60, $"fogged track {ground}");

        scene.Destroy(holder);
        var daylight = _window.Host.Run(runtime, Frames(3, capture: true)).LastFrame!;
        Assert.True(IsSky(daylight.GetPixel(3, 3)), $"sky top after {daylight.GetPixel(3, 3)}");
        Assert.True(IsTrack(daylight.GetPixel(track.X, track.Y)), $"track after {daylight.GetPixel(track.X, track.Y)}");
    }

    [DisplayFact]
    public void A_saved_screenshot_reads_back_as_the_same_picture()
    {
        using var runtime = LoadTestScene();
        var image = _window.Host.Run(runtime, Frames(3, capture: true)).LastFrame!;
        var path = Path.Combine(Directory.CreateTempSubdirectory("ammorush-shot-").FullName, "nested", "shot.png");

        image.SavePng(path);

        var back = ScreenImage.Load(path);
        Assert.Equal((image.Width, image.Height), (back.Width, back.Height));
        int distinct = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 7)
            for (int x = 0; x < image.Width; x += 7)
            {
                Assert.Equal(image.GetPixel(x, y), back.GetPixel(x, y));
                var p = back.GetPixel(x, y);
                if (colours.Add(p.R << 16 | p.G << 8 | p.B)) distinct++;
            }
        Assert.True(distinct > 200, $"only {distinct} colours: the picture is nearly blank");
    }

    /// <summary>Feeds scripted device readings through the platform's own conversion, frame by frame.</summary>
    sealed class ScriptedDevices : IInputSource
    {
        readonly RaylibInput _input = new();
        readonly Func<int, DeviceSample> _script;
        int _frame;

        public ScriptedDevices(Func<int, DeviceSample> script) => _script = script;

        public void Poll(InputState state, Screen screen) => _input.Apply(_script(_frame++), state, screen);
    }

    static DeviceSample Mouse(Vector2 at, bool pressed = false, bool held = false, bool released = false) => new()
    {
        ScreenWidth = WindowOptions.DefaultWidth,
        ScreenHeight = WindowOptions.DefaultHeight,
        MousePosition = at,
        MousePressed = pressed,
        MouseHeld = held,
        MouseReleased = released,
    };

    [DisplayFact]
    public void A_click_through_the_input_path_presses_and_clicks_a_button_and_the_button_shows_it()
    {
        Vector2 target = default;
        // Frames: hover, press, hold, release, rest.
        var devices = new ScriptedDevices(frame => frame switch
        {
            0 => Mouse(target),
            1 => Mouse(target, pressed: true, held: true),
            2 => Mouse(target, held: true),
            3 => Mouse(target, released: true),
            _ => Mouse(new Vector2(5, 5)),
        });
        using var runtime = LoadTestScene(devices);
        var scene = runtime.Scene!;
        var play = scene.FindByPath("UI/Play")!.GetComponent<Button>()!;
        var rect = play.GetComponent<UiRect>()!.GetScreenRect(runtime.Screen);
        // Aim a little left of the label, on the button's face; raylib's y runs down.
        var aim = new Vector2(rect.X + rect.Width * 0.12f, rect.Y + rect.Height * 0.6f);
        target = new Vector2(aim.X, runtime.Screen.Height - aim.Y);
        int clicks = 0;
        play.OnClick.AddListener(() => clicks++);
        var faces = new List<(byte R, byte G, byte B, byte A)>();
        var states = new List<string>();
        var probe = ((int)target.X, (int)target.Y);
        _window.Host.Run(runtime, Frames(6, onFrame: _ =>
        {
            states.Add($"{(play.IsHovered ? "hover" : "")}{(play.IsPressed ? "press" : "")}");
            faces.Add(ScreenImage.Capture().GetPixel(probe.Item1, probe.Item2));
        }));

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "hover", "hoverpress", "hoverpress", "hover", "", "" }, states);
        int Brightness((byte R, byte G, byte B, byte A) c) => c.R + c.G + c.B;
        // Hover lightens the face, a press darkens it, and it returns to normal afterwards.
        Assert.True(Brightness(faces[0]) > Brightness(faces[4]), $"hover {faces[0]} vs normal {faces[4]}");
        Assert.True(Brightness(faces[1]) < Brightness(faces[4]), $"pressed {faces[1]} vs normal {faces[4]}");
        Assert.True(faces[4].G > faces[4].R + 60, $"the play button is green: {faces[4]}");
    }

    [DisplayFact]
    public void A_button_that_is_not_interactable_takes_the_click_and_does_nothing_and_looks_dimmed()
    {
        Vector2 target = default;
        var devices = new ScriptedDevices(frame => frame switch
        {
            0 => Mouse(target, pressed: true, held: true),
            1 => Mouse(target, released: true),
            _ => Mouse(target),
        });
        using var runtime = LoadTestScene(devices);
        var locked = runtime.Scene!.FindByPath("UI/Locked")!.GetComponent<Button>()!;
        var rect = locked.GetComponent<UiRect>()!.GetScreenRect(runtime.Screen);
        target = new Vector2(rect.Center.X, runtime.Screen.Height - rect.Center.Y);
        int clicks = 0;
        locked.OnClick.AddListener(() => clicks++);

        var image = _window.Host.Run(runtime, Frames(3, capture: true)).LastFrame!;

        Assert.Equal(0, clicks);
        Assert.False(locked.IsPressed);
        // Authored orange, drawn greyed: the channels close together.
        var face = image.GetPixel((int)(rect.X + rect.Width * 0.9f), (int)(runtime.Screen.Height - rect.Y - rect.Height * 0.6f));
        Assert.True(System.Math.Abs(face.R - face.B) < 70, $"dimmed face {face}");
    }

    [DisplayFact]
    public void The_view_and_the_interface_follow_a_resized_window()
    {
        using var runtime = LoadTestScene();
        _window.Host.Resize(900, 600);
        var image = _window.Host.Run(runtime, Frames(4, capture: true)).LastFrame!;
        try
        {
            Assert.Equal((900, 600), (runtime.Screen.Width, runtime.Screen.Height));
            Assert.Equal((900, 600), (image.Width, image.Height));
            // The overlay fits the reference screen into the landscape window, so the play button stays inside it.
            var rect = runtime.Scene!.FindByPath("UI/Play")!.GetComponent<UiRect>()!.GetScreenRect(runtime.Screen);
            Assert.InRange(rect.X, 0f, 900f - rect.Width);
            Assert.InRange(rect.Y, 0f, 600f - rect.Height);
            var face = image.GetPixel((int)(rect.X + rect.Width * 0.1f), (int)(600 - rect.Y - rect.Height * 0.6f));
            Assert.True(face.G > face.R + 60, $"play button at {rect} shows {face}");
        }
        finally
        {
            _window.Host.Resize(WindowOptions.DefaultWidth, WindowOptions.DefaultHeight);
        }
    }

    [DisplayFact]
    public void Sound_opens_on_the_null_device_and_plays_every_voice_many_at_once()
    {
        using var runtime = LoadTestScene();
        _window.Host.Run(runtime, Frames(1));
        var audio = Assert.IsType<RaylibAudio>(_window.Host.Audio);
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null)
            Assert.True(audio.DeviceReady, "the audio device did not open on the null ALSA device");
        if (!audio.DeviceReady) return;

        int before = audio.PlayCount;
        foreach (var voice in SoundSynth.Voices)
        {
            var clip = new AudioClip { Voice = voice, Duration = 0.25f };
            // More at once than a clip has copies, at pitches past what the device plays.
            for (int i = 0; i < RaylibAudio.VoicesPerClip + 2; i++) audio.Play(clip, 0.5f, i % 2 == 0 ? 0.1f : 9f);
        }
        audio.Play(new AudioClip { Voice = "no-such-voice" }, 1f, 1f);
        Assert.Equal(before + SoundSynth.Voices.Count * (RaylibAudio.VoicesPerClip + 2) + 1, audio.PlayCount);
        Assert.Contains(_window.LogLines, line => line.Contains("no-such-voice"));
    }

    [DisplayFact]
    public void The_music_streams_through_the_device_at_its_own_volume_until_stopped()
    {
        using var runtime = LoadTestScene();
        var audio = Assert.IsType<RaylibAudio>(_window.Host.Audio);
        _window.Host.Run(runtime, Frames(1));
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null)
            Assert.True(audio.DeviceReady, "the audio device did not open on the null ALSA device");
        if (!audio.DeviceReady) return;
        IAudioOutput output = audio;

        output.SetMusicVolume(0.3f);
        output.PlayMusic(new AudioClip { Voice = SoundSynth.MusicVoice });
        long fed = audio.MusicBlocksFed;
        // The loop renders on a worker; the stream is fed once it is ready, a block at a time, as it plays.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (audio.MusicBlocksFed < fed + 3 && waited.Elapsed < TimeSpan.FromSeconds(20)) _window.Host.Run(runtime, Frames(10));

        Assert.True(audio.MusicPlaying);
        Assert.True(audio.MusicBlocksFed >= fed + 3, $"blocks fed: {audio.MusicBlocksFed - fed}");
        // Effects at full volume leave the music's volume alone; the music's volume is clamped.
        audio.Play(new AudioClip { Voice = "shot" }, 1f, 1f);
        Assert.Equal(0.3f, audio.MusicVolume);
        output.SetMusicVolume(7f);
        Assert.Equal(1f, audio.MusicVolume);
        output.SetMusicVolume(float.NaN);
        Assert.Equal(0f, audio.MusicVolume);

        output.StopMusic();
        long stopped = audio.MusicBlocksFed;
        _window.Host.Run(runtime, Frames(30));
        Assert.False(audio.MusicPlaying);
        Assert.Equal(stopped, audio.MusicBlocksFed);
        output.SetMusicVolume(1f);
    }

    [DisplayFact]
    public void The_sun_casts_a_shadow_that_darkens_the_track_beside_a_caster()
    {
        using var runtime = LoadTestScene();
        var renderer = _window.Host.Renderer;
        Assert.True(renderer.ShadowMapValid, "the depth map for the sun's shadows did not work");
        Assert.True(renderer.ShadowMapFloatDepth, "the depth map kept raylib's integer depths");
        var scene = runtime.Scene!;
        // A tall post on the track; the sun shines down, forwards and to the left, so its shadow
        // falls on the track ahead of it and to its left.
        var post = scene.CreateObject("post");
        post.Node.Position = new Vector3(1.5f, 1.5f, 6f);
        post.Node.LocalScale = new Vector3(0.6f, 3f, 0.6f);
        post.AddComponent<AmmoRush.Engine.Rendering.MeshRenderer>();
        var sun = System.Numerics.Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.4f));
        // Where a ray from the sun through the post's middle meets the track's top (y = 0).
        var middle = new Vector3(1.5f, 1.5f, 6f);
        var onTrack = middle + sun * (middle.Y / -sun.Y);
        // A point of the track as far from the post but on its sunny side.
        var lit = new Vector3(middle.X + (middle.X - onTrack.X), 0f, onTrack.Z);

        renderer.UseShadowMap = false;
        var without = _window.Host.Run(runtime, Frames(2, capture: true)).LastFrame!;
        renderer.UseShadowMap = true;
        var with = _window.Host.Run(runtime, Frames(2, capture: true)).LastFrame!;

        int Brightness((byte R, byte G, byte B, byte A) c) => c.R + c.G + c.B;
        var (sx, sy) = Project(scene, onTrack, with.Height);
        var (lx, ly) = Project(scene, lit, with.Height);
        var shaded = with.GetPixel(sx, sy);
        Assert.True(IsTrack(without.GetPixel(sx, sy)), $"the track at the shadow's place without shadows is {without.GetPixel(sx, sy)}");
        Assert.True(Brightness(shaded) < Brightness(without.GetPixel(sx, sy)) - 90, $"shadow {shaded} vs unshadowed {without.GetPixel(sx, sy)}");
        Assert.True(Brightness(with.GetPixel(lx, ly)) > Brightness(shaded) + 90, $"lit side {with.GetPixel(lx, ly)} vs shadow {shaded}");
        // The sunny side looks the same with and without the shadow map.
        Assert.InRange(Brightness(with.GetPixel(lx, ly)) - Brightness(without.GetPixel(lx, ly)), -12, 12);
    }

    [DisplayFact]
    public void While_paused_the_game_stands_still_and_the_window_says_so_over_a_dimmed_frame()
    {
        using var runtime = LoadTestScene();
        var running = _window.Host.Run(runtime, Frames(2, capture: true)).LastFrame!;
        long frames = runtime.Clock.FrameCount;

        runtime.Paused = true;
        var paused = _window.Host.Run(runtime, Frames(3, capture: true)).LastFrame!;
        runtime.Paused = false;

        Assert.Equal(frames, runtime.Clock.FrameCount);
        int Sum((byte R, byte G, byte B, byte A) c) => c.R + c.G + c.B;
        Assert.True(Sum(paused.GetPixel(3, 3)) < Sum(running.GetPixel(3, 3)) - 100, $"not dimmed: {paused.GetPixel(3, 3)} vs {running.GetPixel(3, 3)}");
        // "Paused" in white letters across the middle of the window.
        int white = 0;
        for (int x = 100; x < 440; x++)
        {
            var c = paused.GetPixel(x, paused.Height / 2);
            if (c.R > 230 && c.G > 230 && c.B > 230) white++;
        }
        Assert.True(white > 20, $"only {white} white pixels across the middle");
    }
}
