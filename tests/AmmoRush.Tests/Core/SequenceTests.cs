/*
 * Checks when a component's sequences run, when they stop and what happens to their routines
 * afterwards. StartSequence takes a routine that hands out waits, and the tests step the runtime
 * frame by frame and compare logged frame numbers. Three kinds of routine are used: plain
 * iterators, the counting Counted, and Stepped, which comes from a RoutinePool. A routine can end
 * by running out, by losing its object or by losing its scene, and the reusable kinds must hear of
 * it exactly once.
 */
using AmmoRush.Engine.Time;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Core;

public class SequenceTests
{
    sealed class Runner : Component
    {
        public readonly List<string> Steps = new();

        /// <summary>
        /// Logs once before the wait and once after it, so one entry in Steps means still waiting
        /// and two mean finished.
        /// </summary>
        public IEnumerator<Wait> Routine(float wait)
        {
            Steps.Add($"start@{Time.FrameCount}");
            yield return Wait.For(wait);
            Steps.Add($"resumed@{Time.FrameCount}:{Time.GameTime:F4}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_starting_call()
    {
        using var game = new TestRuntime();
        var runner = game.NewScene().CreateObject("r").AddComponent<Runner>();
        game.Step(3);
        runner.StartSequence(runner.Routine(1f));
        // No frame is stepped after the start, so the entry for frame 3 can only have been written
        // inside StartSequence.
        Assert.Equal(new[] { "start@3" }, runner.Steps);
    }

    [Theory]
    [InlineData(0f, 1)]      // a wait of zero resumes in the next frame
    [InlineData(-2f, 1)]     // so does a negative one
    [InlineData(0.5f, 30)]   // 30 frames of 1/60 s reach 0.5 s
    [InlineData(0.51f, 31)]
    public void A_wait_resumes_in_the_first_later_frame_whose_time_has_come(float wait, int framesLater)
    {
        using var game = new TestRuntime();
        var runner = game.NewScene().CreateObject("r").AddComponent<Runner>();
        game.Step(); // frame 1
        runner.StartSequence(runner.Routine(wait));
        // Stops one frame short to show that nothing resumes early. For a wait of 0.5 s that is 29
        // frames, and the 30th brings "resumed@31", as the start was in frame 1. At 0.51 s, 30
        // frames give only 0.5 s, so a 31st is needed.
        game.Step(framesLater - 1);
        Assert.Single(runner.Steps);
        game.Step();
        Assert.Equal(2, runner.Steps.Count);
        Assert.StartsWith($"resumed@{1 + framesLater}:", runner.Steps[1]);
    }

    [Fact]
    public void A_sequence_survives_deactivation_but_ends_with_its_object()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var a = scene.CreateObject("a").AddComponent<Runner>();
        var b = scene.CreateObject("b").AddComponent<Runner>();
        a.StartSequence(a.Routine(0.1f));
        b.StartSequence(b.Routine(0.1f));
        a.Object.SetActive(false);
        scene.Destroy(b.Object);
        // Ten frames are about 0.17 s, well past the 0.1 s wait, so a single entry for b means its
        // sequence ended and is not just late.
        game.Step(10);
        Assert.Equal(2, a.Steps.Count);
        Assert.Single(b.Steps);
    }

    [Fact]
    public void Game_time_stands_still_while_paused_and_a_long_hitch_counts_a_third_of_a_second()
    {
        using var game = new TestRuntime();
        game.NewScene();
        game.Runtime.Step(5f);
        // The 5 s step is cut to a third of a second, so one long frame cannot carry the game far
        // ahead.
        Assert.Equal(1f / 3f, game.Runtime.Clock.DeltaTime, 6);
        game.Runtime.Paused = true;
        game.Runtime.Step(1f / 60f);
        Assert.Equal(1f / 3f, game.Runtime.Clock.GameTime, 6);
        // The paused step adds neither time nor a frame, so the count stays at the one hitch
        // frame.
        Assert.Equal(1, game.Runtime.Clock.FrameCount);
    }

    /// <summary>A routine of two waits that counts how often it is told its sequence ended.</summary>
    sealed class Counted : IReusableRoutine
    {
        public int Steps, Ends;
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Three calls count and hand out a zero wait each; the fourth returns false without
            // counting. A full run therefore leaves Steps at 3.
            if (Steps == 3) return false;
            Steps++;
            Current = Wait.For(0f);
            return true;
        }

        public void Ended() => Ends++;
        /// <summary>
        /// Ends is kept, so it adds up over both runs of the routine and the second check expects
        /// 2.
        /// </summary>
        public void Reset() => Steps = 0;
        public void Dispose() { }
    }

    /// <summary>
    /// RunsOut has no case in the tests' switches, since nothing is done to the routine and it just
    /// finishes.
    /// </summary>
    public enum Ending { RunsOut, ObjectDestroyed, ObjectDestroyedWhileAnotherRuns, SceneEnds }

    [Theory]
    [InlineData(Ending.RunsOut, 3)]
    [InlineData(Ending.ObjectDestroyed, 2)] // the object goes at the end of the next frame, after one more step
    [InlineData(Ending.ObjectDestroyedWhileAnotherRuns, 2)]
    [InlineData(Ending.SceneEnds, 1)]
    public void A_reusable_routine_is_told_once_that_its_sequence_ended_and_can_run_again(Ending ending, int steps)
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var a = scene.CreateObject("a").AddComponent<Runner>();
        var other = scene.CreateObject("b").AddComponent<Runner>();
        var routine = new Counted();
        // The first step runs in this call, so Steps is already 1 before the ending is applied.
        // Ending the scene leaves it there, while a destroyed object still gets one step in the
        // next frame and reaches 2.
        a.StartSequence(routine);
        Assert.Equal(0, routine.Ends);
        switch (ending)
        {
            case Ending.ObjectDestroyed: scene.Destroy(a.Object); break;
            case Ending.ObjectDestroyedWhileAnotherRuns:
                // A second live sequence in the same scene shows that ending one leaves its
                // neighbour running to its end.
                other.StartSequence(other.Routine(0.1f));
                scene.Destroy(a.Object);
                break;
            case Ending.SceneEnds: game.NewScene(); break;
        }
        game.Step(10);
        Assert.Equal((steps, 1), (routine.Steps, routine.Ends));
        if (ending == Ending.ObjectDestroyedWhileAnotherRuns) Assert.Equal(2, other.Steps.Count);

        // Started again on a live component, it runs in full; the ended record it ran in is not resumed twice.
        var c = game.Runtime.Scene!.CreateObject("c").AddComponent<Runner>();
        routine.Reset();
        c.StartSequence(routine);
        // A second sequence started right after the reused routine must run on its own; its two
        // entries and the routine's exact counts show that neither was stepped for the other.
        c.StartSequence(c.Routine(0f));
        game.Step(10);
        Assert.Equal((3, 2), (routine.Steps, routine.Ends));
        Assert.Equal(2, c.Steps.Count);
    }

    /// <summary>Three steps written as numbered steps, logged into a list: waits of 0.1 s, 0 s and 0.5 s.</summary>
    sealed class Stepped(List<string> log) : SteppedRoutine
    {
        public string Name = "";
        public int Cleared;

        /// <summary>
        /// Gets the number of the step to run and returns the wait before the next one, or null to
        /// end. Steps 0 to 3 each log an entry, so a full run writes four.
        /// </summary>
        protected override Wait? Step(int step)
        {
            log.Add($"{Name}{step}@{Engine.Ambient.Current!.Clock.FrameCount}");
            return step switch { 0 => Wait.For(0.1f), 1 => Wait.For(0f), 2 => Wait.For(0.5f), _ => null };
        }

        /// <summary>
        /// Counts the clean-up calls, of which the test expects one for each time the routine ends.
        /// </summary>
        protected override void Clear() => Cleared++;
    }

    /// <summary>
    /// The yardstick for Stepped: the same waits and log format written as an iterator. The two
    /// must be changed together, as the test compares their logs entry by entry.
    /// </summary>
    static IEnumerator<Wait> Iterated(List<string> log, string name)
    {
        log.Add($"{name}0@{Engine.Ambient.Current!.Clock.FrameCount}");
        yield return Wait.For(0.1f);
        log.Add($"{name}1@{Engine.Ambient.Current!.Clock.FrameCount}");
        yield return Wait.For(0f);
        log.Add($"{name}2@{Engine.Ambient.Current!.Clock.FrameCount}");
        yield return Wait.For(0.5f);
        log.Add($"{name}3@{Engine.Ambient.Current!.Clock.FrameCount}");
    }

    [Theory]
    [InlineData(Ending.RunsOut, 4)]
    [InlineData(Ending.ObjectDestroyed, 1)] // gone at the end of the frame it started in, before its first wait is over
    [InlineData(Ending.SceneEnds, 1)]
    public void A_stepped_routine_runs_as_its_iterator_would_and_goes_back_to_its_pool_once_however_it_ends(Ending ending, int steps)
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var a = scene.CreateObject("a").AddComponent<Runner>();
        var b = scene.CreateObject("b").AddComponent<Runner>();
        var stepped = new List<string>();
        var iterated = new List<string>();
        // The last argument has one routine made ahead, which the free count of 1 confirms.
        var pool = new RoutinePool<Stepped>(() => new Stepped(stepped), 1);
        Assert.Equal(1, pool.FreeCount);
        game.Step(2);

        var routine = pool.Take();
        Assert.Equal(0, pool.FreeCount);
        a.StartSequence(routine);
        b.StartSequence(Iterated(iterated, ""));
        switch (ending)
        {
            case Ending.ObjectDestroyed:
                scene.Destroy(a.Object);
                scene.Destroy(b.Object);
                break;
            case Ending.SceneEnds: game.NewScene(); break;
        }
        // One second of frames outlasts the 0.6 s of waits, so a routine left alone has finished
        // by now.
        game.Step(60);
        // Entries carry frame numbers, so equal logs mean equal timing and not only the same order
        // of steps.
        Assert.Equal(iterated, stepped);
        Assert.Equal(steps, stepped.Count);
        // A free count of 2 here would mean that the one routine had been given back twice and
        // could be handed to two users at once.
        Assert.Equal((1, 1), (pool.FreeCount, routine.Cleared));

        // Taken again it starts from its first step; two at once make a second one, kept as well.
        stepped.Clear();
        iterated.Clear();
        var c = game.Runtime.Scene!.CreateObject("c").AddComponent<Runner>();
        var first = pool.Take();
        var second = pool.Take();
        Assert.Same(routine, first);
        Assert.NotSame(first, second);
        // Names are set before the start because the first step logs inside StartSequence.
        first.Name = "x";
        second.Name = "y";
        c.StartSequence(first);
        c.StartSequence(second);
        // Started in the same x, y order as the stepped pair, so entries falling in the same frame
        // line up in both logs.
        c.StartSequence(Iterated(iterated, "x"));
        c.StartSequence(Iterated(iterated, "y"));
        game.Step(60);
        Assert.Equal(iterated, stepped);
        Assert.Equal(8, stepped.Count);
        // The pool was made with one routine but keeps both, so it grows to the number in use at
        // once.
        Assert.Equal(2, pool.FreeCount);
    }
}
