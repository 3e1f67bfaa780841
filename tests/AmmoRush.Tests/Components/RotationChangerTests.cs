using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;

namespace AmmoRush.Tests.Components;

public class RotationChangerTests
{
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Rotations.Up, degrees * MathF.PI / 180f);

    /// <summary>A changer between poses "Start" and "End", on a node turned by <paramref name="nodeYaw"/> degrees.</summary>
    sealed class Fixture : IDisposable
    {
        public Fixture(float speed, bool looping, float startYaw, float endYaw, float nodeYaw = 0f)
        {
            World = new ComponentWorld();
            Start = World.Object("Start").Node;
            Start.Rotation = Yaw(startYaw);
            End = World.Object("End").Node;
            End.Rotation = Yaw(endYaw);
            Changer = new RotationChanger
            {
                _isLooping = looping,
                _startingLocation = Start,
                _endLocation = End,
                _rotationSpeedRange = new MinMaxFloat { Min = speed, Max = speed },
            };
            Node = World.Add(Changer, "Turner").Node;
            Node.Rotation = Yaw(nodeYaw);
            Changer.OnPositionReached.AddListener(() => Arrivals.Add(Node.Rotation));
        }

        public ComponentWorld World { get; }
        public Node Start { get; }
        public Node End { get; }
        public RotationChanger Changer { get; }
        public Node Node { get; }
        public List<Quaternion> Arrivals { get; } = new();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void At_90_degrees_a_second_a_quarter_turn_takes_a_second_of_frames_and_lands_exactly_on_the_pose()
    {
        // Both poses lie a quarter turn from the node, so the random first pick does not matter.
        using var f = new Fixture(speed: 90f, looping: false, startYaw: 90f, endYaw: -90f);
        f.World.Step(59);
        var target = f.Changer.TargetRotation;
        Assert.InRange(Rotations.Angle(f.Node.Rotation, target), 1.4f, 1.6f);

        f.World.Step(2);
        Assert.True(Quaternion.Dot(f.Node.Rotation, target) > 0.9999999f, $"at {f.Node.Rotation}, pose {target}");
        var landed = f.Node.Rotation;
        f.World.Step(60);
        Assert.Equal(landed, f.Node.Rotation);
        Assert.Empty(f.Arrivals);
    }

    [Theory]
    [InlineData(0.25f, 100f, 1)]  // a quarter of a full turn left, stepped by more than it: lands at once
    [InlineData(0.5f, 30f, 6)]    // half a turn at 30 degrees a frame
    [InlineData(350f / 360f, 4f, 3)] // ten degrees the short way, from a quaternion on the far side of the target's sign
    public void The_turn_takes_the_shorter_arc_and_never_overshoots(float turns, float degreesPerFrame, int frames)
    {
        using var f = new Fixture(speed: degreesPerFrame * 60f, looping: false, startYaw: 0f, endYaw: 0f, nodeYaw: turns * 360f);
        var target = Quaternion.Identity;
        for (int i = 1; i < frames; i++)
        {
            float before = Rotations.Angle(f.Node.Rotation, target);
            f.World.Step();
            Assert.InRange(before - Rotations.Angle(f.Node.Rotation, target), degreesPerFrame - 0.01f, degreesPerFrame + 0.01f);
        }
        f.World.Step();
        // The landing is the pose itself, not its negated twin, so a signed comparison sees it too.
        Assert.True(Quaternion.Dot(f.Node.Rotation, target) > 0.999999f, $"at {f.Node.Rotation}");
    }

    [Fact]
    public void A_looping_changer_alternates_and_uses_a_turned_location_only_at_the_next_switch()
    {
        using var f = new Fixture(speed: 900f, looping: true, startYaw: 0f, endYaw: 90f, nodeYaw: 0f);
        // Whatever the first pick, the changer is soon on its way to the end pose.
        f.World.StepUntil(() => Rotations.Angle(f.Changer.TargetRotation, Yaw(90f)) == 0f && Rotations.Angle(f.Node.Rotation, Yaw(90f)) > 20f);
        int before = f.Arrivals.Count;

        f.End.Rotation = Yaw(150f);
        f.World.StepUntil(() => f.Arrivals.Count == before + 1);
        Assert.Equal(0f, Rotations.Angle(f.Arrivals[^1], Yaw(90f)));   // the copied pose, not the turned node
        Assert.Equal(0f, Rotations.Angle(f.Changer.TargetRotation, Yaw(0f)));

        f.World.StepUntil(() => f.Arrivals.Count == before + 2);
        Assert.Equal(0f, Rotations.Angle(f.Arrivals[^1], Yaw(0f)));
        Assert.Equal(0f, Rotations.Angle(f.Changer.TargetRotation, Yaw(150f))); // the turned location, read at the switch
    }

    [Fact]
    public void After_each_arrival_it_rests_before_turning_again()
    {
        using var f = new Fixture(speed: 900f, looping: true, startYaw: 0f, endYaw: 90f, nodeYaw: 45f);
        f.Changer._restDurationRange = new MinMaxFloat { Min = 0.09f, Max = 0.09f };
        f.World.StepUntil(() => f.Arrivals.Count == 1);
        var pose = f.Node.Rotation;
        f.World.Step(6); // 0.09 s outlasts five frames: the sixth only runs the rest out
        Assert.Equal(pose, f.Node.Rotation);
        f.World.Step();
        Assert.InRange(Rotations.Angle(pose, f.Node.Rotation), 14.9f, 15.1f);
    }

    [Fact]
    public void Without_both_locations_it_holds_still()
    {
        using var f = new Fixture(speed: 90f, looping: true, startYaw: 90f, endYaw: -90f, nodeYaw: 10f);
        f.Changer._endLocation = null;
        var pose = f.Node.Rotation;
        f.World.Step(30);
        Assert.Equal(pose, f.Node.Rotation);
        Assert.Empty(f.Arrivals);
    }
}
