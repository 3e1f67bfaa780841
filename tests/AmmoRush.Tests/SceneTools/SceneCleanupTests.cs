/*
 * Checks that SceneCleanup destroys the objects on its list, in list order, and empties the list
 * once an object with the right tag enters its trigger volume. The Fixture places the volume at
 * the origin and gives each listed object a probe that writes to a shared Journal. PassThrough
 * sends a tagged sphere in and out, and Destroyed picks the destructions out of the journal in the
 * order they happened.
 */
using System.Numerics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Physics;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.SceneTools;

public class SceneCleanupTests
{
    /// <summary>A trigger volume at the origin with the clean-up, and three objects (C, A, B) on its list whose destruction is journalled.</summary>
    sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            World = new PhysicsFixture();
            Cleanup = new SceneCleanup { _tagToCheck = "Player" };
            World.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Object.AddComponent(Cleanup);
            // The names are deliberately out of alphabetical order, so list order can be told from
            // sorted order.
            foreach (var name in new[] { "C", "A", "B" })
            {
                // Far outside the volume and off the runner's path, which ends at z = 10.
                var obj = World.Object(name, new Vector3(0, 0, 20));
                obj.AddComponent(new Probe { Label = name, Journal = Journal });
                Cleanup._objectsToDestroyList.Add(obj);
                // A second set of references, needed because the clean-up empties its own list.
                Listed.Add(obj);
            }
            Bystander = World.Object("Bystander", new Vector3(0, 0, 30));
            World.Step();
            // Drops what the probes wrote during set-up, so tests start from an empty journal.
            Journal.Clear();
        }

        public PhysicsFixture World { get; }
        public SceneCleanup Cleanup { get; }
        public List<string> Journal { get; } = new();
        public List<SceneObject> Listed { get; } = new();
        public SceneObject Bystander { get; }

        /// <summary>A sphere with <paramref name="tag"/> moved into the volume, one frame there, then out again.</summary>
        public void PassThrough(string tag)
        {
            var runner = World.Sphere("Runner " + tag, new Vector3(0, 0, -10), 0.3f);
            runner.Object.Tag = tag;
            // One step outside first, so that the next position counts as an entry.
            World.Step();
            runner.Node.Position = Vector3.Zero;
            World.Step();
            runner.Node.Position = new Vector3(0, 0, 10);
            World.Step();
        }

        public List<string> Destroyed => Journal.Where(e => e.EndsWith(".destroyed", StringComparison.Ordinal)).ToList();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_untagged_entry_destroys_nothing_the_first_tagged_one_destroys_the_list_in_order_and_a_second_nothing_more()
    {
        using var f = new Fixture();
        f.PassThrough("Untagged");
        Assert.Empty(f.Destroyed);
        Assert.All(f.Listed, o => Assert.True(o.IsAlive));

        f.PassThrough("Player");
        Assert.Equal(new[] { "C.destroyed", "A.destroyed", "B.destroyed" }, f.Destroyed);
        Assert.All(f.Listed, o => Assert.False(o.IsAlive));
        Assert.Empty(f.Cleanup._objectsToDestroyList);
        Assert.True(f.Bystander.IsAlive);
        // The clean-up's own object survives, so the volume can be entered again below with an
        // empty list.
        Assert.True(f.Cleanup.Object.IsAlive);

        f.Journal.Clear();
        f.PassThrough("Player"); // nothing is left to destroy
        Assert.Empty(f.Destroyed);
        Assert.True(f.Bystander.IsAlive);
    }

    [Fact]
    public void Missing_and_already_destroyed_entries_are_passed_over_and_the_rest_still_go()
    {
        using var f = new Fixture();
        f.World.Scene.Destroy(f.Listed[1]);
        f.World.Step();
        // Removes the entry for A's own destruction, which would otherwise be counted among those
        // made by the clean-up.
        f.Journal.Clear();
        // The null goes to the front, so the clean-up has to get past it to reach anything.
        f.Cleanup._objectsToDestroyList.Insert(0, null);

        f.PassThrough("Player");
        Assert.Equal(new[] { "C.destroyed", "B.destroyed" }, f.Destroyed);
        Assert.Empty(f.Cleanup._objectsToDestroyList);
    }
}
