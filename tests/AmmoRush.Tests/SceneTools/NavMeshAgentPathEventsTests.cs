using System.Numerics;
using AmmoRush.Engine.Navigation;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.SceneTools;

public class NavMeshAgentPathEventsTests
{
    /// <summary>
    /// An agent at the origin that covers half a unit per frame and stops within half a unit, so
    /// a destination one unit away is reached in one step; the events of each frame are journalled.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Game = new TestRuntime();
            var scene = Game.NewScene();
            Agent = scene.CreateObject("Agent").AddComponent<NavAgent>();
            Agent.Speed = 30f;
            Agent.StoppingDistance = 0.5f;
            Events = new NavMeshAgentPathEvents { _navAgent = Agent };
            scene.CreateObject("Events").AddComponent(Events);
            Events.PathSetEvent.AddListener(() => _frame.Add("set"));
            Events.PathBecomeUnavailableEvent.AddListener(() => _frame.Add("lost"));
            Events.PathReachedEvent.AddListener(() => _frame.Add("reached"));
        }

        readonly List<string> _frame = new();

        public TestRuntime Game { get; }
        public NavAgent Agent { get; }
        public NavMeshAgentPathEvents Events { get; }

        /// <summary>Steps <paramref name="frames"/> frames; for each, its events joined by "+", or "-" for none.</summary>
        public List<string> Run(int frames)
        {
            var journal = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                _frame.Clear();
                Game.Step();
                journal.Add(_frame.Count == 0 ? "-" : string.Join("+", _frame));
            }
            return journal;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Set_and_lost_fire_once_in_the_frame_of_the_change_and_reached_fires_every_frame_at_the_destination()
    {
        using var f = new Fixture();
        // No path: the remaining distance is 0, within the stopping distance.
        Assert.Equal(new[] { "reached", "reached" }, f.Run(2));

        f.Agent.SetDestination(new Vector3(0, 0, 1));
        // Pending first: nothing. Then the path is there: set, though the agent, already within its
        // stopping distance, still moved in the last step, so it has not reached yet. Then it stands.
        Assert.Equal(new[] { "-", "set", "reached", "reached", "reached" }, f.Run(5));

        f.Agent.SetDestination(new Vector3(0, 0, 1.2f));
        // A new destination while a path is held: pending is quiet, then one step of walking, and no second set.
        Assert.Equal(new[] { "-", "-", "reached" }, f.Run(3));

        f.Agent.ResetPath();
        Assert.Equal(new[] { "lost+reached", "reached", "reached" }, f.Run(3));
    }

    [Fact]
    public void A_walking_agent_and_one_held_short_of_its_destination_do_not_report_reaching_it()
    {
        using var f = new Fixture();
        f.Agent.Speed = 3f;
        f.Agent.SetDestination(new Vector3(0, 0, 5));
        Assert.Equal(new[] { "-", "set", "-", "-" }, f.Run(4));
        f.Agent.IsStopped = true; // standing still, but far from the end
        Assert.Equal(new[] { "-", "-" }, f.Run(2));
    }

    [Fact]
    public void Without_an_agent_nothing_fires()
    {
        using var f = new Fixture();
        f.Events._navAgent = null;
        Assert.Equal(new[] { "-", "-" }, f.Run(2));
        f.Events._navAgent = f.Agent;
        f.Game.Scene.Destroy(f.Agent.Object);
        f.Run(1);
        Assert.Equal(new[] { "-", "-" }, f.Run(2));
    }
}
