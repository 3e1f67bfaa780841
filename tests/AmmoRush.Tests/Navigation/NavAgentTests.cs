/*
 * Checks how an agent turns a requested destination into a path and walks it, one simulated frame
 * at a time. The tests build a fresh runtime, place an agent in a new scene, set a destination and
 * step frames before reading its state. A request stays pending until the game steps, so the
 * checks depend on where the steps fall between request and assertion. Positions and distances are
 * picked to give round path lengths, which lets elapsed frames be turned into expected travel at
 * 60 frames per second.
 */
using System.Numerics;
using AmmoRush.Engine.Navigation;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>Asks for a destination in its first per-frame step and notes what the agent says in each later one.</summary>
    sealed class Requester : Component
    {
        public NavAgent? Agent;
        public Vector3 Target;
        public readonly List<(bool Pending, bool HasPath, float Remaining)> Seen = new();
        [Authored] bool _asked;

        protected internal override void OnFrame()
        {
            if (!_asked)
            {
                Agent!.SetDestination(Target);
                _asked = true;
                // Returning here keeps the asking frame out of the record, so Seen[0] describes
                // the frame after the request.
                return;
            }
            Seen.Add((Agent!.PathPending, Agent.HasPath, Agent.RemainingDistance));
        }
    }

    static NavAgent Agent(TestRuntime game, Vector3 position, float speed = 2f, float stopping = 0f)
    {
        var obj = game.Scene.CreateObject("agent");
        obj.Node.Position = position;
        var agent = new NavAgent { Speed = speed, StoppingDistance = stopping };
        obj.AddComponent(agent);
        return agent;
    }

    [Fact]
    public void A_destination_set_in_a_frame_is_pending_through_the_next_frame()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var agent = Agent(game, Vector3.Zero);
        var requester = new Requester { Agent = agent, Target = new Vector3(0f, 0f, 10f) };
        game.Scene.CreateObject("brain").AddComponent(requester);

        // Three frames give one request and two records: the first still pending, the second with
        // a path.
        game.Step(3);

        Assert.Equal((true, false, 0f), requester.Seen[0]);
        Assert.False(requester.Seen[1].Pending);
        Assert.True(requester.Seen[1].HasPath);
        Assert.InRange(requester.Seen[1].Remaining, 9.9f, 10f);
    }

    [Fact]
    public void A_destination_set_between_frames_is_worked_out_in_the_next_step()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var agent = Agent(game, Vector3.Zero, speed: 6f);
        game.Step();

        // The offsets 3 and 4 make a straight route of exactly 5 units from the origin.
        agent.SetDestination(new Vector3(3f, 0f, 4f));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(new Vector3(3f, 0f, 4f), agent.Destination);

        game.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(5f - 0.1f, agent.RemainingDistance, 4); // it walked a frame at 6 units per second
    }

    [Fact]
    public void Without_a_path_nothing_moves_and_the_remaining_distance_is_zero()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var agent = Agent(game, new Vector3(1f, 0f, 1f));
        game.Step(5);
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        agent.SetDestination(new Vector3(20f, 0f, 1f));
        // The target is 19 units away and ten frames at speed 2 cover about a third of a unit, so
        // the path is reset in the middle of a walk.
        game.Step(10);
        Assert.True(agent.Velocity.X > 0f);
        agent.ResetPath();
        var at = agent.Node.Position;
        game.Step(10);

        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(at, agent.Node.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void The_agent_arrives_within_stopping_distance_and_keeps_its_path(float stopping)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var agent = Agent(game, new Vector3(0f, 1.5f, 0f), speed: 3f, stopping: stopping);
        var destination = new Vector3(6f, 0f, 8f);
        agent.SetDestination(destination);

        int frames = 0;
        // The first step stands outside the loop because velocity is zero until the agent starts
        // walking, and the loop would otherwise end at once. The cap of 1000 frames turns an agent
        // that does not arrive into a failed time check instead of a hang.
        game.Step();
        while (agent.Velocity != Vector3.Zero && frames++ < 1000) game.Step();

        // Over the ground the route is 10 units, from the offsets 6 and 8, and the start height of
        // 1.5 does not count. With a stopping distance of 2.5 that leaves 7.5 units, or 2.5
        // seconds at speed 3.
        float expectedSeconds = (10f - stopping) / 3f;
        Assert.InRange(frames / 60f, expectedSeconds - 0.05f, expectedSeconds + 0.05f);
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.InRange(agent.RemainingDistance, 0f, stopping + 1e-4f);
        // The last step may carry the agent past the radius by up to one frame of travel, 3 / 60 =
        // 0.05 units. For a radius of 1 the range is therefore about 0.95 to 1; for 0 the lower
        // bound is negative and the check above is the tighter one.
        Assert.InRange(agent.RemainingDistance, stopping - 3f / 60f - 1e-4f, stopping + 1e-4f); // it stopped on reaching the radius
        Assert.Equal(1.5f, agent.Node.Position.Y); // the ground plane: height kept

        var at = agent.Node.Position;
        game.Step(30);
        Assert.Equal(at, agent.Node.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Walking_goes_at_speed_across_the_ground_and_faces_the_way()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var agent = Agent(game, Vector3.Zero, speed: 4f);
        // The target is 10 units up as well as 30 across, so any climb would show in the velocity
        // and in the final height.
        agent.SetDestination(new Vector3(-30f, 10f, 0f));

        game.Step(2);

        Assert.Equal(new Vector3(-4f, 0f, 0f), agent.Velocity);
        Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), agent.Node.Forward) < 1e-5f);
        Assert.Equal(0f, agent.Node.Position.Y);
    }

    [Fact]
    public void A_stopped_agent_holds_still_and_keeps_its_path()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var agent = Agent(game, Vector3.Zero);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        game.Step(10);

        agent.IsStopped = true;
        // The position is taken after the flag is set but before any step, so even a single frame
        // of drift would fail the comparison.
        var at = agent.Node.Position;
        game.Step(10);
        Assert.Equal(at, agent.Node.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        game.Step();
        // No new destination is given: the path kept through the stop is what carries the agent
        // on.
        Assert.True(agent.Node.Position.Z > at.Z);
    }
}
