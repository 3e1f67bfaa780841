/*
 * Checks two relays that turn something happening in the game into an event: StateEventRelay for
 * entering a game state and TriggerEventRelay for a tagged object touching a volume. Level and
 * Trigger each build a small running setup and return its parts as a tuple; the caller disposes
 * the runtime or world through its scope variable. Each test then attaches a counting listener,
 * makes the change, lets frames run and compares the count.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Framework.Flow;
using AmmoRush.Game;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

public class RelayTests
{
    /// <summary>A level with a state machine (an entry for every state) and a relay watching <paramref name="watched"/>.</summary>
    static (TestRuntime Game, GameManager Machine, StateEventRelay Relay) Level(GameState watched, bool linked)
    {
        var game = new TestRuntime();
        var root = new SceneObject("GameManager");
        var progression = new LevelProgression { _currentData = new LevelProgressionData() };
        root.AddComponent(progression);
        var machine = new GameManager { _levelProgression = progression };
        foreach (var state in Enum.GetValues<GameState>())
            machine._stateConfigurablesList.Add(new StateConfigurables { Type = state, PanelActivationTime = -1f });
        root.AddComponent(machine);
        var relayObj = new SceneObject("Relay");
        // With linked false the relay has no machine set and has to find the one in the scene. The
        // rows below use both ways.
        var relay = new StateEventRelay { _state = watched, _stateMachine = linked ? machine : null };
        relayObj.AddComponent(relay);
        game.NewScene().Populate(new[] { relayObj, root });
        return (game, machine, relay);
    }

    [Theory]
    [InlineData(GameState.Warmup, "", 1, true)]                         // already in force when the relay starts: one entry
    [InlineData(GameState.Gameplay, "", 0, false)]
    [InlineData(GameState.Gameplay, "Gameplay", 1, false)]
    [InlineData(GameState.Gameplay, "Gameplay,Gameplay", 1, true)]     // a request for the state in force is no entry
    [InlineData(GameState.Gameplay, "Gameplay,Paused,Gameplay", 2, false)]
    [InlineData(GameState.Fail, "Gameplay,Fail,Win", 1, true)]
    [InlineData(GameState.Win, "Gameplay,Fail,Win", 0, false)]          // a fail is final: the win never comes
    [InlineData(GameState.Paused, "Paused,Warmup,Paused,Gameplay", 2, true)]
    public void A_state_relay_raises_its_event_once_for_each_entry_into_its_state(GameState watched, string requests, int raised, bool linked)
    {
        var (game, machine, relay) = Level(watched, linked);
        using var scope = game;
        int count = 0;
        // Attached before the first frame, so the entry into a state that is in force from the
        // beginning is counted too, as the Warmup row expects.
        relay.OnStateEntered.AddListener(() => count++);
        game.Step(3);
        foreach (var request in requests.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            machine.SetState(Enum.Parse<GameState>(request), string.Empty);
            // Each request gets frames of its own before the next one. That keeps
            // "Gameplay,Paused,Gameplay" apart as two entries into Gameplay, even for a relay that
            // compares the state once a frame.
            game.Step(3);
        }
        Assert.Equal(raised, count);
    }

    [Fact]
    public void A_state_relay_raises_in_the_frame_after_the_change_at_the_latest()
    {
        var (game, machine, relay) = Level(GameState.Gameplay, linked: false);
        using var scope = game;
        int count = 0;
        relay.OnStateEntered.AddListener(() => count++);
        // Lets the machine and the relay start first, so the change below is a real change and not
        // the starting state.
        game.Step();
        machine.StartGameplay();
        game.Step();
        Assert.Equal(1, count);
    }

    /// <summary>A trigger volume with a relay at z = 5 and a small sphere tagged <paramref name="tag"/> moved by code.</summary>
    static (ComponentWorld World, TriggerEventRelay Relay, Node Mover) Trigger(string tag, bool once)
    {
        var world = new ComponentWorld();
        var volume = world.Object("Pickup", new Vector3(0, 0, 5));
        volume.AddComponent(new BoxCollider { IsTrigger = true });
        // The added component is cast back to its own type, and a failed cast throws here instead
        // of handing a null relay to the test.
        var relay = volume.AddComponent(new TriggerEventRelay { _tag = "Player", _once = once }) as TriggerEventRelay ?? throw new InvalidOperationException();
        var mover = world.Object("Runner");
        mover.Tag = tag;
        mover.AddComponent(new SphereCollider { Radius = 0.4f });
        // One frame passes with the sphere at the origin, well away from the volume, so the first
        // move to z = 5 begins a new contact.
        world.Step();
        return (world, relay, mover.Node);
    }

    [Theory]
    [InlineData("Player", false, 2)]
    [InlineData("Player", true, 1)]
    [InlineData("Enemy", false, 0)]
    public void A_trigger_relay_raises_its_event_when_an_object_of_its_tag_begins_to_touch_it(string tag, bool once, int raised)
    {
        var (world, relay, mover) = Trigger(tag, once);
        using var scope = world;
        int count = 0;
        relay.OnTriggered.AddListener(() => count++);
        // Goes in and out twice. The relay that may repeat counts 2, the once-only relay stops at
        // 1, and the wrong tag never counts.
        for (int pass = 0; pass < 2; pass++)
        {
            mover.Position = new Vector3(0, 0, 5);
            world.Step(3); // staying inside raises nothing more
            // The sphere has to leave, with frames to notice it, or the second pass would be the
            // same contact going on and not a new one.
            mover.Position = Vector3.Zero;
            world.Step(2);
        }
        Assert.Equal(raised, count);
    }
}
