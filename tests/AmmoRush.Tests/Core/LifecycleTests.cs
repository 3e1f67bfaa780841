/*
 * Pins down when components get their lifecycle steps and how scene objects are created, found,
 * spawned, loaded and destroyed. Most tests attach probes that append "label.step" entries to a
 * shared journal, then compare the journal with an expected order after stepping frames or
 * switching objects on and off. Small nested components cover what the journal can't show:
 * references remapped by a spawn, children visible at creation, and a step that throws. Frames run
 * only when a test calls Step, while creation and enabling happen inside the call that makes an
 * object active.
 */
using System.Numerics;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The caller owns the returned runtime and has to dispose it. The scene is loaded before the
    /// journal exists, so the journal starts empty.
    /// </summary>
    static (TestRuntime Game, List<string> Journal) Setup()
    {
        var game = new TestRuntime();
        game.NewScene();
        return (game, new List<string>());
    }

    /// <summary>
    /// Journal and label are set before the component is added, because on an active object the
    /// created and enabled steps run inside AddComponent and already write to the journal.
    /// </summary>
    static Probe AddProbe(SceneObject obj, List<string> journal, string label)
    {
        var p = new Probe { Journal = journal, Label = label };
        obj.AddComponent(p);
        return p;
    }

    [Fact]
    public void Steps_come_in_lifecycle_order_and_first_frame_precedes_per_frame()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var obj = game.Scene.CreateObject("a");
        AddProbe(obj, journal, "a");
        Assert.Equal(new[] { "a.created", "a.enabled" }, journal);

        game.Step(2);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.first", "a.frame", "a.frame" }, journal);

        game.Scene.Destroy(obj);
        Assert.True(obj.IsAlive); // destruction waits for the end of the frame
        game.Step();
        Assert.False(obj.IsAlive);
        // Skips the five entries checked above. The doomed object still gets its frame step in the
        // frame at whose end it is disabled and destroyed.
        Assert.Equal(new[] { "a.frame", "a.disabled", "a.destroyed" }, journal.Skip(5));
    }

    [Fact]
    public void Component_on_an_inactive_object_is_created_only_when_it_becomes_active()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var parent = game.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = game.Scene.CreateObject("child", parent.Node);
        // The child is not switched off itself; its inactive parent alone holds back the probe's
        // creation.
        AddProbe(child, journal, "c");
        game.Step(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, journal);
        parent.SetActive(false);
        parent.SetActive(true);
        // Creation happens once: the second activation adds only an enabled entry.
        Assert.Equal(new[] { "c.created", "c.enabled", "c.disabled", "c.enabled" }, journal);
    }

    [Fact]
    public void Disabled_component_gets_no_frame_steps_and_enable_steps_only_on_real_changes()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var obj = game.Scene.CreateObject("a");
        var p = AddProbe(obj, journal, "a");
        p.Enabled = false;
        // Repeats the same value on purpose: the journal must show a single disabled entry.
        p.Enabled = false;
        game.Step(2);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.disabled" }, journal);
        p.Enabled = true;
        game.Step();
        // The first-frame step had not run before the probe was disabled, so it comes after the
        // second enabling, in the first frame the probe takes part in.
        Assert.Equal(new[] { "a.created", "a.enabled", "a.disabled", "a.enabled", "a.first", "a.frame" }, journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_delayed_destruction_waits_for_its_time()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var parent = game.Scene.CreateObject("p");
        var child = game.Scene.CreateObject("c", parent.Node);
        AddProbe(child, journal, "c");
        game.Scene.Destroy(parent, delay: 0.5f);
        game.Step(29); // 29/60 s < 0.5 s
        Assert.True(child.IsAlive);
        // Brings the total to 31 frames, about 0.517 s. Passing 0.5 s by a whole frame keeps the
        // check clear of rounding at exactly 30 frames.
        game.Step(2);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Contains("c.destroyed", journal);
        Assert.Empty(game.Scene.Roots);
    }

    [Fact]
    public void Loading_a_scene_destroys_every_object_of_the_previous_one_but_keeps_the_store()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var obj = game.Scene.CreateObject("old");
        AddProbe(obj, journal, "old");
        game.Store.SetInt("kept", 7);
        // Kept in a local because game.Scene refers to the new scene after the next call.
        var first = game.Scene;
        game.NewScene("Next");
        Assert.False(obj.IsAlive);
        Assert.True(first.IsUnloaded);
        Assert.Contains("old.destroyed", journal);
        Assert.Null(game.Scene.Find<Probe>());
        Assert.Equal(7, game.Store.GetInt("kept"));
    }

    [Fact]
    public void Find_looks_at_active_objects_depth_first_and_matches_subclasses()
    {
        var (game, _) = Setup();
        using var __ = game;
        var a = game.Scene.CreateObject("a");
        var hidden = game.Scene.CreateObject("hidden", a.Node);
        hidden.AddComponent<Probe>().Label = "hidden";
        hidden.SetActive(false);
        var b = game.Scene.CreateObject("b", a.Node);
        b.AddComponent<SubProbe>().Label = "b";
        game.Scene.CreateObject("c").AddComponent<Probe>().Label = "c";

        // Depth first, "hidden" comes before "b" but is inactive and skipped, and "b" under the
        // first root comes before the later root "c". It also shows that a search for Probe
        // accepts a SubProbe.
        Assert.Equal("b", game.Scene.Find<Probe>()!.Label);
        var all = new List<Probe>();
        game.Scene.FindAll(all, includeInactive: true);
        Assert.Equal(new[] { "hidden", "b", "c" }, all.Select(p => p.Label));
    }

    public class SubProbe : Probe { }

    [Fact]
    public void A_spawned_copy_gets_its_own_parts_and_keeps_outside_references()
    {
        var (game, _) = Setup();
        using var __ = game;
        var outside = game.Scene.CreateObject("outside");
        // Built with new rather than through the scene, so template and muzzle stay outside it and
        // get no lifecycle steps.
        var template = new SceneObject("Gun");
        var muzzle = new SceneObject("Muzzle");
        muzzle.Node.SetParent(template.Node, keepWorldPose: false);
        muzzle.Node.LocalPosition = new Vector3(0, 0, 1);
        var holder = template.AddComponent<RefHolder>();
        holder.Part = muzzle;
        holder.PartNode = muzzle.Node;
        holder.Outside = outside;
        holder.Parts = new List<SceneObject> { muzzle, outside };
        holder.Numbers = new List<int> { 1, 2 };

        var copy1 = game.Scene.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var copy2 = game.Scene.Spawn(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        var h1 = copy1.GetComponent<RefHolder>()!;
        var h2 = copy2.GetComponent<RefHolder>()!;

        // References to objects within the template must point to the matching object in the copy,
        // while those to objects outside it stay as they are. The same holds for list elements: of
        // { muzzle, outside }, only the first is replaced.
        Assert.Same(copy1.Node.GetChild(0).Object, h1.Part);
        Assert.Same(copy1.Node.GetChild(0), h1.PartNode);
        Assert.NotSame(h1.Part, h2.Part);
        Assert.Same(outside, h1.Outside);
        Assert.Same(h1.Part, h1.Parts![0]);
        Assert.Same(outside, h1.Parts[1]);
        Assert.NotSame(h1.Numbers, h2.Numbers);
        // The spawn position (5, 0, 0) plus the muzzle's local offset (0, 0, 1).
        Assert.Equal(new Vector3(5, 0, 1), h1.Part!.Node.Position);
        Assert.True(h1.CreatedInsideSpawn);
        Assert.Null(template.Scene); // the template itself never becomes live
    }

    public class RefHolder : Component
    {
        [Authored] public SceneObject? Part;
        [Authored] public Node? PartNode;
        [Authored] public SceneObject? Outside;
        [Authored] public List<SceneObject>? Parts;
        [Authored] public List<int>? Numbers;
        /// <summary>
        /// Not authored, and false on the template, which is never created. A true value on a copy
        /// therefore comes from the copy's own OnCreated, run before Spawn returned.
        /// </summary>
        public bool CreatedInsideSpawn;
        protected internal override void OnCreated() => CreatedInsideSpawn = true;
    }

    [Fact]
    public void Early_types_are_created_before_the_rest_of_a_loaded_scene()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var roots = new List<SceneObject>();
        var plain = new SceneObject("plain");
        plain.AddComponent(new Probe { Journal = journal, Label = "plain" });
        var early = new SceneObject("early");
        early.AddComponent(new EarlyProbe { Journal = journal, Label = "early" });
        // The plain object goes first in the list, so creation in list order would fail the check.
        roots.Add(plain);
        roots.Add(early);
        game.Scene.Populate(roots);
        Assert.Equal(new[] { "early.created", "early.enabled", "plain.created", "plain.enabled" }, journal);
    }

    [CreateEarly]
    public class EarlyProbe : Probe { }

    [Fact]
    public void A_component_error_is_logged_and_the_frame_goes_on_when_not_rethrown()
    {
        var game = new TestRuntime();
        // Shares the test runtime's log, so the error can be looked up in game.Captured. The
        // thrower is added before the good probe, whose frame entry then shows that the frame went
        // on after the exception.
        var runtime = new AmmoRush.Engine.Runtime(new AmmoRush.Engine.RuntimeOptions { Screen = AmmoRush.Game.GameScreen.Create(), Assets = game.Runtime.Assets, Store = game.Store, Log = game.Log });
        var scene = runtime.LoadEmptyScene();
        scene.CreateObject("bad").AddComponent<Thrower>();
        var journal = new List<string>();
        scene.CreateObject("good").AddComponent(new Probe { Journal = journal, Label = "g" });
        runtime.Step(TestRuntime.Frame);
        Assert.Contains("g.frame", journal);
        Assert.Equal(1, runtime.ComponentErrorCount);
        Assert.Contains(game.Captured.Entries, e => e.Level == AmmoRush.Engine.Logging.LogLevel.Error && e.Message.Contains("boom"));
    }

    public class Thrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_creation_step_inside_a_spawn_or_an_activation_already_sees_its_children_active()
    {
        var (game, _) = Setup();
        using var __ = game;
        var template = new SceneObject("Character");
        template.AddComponent<ChildCounter>();
        var model = new SceneObject("Model");
        model.Node.SetParent(template.Node);
        model.AddComponent<Probe>();

        var copy = game.Scene.Spawn(template, Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal(1, copy.GetComponent<ChildCounter>()!.FoundAtCreation);

        var parked = game.Scene.Spawn(template, Vector3.Zero, System.Numerics.Quaternion.Identity);
        parked.SetActive(false);
        var late = new SceneObject("Late");
        // Must be inactive before Populate; otherwise the counter would be created there, before
        // its child exists, and would count 0 instead of 1.
        late.SetActive(false);
        late.AddComponent<ChildCounter>();
        game.Scene.Populate(new[] { late });
        var lateModel = game.Scene.CreateObject("Model", late.Node);
        lateModel.AddComponent<Probe>();
        late.SetActive(true);
        Assert.Equal(1, late.GetComponent<ChildCounter>()!.FoundAtCreation);
    }

    public class ChildCounter : Component
    {
        /// <summary>
        /// Starts at -1 to tell "OnCreated never ran" from "ran and found no active child", which
        /// is 0.
        /// </summary>
        public int FoundAtCreation = -1;
        protected internal override void OnCreated()
        {
            var found = new List<Probe>();
            Object.GetComponentsInChildren(found, includeInactive: false);
            FoundAtCreation = found.Count;
        }
    }

    /// <summary>
    /// Lower orders run earlier; a probe without the attribute falls between -5 and 5.
    /// </summary>
    [FrameOrder(-5)] sealed class EarlyStepProbe : Probe { }
    [FrameOrder(5)] sealed class LateStepProbe : Probe { }

    [Fact]
    public void Per_frame_steps_run_by_frame_order_then_by_first_frame_also_for_components_that_come_later()
    {
        var (game, journal) = Setup();
        using var _ = game;
        var obj = game.Scene.CreateObject("a");
        // Added first yet expected last, so the frame order must outrank the order of adding.
        obj.AddComponent(new LateStepProbe { Journal = journal, Label = "late" });
        AddProbe(obj, journal, "plain1");
        obj.AddComponent(new EarlyStepProbe { Journal = journal, Label = "early1" });
        AddProbe(obj, journal, "plain2");
        game.Step();
        // Drops the created, enabled and first-frame entries, leaving the next step to record
        // per-frame entries only.
        journal.Clear();
        game.Step();
        Assert.Equal(new[] { "early1.frame", "plain1.frame", "plain2.frame", "late.frame" }, journal);

        // Added in a later frame, each joins the end of its own order, not of the whole list.
        obj.AddComponent(new EarlyStepProbe { Journal = journal, Label = "early2" });
        AddProbe(obj, journal, "plain3");
        game.Step();
        journal.Clear();
        game.Step();
        Assert.Equal(new[] { "early1.frame", "early2.frame", "plain1.frame", "plain2.frame", "plain3.frame", "late.frame" }, journal);
    }
}
