/*
 * Proves that a recorded run, played back from its file alone, ends exactly where the live run
 * did, and that the file format keeps or refuses what it should. The run tests record a game to a
 * temporary file, note its standing, then replay the file in a fresh harness and compare. The
 * format tests write or parse small files directly, without a game. Comparisons of position and
 * time are exact, so any difference that reaches them fails the test.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Hosting;
using AmmoRush.Hosting.Replay;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Replay;

/// <summary>Recordings of the shipped game replayed headless, and the file format's new items.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own directory, and
    /// Dispose removes it with the files inside. Anything that holds a file open there should be
    /// closed before the test ends.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("ammorush-replay-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static GameManager Machine(GameHarness game) => game.Runtime.Scene!.Find<GameManager>()!;

    /// <summary>Where the run stands: the character's position, frames and game time so far.</summary>
    static (Vector3 Position, long Frames, double GameTime, GameState State) Standing(GameHarness game) =>
        (game.Runtime.Scene!.Find<AmmoRush.Game.Character.Player>()!.Node.Position, game.Runtime.Clock.FrameCount, game.Runtime.Clock.GameTime, Machine(game).CurrentState);

    /// <summary>
    /// Rebuilds a run from the file alone: the seed goes in when the harness is made, the stored
    /// data before the scene loads, so that anything read from the store during loading sees the
    /// recorded values. The standing is taken before the harness is disposed on return.
    /// </summary>
    static (Vector3 Position, long Frames, double GameTime, GameState State) Replay(string path)
    {
        var file = ReplayFile.Read(path);
        using var source = new ReplayInputSource(file);
        using var game = new GameHarness(seed: file.Header.Seed, input: source);
        file.Header.RestoreInto(game.Session.Store);
        Assert.True(game.Runtime.LoadSceneNow(file.Header.Scene));
        HeadlessHost.RunReplay(game.Runtime, source);
        return Standing(game);
    }

    [Fact]
    public void A_recording_with_paused_frames_replays_to_the_same_positions_as_the_recorded_run()
    {
        string path = Path.Combine(_dir, "paused.replay");
        (Vector3 Position, long Frames, double GameTime, GameState State) recorded;
        // The harness is disposed at the end of this block, before the file is read back, which is
        // why the standing is copied into a variable declared outside.
        using (var game = new GameHarness())
        {
            game.Record(path);
            game.Boot();
            game.Step(10);
            game.Tap(300, 500);
            // Steering while it runs, then the window's pause in the middle of a drag, then on.
            game.Script.Queue(new Touch(0, TouchPhase.Began, new Vector2(270, 300)));
            game.Step();
            for (int i = 0; i < 20; i++)
            {
                // The finger goes from 270 to 384 in steps of 6; the first move repeats the
                // touch-down point. The drag is still open when the pause begins, and the finger
                // lifts at 390 only after it.
                game.Script.Queue(new Touch(0, TouchPhase.Moved, new Vector2(270 + 6 * i, 300)));
                game.Step();
            }
            // The tuple holds the frame count and game time as well as position and state, so the
            // 90 paused steps must advance neither clock value.
            var before = Standing(game);
            game.Runtime.Paused = true;
            game.Step(90);
            Assert.Equal(before, Standing(game)); // paused frames move nothing
            game.Runtime.Paused = false;
            game.Script.Queue(new Touch(0, TouchPhase.Ended, new Vector2(390, 300)));
            game.Step(60);
            recorded = Standing(game);
            Assert.Equal(GameState.Gameplay, recorded.State);
        }
        // Because paused frames change nothing in the standing, matching results alone would not
        // show that the pause reached the file; this line does.
        Assert.Contains(File.ReadLines(path), line => line.EndsWith(" p=1", StringComparison.Ordinal));

        var replayed = Replay(path);

        Assert.Equal(recorded.Frames, replayed.Frames);
        Assert.Equal(recorded.GameTime, replayed.GameTime);
        Assert.Equal(recorded.Position, replayed.Position);
    }

    [Fact]
    public void A_run_with_calm_motion_replays_calm_and_to_the_same_end()
    {
        // The bot wins level 1 with calm motion from its first frame: the fight's slow motion is not played.
        string path = Path.Combine(_dir, "calm.replay");
        (Vector3 Position, long Frames, double GameTime, GameState State) calm, lively;
        using (var game = new GameHarness())
        {
            game.Record(path);
            game.Runtime.InputSource = new AmmoRush.Bot.BotPlayer(game.Runtime);
            // Calm is set before Boot so that it holds from the first frame of the recording.
            game.Runtime.Clock.Calm = true;
            game.Boot();
            // The pattern is false while there is no scene or no manager yet, so waiting can start
            // during boot. The limit is 3600 steps, one minute at 60 frames a second.
            Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Win }, 60 * 60));
            game.Step(120);
            calm = Standing(game);
        }
        // The same bot plays again without calm motion. Without this second run, the test could
        // pass even if the calm setting had no effect on the game.
        using (var game = new GameHarness())
        {
            game.Runtime.InputSource = new AmmoRush.Bot.BotPlayer(game.Runtime);
            game.Boot();
            Assert.True(game.StepUntil(() => game.Runtime.Scene?.Find<GameManager>() is { CurrentState: GameState.Win }, 60 * 60));
            game.Step(120);
            lively = Standing(game);
        }
        // The same frames made more game time where nothing slowed it.
        Assert.True(calm.Frames == lively.Frames ? calm.GameTime > lively.GameTime : calm.Frames < lively.Frames, $"calm {calm}, lively {lively}");
        Assert.Contains(File.ReadLines(path), line => line.EndsWith(" c=1", StringComparison.Ordinal));

        // Replay sets neither the bot nor the calm flag, so both the steering and the motion
        // setting have to come from the file.
        var replayed = Replay(path);

        Assert.Equal(calm.Frames, replayed.Frames);
        Assert.Equal(calm.GameTime, replayed.GameTime);
        Assert.Equal(calm.Position, replayed.Position);
    }

    [Fact]
    public void Typed_text_is_recorded_and_replayed_into_the_focused_field()
    {
        string path = Path.Combine(_dir, "typed.replay");
        var header = new ReplayHeader { Seed = 3, Scene = "Boot" };
        // The cases cover frames with no text, a space, a literal backslash, a control character,
        // and a character that takes two UTF-16 units, each of which could break a line-based file
        // split at spaces.
        var typed = new[] { "", "a b", "\\c", InputState.Backspace + "é😀", "", "\u0007x" };
        var input = new InputState();
        var screen = new Screen(540, 960);
        using (var writer = new ReplayWriter(path, header))
        {
            foreach (var text in typed)
            {
                input.Clear();
                input.TypedText = text;
                writer.WriteFrame(1f / 60f, input, screen);
            }
        }
        // Skips the header up to and including its "frames" line. A double space in a frame line
        // would leave an empty item between two separators.
        Assert.All(File.ReadLines(path).SkipWhile(l => l != "frames").Skip(1), line => Assert.DoesNotContain("  ", line));

        var file = ReplayFile.Read(path);
        using var reader = file.OpenFrames();
        // One frame object is refilled by each read, so its text is added to the list before the
        // next read replaces it.
        var frame = new ReplayFrame();
        var read = new List<string>();
        while (reader.TryRead(frame)) read.Add(frame.Text);
        Assert.Equal(typed, read);
    }

    [Fact]
    public void A_replay_streams_its_frames_and_a_fault_far_down_the_file_is_found_before_any_frame_plays()
    {
        string path = Path.Combine(_dir, "long.replay");
        using (var writer = new StreamWriter(path))
        {
            // This single call writes six lines: five of header, then frame 0. The loop adds
            // frames 1 to 49,999 as bare numbers, which makes 50,000 frames.
            writer.WriteLine("ammorush-replay 2\nseed 1\nscene \"Boot\"\nscreen 540 960\nframes\n0 dt=0.016666668");
            for (int i = 1; i < 50_000; i++) writer.WriteLine(i);
        }
        var file = ReplayFile.Read(path);
        Assert.Equal(50_000, file.FrameCount);

        File.AppendAllText(path, "50000 h=2\n");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(path));
        Assert.Equal(50_006, e.Line);
        Assert.Contains("h must be", e.Reason);
    }

    public static TheoryData<string, string, int, string> Faults => new()
    {
        // version, frame line, line of the fault, words of the reason
        { "ammorush-replay 3", "0", 1, "first line" },
        { "ammorush-replay 0", "0", 1, "first line" },
        { "ammorush-replay 2", "0 p=yes", 6, "p must be" },
        { "ammorush-replay 2", "0 x=", 6, "x must be" },
        { "ammorush-replay 2", "0 x=a\\q", 6, "x must be" },
        { "ammorush-replay 2", "0 x=\\u00", 6, "x must be" },
        { "ammorush-replay 2", "1", 6, "expected frame number 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_malformed_item_or_version_is_refused_with_its_line_and_reason(string version, string frameLine, int line, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(new[] { version, "seed 1", "scene \"Boot\"", "screen 540 960", "frames", frameLine }));
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void A_first_version_file_reads_as_a_run_without_pauses_and_a_pause_lasts_until_it_is_lifted()
    {
        var old = ReplayFile.Parse(new[] { "ammorush-replay 1", "seed 1", "scene \"Boot\"", "screen 540 960", "frames", "0 dt=0.02", "1" });
        using (var source = new ReplayInputSource(old))
        {
            Assert.False(source.NextPaused);
            Assert.Equal(0.02f, source.NextFrameTime);
        }

        // A pause carries over to frames that don't mention it: frame 2 has no p item yet is still
        // paused, until p=0 on frame 3. Typed text does not carry over, so the "q" of frame 2 is
        // gone in frame 3.
        var file = ReplayFile.Parse(new[] { "ammorush-replay 2", "seed 1", "scene \"Boot\"", "screen 540 960", "frames", "0", "1 p=1", "2 x=q", "3 p=0" });
        using var replay = new ReplayInputSource(file);
        var pauses = new List<bool>();
        var texts = new List<string>();
        var input = new InputState();
        while (!replay.Finished)
        {
            // The pause flag describes the frame about to be played, and Poll moves on to the
            // next, so it must be read before polling to line up with that frame's text.
            pauses.Add(replay.NextPaused);
            input.Clear();
            replay.Poll(input, new Screen(540, 960));
            texts.Add(input.TypedText);
        }
        Assert.Equal(new[] { false, true, true, false }, pauses);
        Assert.Equal(new[] { "", "", "q", "" }, texts);
    }
}
