/*
 * Checks how status assets reach a receiver and what a receiver then does with them. The first
 * half drives a trigger volume through Fixture: a sphere is placed in the zone, physics is
 * stepped, and Receiver's journal shows which add and remove calls arrived with which asset. The
 * second half skips the trigger and calls the showcase's StatusRunner directly, measuring the
 * distance and height that a held status produces. Assets come from one static library, so tests
 * in this class share its loaded instances and should treat them as read-only.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Showcase;
using AmmoRush.Tests.Physics;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.SceneTools;

public class StatusTests
{
    /// <summary>
    /// Static because xUnit builds a new StatusTests for each case; the registry and library are
    /// then set up once for the whole class.
    /// </summary>
    static readonly AssetLibrary Shipped = new(GameHarness.AssetsDir, GameTypes.CreateRegistry(), new Log());

    /// <summary>Journals every status call it receives, with the asset passed.</summary>
    sealed class Receiver : Component, IStatusable
    {
        /// <summary>
        /// Kept in call order, so a comparison with an expected list checks order and count
        /// together.
        /// </summary>
        public readonly List<(string Call, StatusBase Status)> Calls = new();
        public void AddStatus(StatusBase status) => Calls.Add(("add", status));
        public void RemoveStatus(StatusBase status) => Calls.Add(("remove", status));
    }

    /// <summary>A status-giving trigger volume at the origin and a sphere that code moves through it.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A null status is accepted and leaves the giver with nothing to hand out. The sphere
        /// starts 10 units from the zone's centre, clear of the box, and the closing step runs
        /// physics once in that state, so a later Enter is a real change from outside to inside.
        /// </summary>
        public Fixture(StatusBase? status)
        {
            World = new PhysicsFixture();
            Giver = new TriggerStatusGiver { _status = status };
            World.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Object.AddComponent(Giver);
            Holder = World.Sphere("Holder", new Vector3(0, 0, -10), 0.3f);
            World.Step();
        }

        public PhysicsFixture World { get; }
        public TriggerStatusGiver Giver { get; }
        public SphereCollider Holder { get; }

        /// <summary>
        /// Moving the node alone notifies nobody; the overlap is only noticed by the physics step
        /// that follows, so the two belong together.
        /// </summary>
        public void Enter() { Holder.Node.Position = Vector3.Zero; World.Step(); }
        /// <summary>
        /// Exits on the far side, at z = 10, again well clear of the box.
        /// </summary>
        public void Leave() { Holder.Node.Position = new Vector3(0, 0, 10); World.Step(); }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Loading the same path twice must yield the same object, and that very object must arrive in
    /// both calls. A receiver can therefore match a removal to its addition by reference, which
    /// would break if the giver passed copies.
    /// </summary>
    [Theory]
    [InlineData("data/statuses/FoceJump", typeof(FoceJumpStatus))]
    [InlineData("data/statuses/Freeze", typeof(FreezeStatus))]
    [InlineData("data/statuses/Slow", typeof(SlowStatus))]
    [InlineData("data/statuses/Speed", typeof(SpeedStatus))]
    public void Each_kind_is_given_on_entry_and_taken_back_on_exit_as_the_one_shared_asset(string path, Type kind)
    {
        var status = Shipped.LoadAsset<StatusBase>(path);
        Assert.IsType(kind, status);
        Assert.Same(status, Shipped.LoadAsset<StatusBase>(path));
        using var f = new Fixture(status);
        var receiver = f.Holder.Object.AddComponent<Receiver>();

        f.Enter();
        f.World.Step(3); // staying inside gives nothing more
        Assert.Equal(new[] { "add" }, receiver.Calls.Select(c => c.Call));
        f.Leave();
        Assert.Equal(new[] { "add", "remove" }, receiver.Calls.Select(c => c.Call));
        Assert.All(receiver.Calls, c => Assert.Same(status, c.Status));
    }

    /// <summary>
    /// Reads the authored values back through the library, so a renamed field or a changed asset
    /// shows up here. The stacking flags matter elsewhere in this class: FoceJump's true value is
    /// what lets the runner hold it twice.
    /// </summary>
    [Fact]
    public void A_freeze_asset_carries_its_duration_and_every_status_its_authored_fields()
    {
        var freeze = Assert.IsType<FreezeStatus>(Shipped.LoadAsset<StatusBase>("data/statuses/Freeze"));
        Assert.Equal(("Freeze", 1.5f, false), (freeze.StatusName, freeze.FreezeDuration, freeze.IsStatusStackable));
        var jump = Shipped.LoadAsset<StatusBase>("data/statuses/FoceJump");
        Assert.Equal(("Jump", 7f, true), (jump.StatusName, jump.StatusAmount, jump.IsStatusStackable));
    }

    public enum Placement { OnParent, OnChild }

    /// <summary>
    /// The receiver is placed one level above or below the sphere's object while the sphere makes
    /// the usual crossing. An empty journal shows that the giver looks for a receiver on the
    /// collider's own object and searches neither up nor down the hierarchy.
    /// </summary>
    [Theory]
    [InlineData(Placement.OnParent)]
    [InlineData(Placement.OnChild)]
    public void A_receiver_beside_the_colliders_own_object_is_not_found(Placement placement)
    {
        using var f = new Fixture(new SpeedStatus());
        Receiver receiver;
        if (placement == Placement.OnParent)
        {
            var parent = f.World.Object("Parent", new Vector3(0, 0, -10));
            f.Holder.Node.SetParent(parent.Node);
            receiver = parent.AddComponent<Receiver>();
        }
        else
        {
            receiver = f.World.Object("Child", new Vector3(0, 0, -10), f.Holder.Node).AddComponent<Receiver>();
        }
        // Runs physics once with the finished hierarchy, while the sphere is still outside, before
        // the crossing begins.
        f.World.Step();
        f.Enter();
        f.Leave();
        Assert.Empty(receiver.Calls);
    }

    /// <summary>
    /// Covers both missing halves. With a status but no receiver the crossing must simply not
    /// throw, hence no assertion in that block; with a receiver but no status the journal must stay
    /// empty, so a null is not passed on.
    /// </summary>
    [Fact]
    public void A_holder_without_a_receiver_and_a_giver_without_a_status_cause_no_call()
    {
        using (var f = new Fixture(new SlowStatus()))
        {
            f.Enter(); // nothing on the holder to call: no error either
            f.Leave();
        }
        using (var f = new Fixture(null))
        {
            var receiver = f.Holder.Object.AddComponent<Receiver>();
            f.Enter();
            f.Leave();
            Assert.Empty(receiver.Calls);
        }
    }

    /// <summary>
    /// Nothing moves here: disabling the collider must count as an exit on the next step. Otherwise
    /// a holder would keep the status of a zone that no longer exists for physics.
    /// </summary>
    [Fact]
    public void A_zone_switched_off_with_the_holder_inside_takes_its_status_back()
    {
        var status = new SlowStatus();
        using var f = new Fixture(status);
        var receiver = f.Holder.Object.AddComponent<Receiver>();
        f.Enter();
        f.Giver.GetComponent<BoxCollider>()!.Enabled = false;
        f.World.Step();
        // The cast fixes the tuple's element type as StatusBase, so that the array's type fits the
        // journal's.
        Assert.Equal(new[] { ("add", (StatusBase)status), ("remove", status) }, receiver.Calls);
    }

    /// <summary>
    /// The showcase's receiver on a long straight run at 2 units a second: how far it gets in the
    /// second it holds a status and in the second after it is taken back.
    /// </summary>
    [Theory]
    [InlineData("data/statuses/Speed", 4f, 2f)]
    [InlineData("data/statuses/Slow", 0.68f, 2f)]
    [InlineData("data/statuses/Freeze", 0f, 1f)]     // frozen 1.5 s from entry, held or not
    [InlineData("data/statuses/FoceJump", 2f, 2f)]   // a jump leaves the pace alone
    public void The_showcase_runner_applies_each_kind_while_held_and_lets_it_expire(string path, float whileHeld, float afterwards)
    {
        var status = Shipped.LoadAsset<StatusBase>(path);
        using var world = new PhysicsFixture();
        var from = world.Object("From", Vector3.Zero);
        // The end point is far out of reach: even the fastest case covers about 4 + 2 units in the
        // two seconds, so turning at the end cannot disturb the distances.
        var to = world.Object("To", new Vector3(100, 0, 0));
        var runner = new StatusRunner { _from = from.Node, _to = to.Node, _speed = 2f };
        world.Object("Runner", Vector3.Zero).AddComponent(runner);
        world.Step();

        // Taken after the first step, so that any ground covered before the status was added is
        // left out.
        float start = runner.Node.Position.X;
        runner.AddStatus(status);
        // The height is sampled on every step because a jump is over by the end of the run;
        // looking only at the final position would miss it.
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            world.Step();
            peak = MathF.Max(peak, runner.Node.Position.Y);
        }
        float held = runner.Node.Position.X;
        runner.RemoveStatus(status);
        Assert.Empty(runner.Held);
        world.Step(60);

        // Sixty steps make one second, so at pace 2 a plain run covers 2 units. Freeze lasts 1.5 s
        // from entry: the first second yields 0, and the next is frozen for 0.5 s and then runs
        // 0.5 s at 2, which gives 1.
        Near.Equal(whileHeld, held - start, 0.05f, "distance while held");
        Near.Equal(afterwards, runner.Node.Position.X - held, 0.05f, "distance afterwards");
        // Works in both directions: the jump must rise above 0.5 and the other kinds must not. The
        // check after it requires the runner to be back at exactly ground height.
        Assert.Equal(status is FoceJumpStatus, peak > 0.5f);
        Assert.Equal(0f, runner.Node.Position.Y);
    }

    /// <summary>
    /// Needs no scene, since only the list of held statuses is examined. Four additions leave three
    /// entries: the second speed is ignored, while jump, authored as stackable, is kept twice in
    /// order of arrival.
    /// </summary>
    [Fact]
    public void The_showcase_runner_holds_a_status_that_does_not_stack_once()
    {
        var speed = Shipped.LoadAsset<StatusBase>("data/statuses/Speed");
        var jump = Shipped.LoadAsset<StatusBase>("data/statuses/FoceJump");
        var runner = new StatusRunner();
        runner.AddStatus(speed);
        runner.AddStatus(speed);
        runner.AddStatus(jump);
        runner.AddStatus(jump);
        Assert.Equal(new[] { speed, jump, jump }, runner.Held);
    }
}
