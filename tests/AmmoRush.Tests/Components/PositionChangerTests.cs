/*
 * Drives a PositionChanger frame by frame in a ComponentWorld and checks where its node stands,
 * which location it heads for and when its event fires. The nested Fixture builds the two
 * locations and the mover, applies a test's own settings, and records each event in Arrivals.
 * Settings must be in place before the first Step, because that is when the mover picks its first
 * target. After that a test only steps the world and reads the node, the target and the recorded
 * arrivals.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;

namespace AmmoRush.Tests.Components;

public class PositionChangerTests
{
    /// <summary>
    /// Both points lie on the x axis, so Position.X alone tells how far the node has come along the
    /// path.
    /// </summary>
    static readonly Vector3 StartPoint = new(0, 0, 0);
    static readonly Vector3 EndPoint = new(10, 0, 0);

    /// <summary>A mover between "Start" at the origin and "End" at x = 10, with fixed speed and rest unless told otherwise.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Speed and rest each fill both ends of their range, so the random draw can give only that
        /// value and frame counts can be worked out: 60 units a second at 1/60 s a frame is one
        /// unit a frame.
        /// </summary>
        public Fixture(float speed = 60f, float rest = 0f, Vector3? at = null, Action<PositionChanger>? configure = null, int seed = 1)
        {
            World = new ComponentWorld(seed);
            Start = World.Object("Start", StartPoint).Node;
            End = World.Object("End", EndPoint).Node;
            Mover = new PositionChanger
            {
                _startingLocation = Start,
                _endLocation = End,
                _moveSpeedRange = new MinMaxFloat { Min = speed, Max = speed },
                _restDurationRange = new MinMaxFloat { Min = rest, Max = rest },
            };
            // Runs after the defaults are set and before the mover joins the world, so a test can
            // override any field, even a location, and the mover sees it from its first frame.
            configure?.Invoke(Mover);
            Node = World.Add(Mover, "Mover", at ?? StartPoint).Node;
            // The target is read while the event is being raised, so this records the leg already
            // chosen for afterwards. Any target other than Start is written as "end", including a
            // node handed over through SetData.
            Mover.OnPositionReached.AddListener(() => Arrivals.Add((Node.Position, Mover.Target == Start ? "start" : "end")));
        }

        public ComponentWorld World { get; }
        public Node Start { get; }
        public Node End { get; }
        public PositionChanger Mover { get; }
        public Node Node { get; }

        /// <summary>At each event: where the node stood and the target it then had.</summary>
        public List<(Vector3 At, string NextTarget)> Arrivals { get; } = new();

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(60f, 10)]   // one unit a frame: ten frames, the last step landing exactly
    [InlineData(1000f, 1)]  // a step far longer than the way: on the target at once, never past it
    public void A_non_looping_mover_lands_exactly_on_the_end_stays_there_follows_it_and_fires_nothing(float speed, int frames)
    {
        using var f = new Fixture(speed);
        // For the fast case this is Step(0): the node is still at x = 0, and the single step of
        // about 16.7 units that follows must stop at 10.
        f.World.Step(frames - 1);
        Assert.True(f.Node.Position.X < EndPoint.X);
        f.World.Step();
        Assert.Equal(EndPoint, f.Node.Position);
        f.World.Step(30);
        Assert.Equal(EndPoint, f.Node.Position);

        // The shift of 0.5 is shorter than one frame's step at either speed, so a single frame is
        // enough to catch up with the moved location.
        f.End.Position = new Vector3(10, 0, 0.5f);
        f.World.Step();
        Assert.Equal(new Vector3(10, 0, 0.5f), f.Node.Position);
        Assert.Empty(f.Arrivals);
    }

    /// <summary>
    /// Each expected entry reads "where the node stood &gt; target it then had". "end&gt;start" is
    /// an arrival at the end with the start chosen next. With reset the entry is "start&gt;end",
    /// because the node is already back on the start when the listener runs.
    /// </summary>
    [Theory]
    // Ping-pong from the start.
    [InlineData(false, 0f, 0f, "end>start,start>end,end>start")]
    // With reset the node is put back on the start in the arrival frame and keeps heading for the end.
    [InlineData(true, 0f, 0f, "start>end,start>end,start>end")]
    // Placed off the path: the end first, then back and forth between the locations.
    [InlineData(false, 5f, 3f, "end>start,start>end,end>start")]
    [InlineData(true, 5f, 3f, "start>end,start>end,start>end")]
    public void A_looping_mover_fires_once_at_each_arrival_and_chooses_the_next_leg_by_where_it_stands(bool reset, float x, float z, string expected)
    {
        using var f = new Fixture(at: new Vector3(x, 0, z), configure: m => { m._isLooping = true; m._resetOnFinish = reset; });
        f.World.StepUntil(() => f.Arrivals.Count == 3);
        // Positions are matched exactly, which works because a landing puts the node on the
        // location itself. Anywhere else the raw coordinates appear in the text and show up in the
        // failure message.
        var seen = f.Arrivals.Select(a => $"{(a.At == StartPoint ? "start" : a.At == EndPoint ? "end" : a.At.ToString())}>{a.NextTarget}");
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void After_each_arrival_it_rests_and_the_frame_in_which_the_rest_runs_out_still_stands_still()
    {
        // 0.04 s of rest outlasts two frames of 1/60 s and runs out in the third.
        using var f = new Fixture(rest: 0.04f, configure: m => m._isLooping = true);
        int frames = f.World.StepUntil(() => f.Arrivals.Count == 1);
        Assert.Equal(10, frames);
        // The rest goes from 0.04 s to about 0.007 s after two frames and below zero in the third,
        // and the node has to stand still in all three.
        for (int i = 0; i < 3; i++)
        {
            f.World.Step();
            Assert.Equal(EndPoint, f.Node.Position);
        }
        // The fourth frame moves one whole unit, from 10 to 9. The 0.01 s by which the rest ran
        // over is not made up as movement, which would have put the node at 8.4.
        f.World.Step();
        Assert.Equal(9f, f.Node.Position.X, 4);
    }

    [Fact]
    public void Each_arrival_draws_a_fresh_rest_and_a_fresh_speed_from_the_ranges()
    {
        using var f = new Fixture(configure: m =>
        {
            m._isLooping = true;
            m._moveSpeedRange = new MinMaxFloat { Min = 30f, Max = 90f };
            m._restDurationRange = new MinMaxFloat { Min = 0.1f, Max = 0.3f };
        });
        // The first frame has to run before the speed is read, so that the list begins with the
        // speed drawn for the first leg.
        f.World.Step();
        var speeds = new List<float> { f.Mover._currentMoveSpeed };
        var rests = new List<float>();
        int seen = 0;
        while (seen < 6)
        {
            f.World.Step();
            // Values are taken only in the frame of an arrival. Later the rest counts down, and a
            // reading could fall below the 0.1 s minimum although the draw was in range.
            if (f.Arrivals.Count == seen) continue;
            seen = f.Arrivals.Count;
            speeds.Add(f.Mover._currentMoveSpeed);
            rests.Add(f.Mover._currentRestDuration);
        }
        Assert.All(speeds, s => Assert.InRange(s, 30f, 90f));
        Assert.All(rests, r => Assert.InRange(r, 0.1f, 0.3f));
        // Two different values among the seven speeds are enough, so a chance repeat does not fail
        // the test. The world's seed is fixed at 1 by default.
        Assert.True(speeds.Distinct().Count() > 1, "the speed is drawn again after each arrival");
        Assert.True(rests.Distinct().Count() > 1, "the rest is drawn again after each arrival");
    }

    [Fact]
    public void Without_start_activation_it_waits_for_SetEnabled_and_SetEnabled_false_freezes_it_even_mid_rest()
    {
        using var f = new Fixture(rest: 0.5f, configure: m => { m._startActivated = false; m._isLooping = true; });
        f.World.Step(20);
        Assert.Equal(StartPoint, f.Node.Position);
        Assert.False(f.Mover.IsActive);

        f.Mover.SetEnabled(true);
        f.World.StepUntil(() => f.Arrivals.Count == 1);
        // Three frames into a rest of 0.5 s leave about 0.45 s, so the mover is switched off in
        // the middle of the rest.
        f.World.Step(3);
        float restLeft = f.Mover._currentRestDuration;

        f.Mover.SetEnabled(false);
        // Sixty frames are a full second, twice the whole rest. If the countdown went on while
        // disabled, it would have run out here.
        f.World.Step(60);
        Assert.Equal(restLeft, f.Mover._currentRestDuration);
        Assert.Equal(EndPoint, f.Node.Position);

        f.Mover.SetEnabled(true);
        f.World.Step();
        Assert.Equal(restLeft - 1f / 60f, f.Mover._currentRestDuration, 5); // the same rest goes on
        // Waits until the node leaves the end. The single arrival then shows that switching off
        // and on neither raised the event again nor changed the chosen target.
        f.World.StepUntil(() => f.Node.Position != EndPoint);
        Assert.Single(f.Arrivals);
        Assert.Same(f.Start, f.Mover.Target);
    }

    [Fact]
    public void A_random_start_lies_on_the_path_and_with_reset_always_heads_for_the_end()
    {
        var firstTargets = new HashSet<string>();
        for (int seed = 1; seed <= 20; seed++)
        {
            foreach (bool reset in new[] { true, false })
            {
                // Speed 0 keeps the node where the random start put it, so the position read after
                // one frame is the drawn one. The node is placed off the path at y = 5, z = 5, so
                // zeros there prove that it was moved onto the path.
                using var f = new Fixture(speed: 0f, at: new Vector3(0, 5, 5), seed: seed, configure: m =>
                {
                    m._startInRandomPositionInRange = true;
                    m._resetOnFinish = reset;
                });
                f.World.Step();
                var p = f.Node.Position;
                Assert.InRange(p.X, 0f, 10f);
                Assert.Equal(0f, p.Y);
                Assert.Equal(0f, p.Z);
                if (reset) Assert.Same(f.End, f.Mover.Target);
                else firstTargets.Add(f.Mover.Target == f.Start ? "start" : "end");
            }
        }
        // Without reset both targets must turn up over the 20 seeds. Sorting the names makes the
        // comparison independent of which came first.
        Assert.Equal(new[] { "end", "start" }, firstTargets.Order());
    }

    [Fact]
    public void LookAtY_turns_it_upright_towards_each_new_target_before_the_first_frame_and_at_arrivals_only()
    {
        using var f = new Fixture(configure: m => { m._isLooping = true; m._lookAtY = true; });
        // The end is moved before the first frame, so the first turn already has to deal with a
        // target 4 units higher.
        f.End.Position = new Vector3(10, 4, 0); // above the mover: it still turns only about the vertical
        f.World.Step();
        AssertFacing(f.Node, Vector3.UnitX);

        // A turn made by hand serves as a marker: if the mover turned the node during the leg, the
        // 0.3 radians would be lost.
        f.Node.Rotation = Quaternion.CreateFromAxisAngle(Rotations.Up, 0.3f);
        var tilted = f.Node.Rotation;
        f.World.Step(3);
        Assert.Equal(tilted, f.Node.Rotation); // not turned again between arrivals

        f.World.StepUntil(() => f.Arrivals.Count == 1);
        AssertFacing(f.Node, -Vector3.UnitX);
    }

    /// <summary>
    /// Checks up as well as forward, because forward alone would not reveal a node rolled about its
    /// own direction.
    /// </summary>
    static void AssertFacing(Node node, Vector3 direction)
    {
        Assert.True(Vector3.Distance(direction, node.Forward) < 1e-4f, $"forward {node.Forward}");
        Assert.True(Vector3.Distance(Rotations.Up, node.Up) < 1e-4f, $"up {node.Up}");
    }

    [Fact]
    public void SetData_before_the_first_frame_decides_the_first_target_and_later_waits_for_the_next_arrival()
    {
        using var f = new Fixture(speed: 30f, configure: m => m._isLooping = true);
        var farStart = f.World.Object("FarStart", new Vector3(0, 0, -20)).Node;
        var farEnd = f.World.Object("FarEnd", new Vector3(0, 0, 20)).Node;
        // No frame has run yet, so this pair replaces the one from the fixture before the first
        // target is chosen.
        f.Mover.SetData(farStart, farEnd);
        f.World.Step();
        Assert.Same(farEnd, f.Mover.Target);

        // Handed over in the middle of a leg: the node still has to finish its way to FarEnd, 20
        // units at half a unit a frame, before the new pair counts.
        f.Mover.SetData(f.Start, f.End);
        f.World.Step();
        Assert.Same(farEnd, f.Mover.Target);
        f.World.StepUntil(() => f.Arrivals.Count == 1);
        Assert.Equal(new Vector3(0, 0, 20), f.Arrivals[0].At);
        Assert.Same(f.Start, f.Mover.Target); // the new pair takes over at the arrival
    }

    [Fact]
    public void Without_both_locations_it_does_nothing()
    {
        // Looping is switched on so that the empty arrival list comes from the missing location
        // and not from a mover that would raise no event anyway.
        using var f = new Fixture(configure: m => { m._endLocation = null; m._isLooping = true; });
        f.World.Step(10);
        Assert.Equal(StartPoint, f.Node.Position);
        Assert.Null(f.Mover.Target);
        Assert.Empty(f.Arrivals);
    }
}
