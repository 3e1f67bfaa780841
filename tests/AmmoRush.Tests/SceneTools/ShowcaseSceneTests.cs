/*
 * Plays the showcase scenes from the game's asset folder and checks them by what they show: label
 * texts, node positions and component states. Showcase loads one scene into a test runtime, finds
 * objects by path, and turns an object or a button into a pixel to tap. Time passes only as frames
 * are stepped, so frame counts in the tests stand for seconds at 60 frames each. The paths, texts
 * and speeds written here have to match the scene files.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Support;
using AmmoRush.Tests.Ui;

namespace AmmoRush.Tests.SceneTools;

/// <summary>The shipped showcase scenes, loaded with the game's types and played headless with scripted touches.</summary>
public class ShowcaseSceneTests
{
    sealed class Showcase : IDisposable
    {
        readonly ScriptedInput _input = new();

        public Showcase(string scene)
        {
            // The library gets the registry of the game's types, through which the components
            // named in a scene file can be created.
            Game = new TestRuntime(assets: new AssetLibrary(GameHarness.AssetsDir, GameTypes.CreateRegistry(), new Log()));
            Game.Runtime.InputSource = _input;
            // If the scene does not load, the captured log becomes the failure message.
            Assert.True(Game.Runtime.LoadSceneNow(scene), string.Join("\n", Game.Captured.Entries.Select(e => e.Message)));
        }

        public TestRuntime Game { get; }
        public Scene Scene => Game.Scene;

        /// <summary>
        /// Throws with the path, so a renamed object fails by name and not as a null reference
        /// later on.
        /// </summary>
        public SceneObject At(string path) => Scene.FindByPath(path) ?? throw new InvalidOperationException($"no object at {path}");
        public string Text(string path) => At(path).GetComponent<TextLabel>()!.Text;

        public void Frames(int count, Action<InputState>? input = null)
        {
            for (int i = 0; i < count; i++)
            {
                // Set again before every step, so the same input is applied in each of the frames.
                _input.Next = input;
                Game.Step();
            }
        }

        /// <summary>
        /// Down in one frame and up in the next at the same pixel, so a tap also moves the scene on
        /// by two frames.
        /// </summary>
        public void Tap(Vector2 pixel)
        {
            Frames(1, s => s.AddTouch(new Touch(0, TouchPhase.Began, pixel)));
            Frames(1, s => s.AddTouch(new Touch(0, TouchPhase.Ended, pixel)));
        }

        public void TapObject(string path)
        {
            // Aims at the node's position, so that point has to be on screen with nothing in front
            // of it.
            var p = Scene.Cameras.Main!.WorldToScreen(At(path).Node.Position);
            Tap(new Vector2(p.X, p.Y));
        }

        public void TapButton(string path)
        {
            var r = At(path).GetComponent<UiRect>()!.GetScreenRect(Game.Runtime.Screen);
            // The middle of the button's rectangle in screen pixels.
            Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Clicks_only_the_red_cube_reports()
    {
        using var s = new Showcase("showcase/Clicks");
        s.Frames(2);
        s.TapObject("Blue sphere");
        s.TapObject("Green cylinder");
        Assert.Equal("Nothing clicked yet", s.Text("UI/Result"));
        s.TapObject("Red cube");
        // The count of 1 also shows that the two earlier taps were not counted.
        Assert.Equal("Clicked Red cube (1)", s.Text("UI/Result"));
    }

    [Fact]
    public void Inspector_a_drag_turns_the_item()
    {
        using var s = new Showcase("showcase/Inspector");
        s.Frames(2);
        var before = s.At("Item").Node.EulerAngles;
        var from = new Vector2(270, 480);
        s.Frames(1, i => i.AddTouch(new Touch(0, TouchPhase.Began, from)));
        s.Frames(1, i => i.AddTouch(new Touch(0, TouchPhase.Moved, from + new Vector2(30, 0))));
        // 30 pixels × 1/60 s × 50 is a turn of 25 degrees. The finger is still down here; the move
        // frame alone has made the turn.
        Assert.Equal(before.Y + 30 * TestRuntime.Frame * 50, s.At("Item").Node.EulerAngles.Y, 2);
    }

    [Fact]
    public void PathEvents_the_tour_sets_paths_and_stop_loses_one()
    {
        using var s = new Showcase("showcase/PathEvents");
        s.Frames(150); // a second at the first pad, then off to the next
        Assert.Equal("Path set: 1", s.Text("UI/Set"));
        Assert.Equal("Reached: quiet", s.Text("UI/Reached"));
        s.TapButton("UI/Stop");
        s.Frames(1);
        Assert.Equal("Path lost: 1", s.Text("UI/Lost"));
        // Without a path the remaining distance is 0, which is within the stopping distance, so
        // reaching is reported in each frame.
        Assert.Equal("Reached: firing every frame", s.Text("UI/Reached"));
    }

    [Fact]
    public void Statuses_the_runner_holds_each_zones_status_in_turn()
    {
        using var s = new Showcase("showcase/Statuses");
        var seen = new HashSet<string>();
        // Ten seconds of play, sampled every frame so that a briefly held status is not missed.
        for (int i = 0; i < 600; i++)
        {
            s.Frames(1);
            seen.Add(s.Text("UI/Held"));
        }
        // All five texts must have turned up at some time; their order is not checked, and further
        // texts would be allowed.
        Assert.Superset(new HashSet<string> { "Holding: Speed", "Holding: Slow", "Holding: Freeze", "Holding: Jump", "Holding: nothing" }, seen);
    }

    [Fact]
    public void Ragdoll_the_right_dummy_collapses_and_stands_up_again_with_the_button()
    {
        using var s = new Showcase("showcase/Ragdoll");
        float HeadHeight(string dummy) => s.At(dummy + "/Body/Head").Node.Position.Y;
        s.Frames(2);
        // Taken early, as the height the limp head is measured against after 90 more frames, a
        // second and a half.
        float standing = HeadHeight("Standing");
        s.Frames(90);
        Assert.True(HeadHeight("Limp") < standing - 0.5f, $"the limp head is at {HeadHeight("Limp")}, the standing one at {standing}");
        Assert.False(s.At("Limp").GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(s.At("Standing").GetComponent<CapsuleCollider>()!.Enabled);

        s.TapButton("UI/StandUp");
        s.Frames(2);
        Assert.True(s.At("Limp").GetComponent<CapsuleCollider>()!.Enabled);
        // Compares to one decimal place, with both heads read afresh at the same moment.
        Assert.Equal(HeadHeight("Standing"), HeadHeight("Limp"), 1);
    }

    [Fact]
    public void Countdown_the_board_turns_with_the_moving_camera_counts_down_and_at_zero_the_rocket_lifts_off()
    {
        using var s = new Showcase("showcase/Countdown");
        var board = s.At("Board");
        var rocket = s.At("Rocket").Node;
        var exhaust = s.At("Rocket/Exhaust").GetComponent<AmmoRush.Engine.Particles.ParticleEffect>()!;
        var camera = s.Scene.Cameras.Main!.Node;
        // The resting height, against which both the wait and the lift-off are measured.
        float pad = rocket.Position.Y;

        s.Frames(60); // the start fires half a second in: 5 s on the clock, running
        Assert.Same(camera, board.GetComponent<Canvas>()!.Camera);
        var readings = new List<string>();
        var cameraTurns = new List<Quaternion>();
        // Together with the 60 frames before, this reaches frame 350, about 5.8 s. The clock
        // starts at 0.5 s and runs for 5 s, so it hits zero near frame 330, inside the loop.
        for (int i = 0; i < 290; i++)
        {
            s.Frames(1);
            readings.Add(s.Text("Board/Time"));
            cameraTurns.Add(camera.Rotation);
            // The board keeps the camera's turn, so it faces the view squarely as the camera moves.
            Assert.True(MathF.Abs(Quaternion.Dot(camera.Rotation, board.Node.Rotation)) > 0.9999f, $"frame {i}: the board does not face the camera");
            // Exact equality is meant: until the exhaust plays, nothing may move the rocket.
            if (!exhaust.IsPlaying) Assert.Equal(pad, rocket.Position.Y);
        }
        Assert.Contains("T-4.0 s", readings);
        Assert.Contains("T-1.0 s", readings);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // and its absolute value treats q and -q as the same turn. Below 0.999 means the camera
        // turned by more than about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(cameraTurns[0], cameraTurns[^1])) < 0.999f, "the camera never turned");

        Assert.Equal("T-0.0 s", readings[^1]); // set to zero by the completion, not left just below it
        Assert.True(exhaust.IsPlaying);
        s.Frames(60);
        Assert.True(rocket.Position.Y > pad + 2f, $"the rocket stayed at {rocket.Position.Y}");
        // A second later the clock still reads zero, so it has stopped and does not run on below
        // it.
        Assert.Equal("T-0.0 s", s.Text("Board/Time"));
    }
}
