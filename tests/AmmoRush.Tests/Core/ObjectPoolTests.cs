/*
 * Checks that pooled copies of a template start each life with the template's values and run the
 * same life-cycle steps as new ones. Fixture builds a runtime, a scene with a journal and a
 * two-object template, and gets the pool for it. Tests take a copy, disturb it, give it back and
 * step the game, because a life ends only at the end of a frame; only then can the next Take hand
 * out the same object. ReusableProbe writes its life-cycle calls to the journal, where their order
 * can be compared.
 */
using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Time;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Core;

/// <summary>A copy taken from a pool must live as a freshly spawned copy does, whatever its earlier lives did.</summary>
public class ObjectPoolTests
{
    /// <summary>Where the probes of a scene write their steps; copies find it in their scene.</summary>
    public sealed class Journal : Component
    {
        /// <summary>
        /// Shared by the probes of one scene and read directly by the tests, which clear it between
        /// lives to look at one life alone.
        /// </summary>
        public readonly List<string> Entries = new();
    }

    /// <summary>
    /// Label and Speed are authored, so a reuse restores them from the template. Hits is not, so
    /// only ResetForReuse brings it back to zero; Resets is left standing there because it counts
    /// across lives.
    /// </summary>
    public sealed class ReusableProbe : Component, IReusable
    {
        [Authored] public string Label = "probe";
        [Authored] public float Speed = 1f;

        /// <summary>Run-time state a reuse must clear.</summary>
        public int Hits;

        /// <summary>
        /// Writes nothing when the probe has no scene or the scene has no journal. That keeps the
        /// template and prewarmed copies, which are outside the scene, out of the entries.
        /// </summary>
        void Note(string step) => Scene?.Find<Journal>()?.Entries.Add($"{Label}.{step}");

        /// <summary>How often the pool has reset it (outside the scene, so not in the journal).</summary>
        public int Resets;

        /// <summary>
        /// Must clear the state that no authored field covers, or it would leak into the copy's
        /// next life.
        /// </summary>
        public void ResetForReuse()
        {
            Hits = 0;
            Resets++;
        }

        protected internal override void OnCreated() => Note("created");
        protected internal override void OnEnabled() => Note("enabled");
        protected internal override void OnFirstFrame() => Note("first");
        protected internal override void OnFrame() => Note("frame");
        protected internal override void OnDisabled() => Note("disabled");
        protected internal override void OnDestroyed() => Note("destroyed");
    }

    /// <summary>
    /// Not IReusable, so it serves both as the part that makes a template unfit for pooling and as
    /// a foreign addition to a copy.
    /// </summary>
    public sealed class Plain : Component { }

    /// <summary>A reusable component with one authored field of each kind a copy treats differently.</summary>
    public sealed class WiredProbe : Component, IReusable
    {
        [Authored] public float Speed;
        [Authored] public Vector3 Offset;
        [Authored] public string Label = "";
        [Authored] public List<float> Steps = new();
        /// <summary>
        /// Points at a component inside the template, so a copy must get its own counterpart
        /// instead of the template's part.
        /// </summary>
        [Authored] public ReusableProbe? Part;
        /// <summary>
        /// Points at an object that is not under the template, so a copy must keep the very same
        /// reference.
        /// </summary>
        [Authored] public SceneObject? Outside;

        /// <summary>
        /// Nothing to clear, as all fields here are authored, but the interface is still needed for
        /// the template to be accepted by PoolFor.
        /// </summary>
        public void ResetForReuse() { }
    }

    sealed class Fixture : IDisposable
    {
        public readonly TestRuntime Game = new();
        public readonly List<string> Entries;
        public readonly SceneObject Template;
        public readonly ObjectPool Pool;

        public Fixture(string label = "p")
        {
            // The scene and its journal come first, since probes look the journal up in their
            // scene at the moment they write.
            Game.NewScene();
            Entries = Game.Scene.CreateObject("journal").AddComponent<Journal>().Entries;
            Template = new SceneObject("Shot");
            // A speed of 2 differs from the field's default of 1, so a test can tell a value
            // restored from the template from one merely set back to its default.
            Template.AddComponent(new ReusableProbe { Label = label, Speed = 2f });
            var child = new SceneObject("Model");
            // Away from the origin, so that a child pose restored from the template is
            // distinguishable from a zeroed one.
            child.Node.LocalPosition = new Vector3(0, 1, 0);
            child.AddComponent(new ReusableProbe { Label = label + "-model" });
            child.Node.SetParent(Template.Node, keepWorldPose: false);
            Pool = Game.Scene.PoolFor(Template);
        }

        public Scene Scene => Game.Scene;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_copy_given_back_lives_again_through_every_step_as_a_new_one_does()
    {
        using var f = new Fixture();
        var copy = f.Pool.Take(new Vector3(1, 0, 0), Quaternion.Identity);
        f.Game.Step();
        f.Pool.GiveBack(copy);
        Assert.True(copy.IsAlive, "the life ends at the end of the frame");
        f.Game.Step();
        Assert.False(copy.IsAlive);
        Assert.Equal(1, f.Pool.Available);

        // Drops the first life's entries, so the list below holds the second life only.
        f.Entries.Clear();
        var again = f.Pool.Take(new Vector3(0, 0, 5), Quaternion.Identity);
        Assert.Same(copy, again);
        // Made stays at 1 because the second Take used the returned copy instead of creating
        // another.
        Assert.Equal(1, f.Pool.Made);
        Assert.True(again.IsAlive);
        Assert.Equal(new Vector3(0, 0, 5), again.Node.Position);
        f.Game.Step();
        Assert.Equal(1, again.GetComponent<ReusableProbe>()!.Resets);
        // Parent and child are each created and enabled in turn, parent first. The first-frame
        // calls for both follow, and only then the frame calls for both.
        Assert.Equal(new[]
        {
            "p.created", "p.enabled", "p-model.created", "p-model.enabled",
            "p.first", "p-model.first", "p.frame", "p-model.frame",
        }, f.Entries.Where(e => !e.StartsWith("journal")).ToArray());
    }

    [Fact]
    public void A_reused_copy_has_the_templates_values_poses_and_switches_not_those_its_last_life_left()
    {
        using var f = new Fixture();
        var copy = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        var probe = copy.GetComponent<ReusableProbe>()!;
        var model = copy.Node.GetChild(0);
        probe.Speed = 99f;
        probe.Hits = 7;
        probe.Enabled = false;
        // The child is fetched once and used in both lives, which works because a reuse keeps the
        // same child objects and resets them in place.
        model.LocalPosition = new Vector3(5, 5, 5);
        model.LocalScale = new Vector3(3, 3, 3);
        model.Object.SetActive(false);
        copy.Tag = "Spent";
        // Destroyed through the scene and not given back, yet the copy still returns to its pool,
        // as the same object coming out of Take shows.
        f.Scene.Destroy(copy);
        f.Game.Step();

        var again = f.Pool.Take(new Vector3(0, 0, 2), Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Equal(2f, probe.Speed);
        Assert.Equal(0, probe.Hits);
        Assert.True(probe.Enabled);
        Assert.Equal(new Vector3(0, 1, 0), model.LocalPosition);
        Assert.Equal(Vector3.One, model.LocalScale);
        Assert.True(model.Object.ActiveInHierarchy);
        Assert.Equal("Untagged", again.Tag);
    }

    [Fact]
    public void Nothing_of_a_copys_last_life_reaches_its_next_one()
    {
        using var f = new Fixture();
        var copy = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        var probe = copy.GetComponent<ReusableProbe>()!;
        bool resumed = false;
        IEnumerator<Wait> Later()
        {
            yield return new Wait(0.1f);
            resumed = true;
        }
        probe.StartSequence(Later());
        // A move of 1 s, a wait of 0.1 s and a give-back after 0.5 s are all pending when the life
        // ends. The 60 frames stepped later make 1 s, enough for each of them to show if it had
        // survived.
        copy.Node.MoveTo(new Vector3(0, 0, 100), 1f);
        // A give-back due later, overtaken by an earlier one.
        f.Pool.GiveBack(copy, delay: 0.5f);
        f.Pool.GiveBack(copy);
        f.Game.Step();

        var again = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, again);
        f.Game.Step(60);
        Assert.False(resumed, "the old life's sequence resumed in the new one");
        Assert.Equal(Vector3.Zero, again.Node.Position);
        Assert.True(again.IsAlive, "the old life's delayed give-back ended the new one");
    }

    [Fact]
    public void A_reused_copy_steps_after_those_that_started_before_it_as_a_new_one_would()
    {
        using var f = new Fixture();
        var first = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        // Relabelled after Take to tell the copies apart in the journal. The model probes keep the
        // label p-model, so they look alike there.
        f.Pool.Take(Vector3.Zero, Quaternion.Identity).GetComponent<ReusableProbe>()!.Label = "second";
        f.Game.Step();
        f.Pool.GiveBack(first);
        f.Game.Step();
        var again = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        again.GetComponent<ReusableProbe>()!.Label = "third";
        f.Game.Step();
        // Cleared after the frame in which the third copy started, so that only plain frame calls
        // are compared.
        f.Entries.Clear();
        f.Game.Step();
        // The reused copy was the first one made but now steps last, so its place comes from when
        // its present life started.
        Assert.Equal(new[] { "second.frame", "p-model.frame", "third.frame", "p-model.frame" }, f.Entries);
    }

    [Fact]
    public void A_reused_effect_steps_after_the_effects_that_were_live_before_it()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var template = new SceneObject("Burst");
        template.AddComponent(new ParticleEffect { Looping = true, RateOverTime = 10f, MaxParticles = 4 });
        var pool = scene.PoolFor(template);
        var a = pool.Take(Vector3.Zero, Quaternion.Identity);
        var b = pool.Take(Vector3.Zero, Quaternion.Identity);
        game.Step();
        pool.GiveBack(a);
        game.Step();
        var again = pool.Take(Vector3.Zero, Quaternion.Identity);
        game.Step();
        var order = scene.Particles.Effects.Where(e => e.Registered).Select(e => e.Object).ToArray();
        // Had the reused effect kept its first life's place, it would come before b.
        Assert.Equal(new[] { b, again }, order);
    }

    [Fact]
    public void A_copy_whose_make_up_changed_is_let_go_and_a_new_one_made()
    {
        using var f = new Fixture();
        var copy = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        // The copy no longer has the template's set of components, and resetting values would not
        // remove the extra one.
        copy.AddComponent<Plain>();
        f.Pool.GiveBack(copy);
        f.Game.Step();
        var next = f.Pool.Take(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(copy, next);
        Assert.Null(next.GetComponent<Plain>());
        // Two copies have been created by now, but the one let go is no longer counted.
        Assert.Equal(1, f.Pool.Made);
    }

    [Fact]
    public void Prewarmed_copies_stay_outside_the_scene_until_taken()
    {
        using var f = new Fixture();
        f.Pool.Prewarm(5);
        Assert.Equal(5, f.Pool.Available);
        f.Game.Step();
        // With its dot, "p." matches the root probe's entries only, as the model's begin with
        // "p-model.". The Find below covers probes of either kind.
        Assert.DoesNotContain(f.Entries, e => e.StartsWith("p."));
        Assert.Null(f.Scene.Find<ReusableProbe>());
        // Asking again for the same template must give the same pool, or the prewarmed copies
        // would be out of reach.
        Assert.Same(f.Pool, f.Scene.PoolFor(f.Template));
    }

    [Fact]
    public void Only_reusable_templates_are_pooled_and_only_a_pools_own_copies_go_back_to_it()
    {
        using var f = new Fixture();
        var plain = new SceneObject("Plain");
        new SceneObject("Inside").Node.SetParent(plain.Node);
        // The unfit component sits on a child, so the check has to look through the whole template
        // and not just its root.
        plain.Node.GetChild(0).Object.AddComponent<Plain>();
        var error = Assert.Throws<InvalidOperationException>(() => f.Scene.PoolFor(plain));
        Assert.Contains("Plain", error.Message);

        var stranger = f.Scene.CreateObject("stranger");
        Assert.Throws<ArgumentException>(() => f.Pool.GiveBack(stranger));
        // The refused give-back must have no effect on the object, which stays alive.
        Assert.True(stranger.IsAlive);
    }

    [Fact]
    public void A_copy_of_a_reusable_template_gets_its_values_its_own_lists_and_its_own_parts()
    {
        using var f = new Fixture();
        var outside = f.Scene.CreateObject("target");
        var template = new SceneObject("Wired");
        var part = new SceneObject("Part");
        part.Node.SetParent(template.Node, keepWorldPose: false);
        var probe = new WiredProbe
        {
            Speed = 3.5f,
            Offset = new Vector3(1, 2, 3),
            Label = "wired",
            Steps = new List<float> { 0.25f, 0.5f },
            Part = part.AddComponent<ReusableProbe>(),
            Outside = outside,
        };
        template.AddComponent(probe);
        var pool = f.Scene.PoolFor(template);

        // Runs the same checks on a directly spawned copy and a pooled one, since both ways of
        // copying must treat the fields alike.
        foreach (var copy in new[] { f.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity), pool.Take(Vector3.Zero, Quaternion.Identity) })
        {
            var wired = copy.GetComponent<WiredProbe>()!;
            Assert.Equal((3.5f, new Vector3(1, 2, 3), "wired"), (wired.Speed, wired.Offset, wired.Label));
            Assert.Equal(new[] { 0.25f, 0.5f }, wired.Steps);
            // With a shared list, a change made by one copy would reach the template and the other
            // copies.
            Assert.NotSame(probe.Steps, wired.Steps);
            Assert.Same(copy.Node.GetChild(0).Object.GetComponent<ReusableProbe>(), wired.Part);
            Assert.Same(outside, wired.Outside);
        }
    }
}
