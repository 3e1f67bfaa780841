/*
 * Builds a small humanoid of scene nodes and an animator controller to move it, all in code, so
 * that animation tests need no asset files. Humanoid lays out the nodes, and the track paths that
 * Controller uses ("Body", "Body/ArmL") are the same slash-separated names that Limb follows down
 * from the root. Track, Clip and Pose put keys together into clips, and Controller gives each clip
 * a state and a trigger. The rest positions are shared by the node layout and the clips, so the
 * two must change together.
 */
using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Animation;

/// <summary>Builds the humanoid limb layout and small clips and controllers in code.</summary>
public static class Rig
{
    public static readonly Vector3 BodyRest = new(0f, 0.9f, 0f);
    /// <summary>
    /// Relative to Body, not to the root: with Body at rest the arm sits at height 0.9 + 0.55 =
    /// 1.45.
    /// </summary>
    public static readonly Vector3 ArmLRest = new(-0.3f, 0.55f, 0f);

    /// <summary>A root object with the limbs of assets/animation/README.md at their resting positions.</summary>
    public static SceneObject Humanoid(Scene scene, string name = "Hero")
    {
        var root = scene.CreateObject(name);
        var body = Child(scene, root.Node, "Body", BodyRest);
        Child(scene, body, "Head", new Vector3(0f, 0.75f, 0f));
        Child(scene, body, "ArmL", ArmLRest);
        var armR = Child(scene, body, "ArmR", new Vector3(0.3f, 0.55f, 0f));
        Child(scene, armR, "Gun", new Vector3(0f, -0.55f, 0.1f));
        Child(scene, body, "LegL", new Vector3(-0.12f, 0f, 0f));
        Child(scene, body, "LegR", new Vector3(0.12f, 0f, 0f));
        return root;
    }

    static Node Child(Scene scene, Node parent, string name, Vector3 position)
    {
        var node = scene.CreateObject(name, parent).Node;
        node.LocalPosition = position;
        return node;
    }

    public static Node Limb(SceneObject root, string path)
    {
        var node = root.Node;
        // Each name is looked up among the direct children only; a name that is missing makes
        // First throw, and of two children with one name the earlier wins.
        foreach (var name in path.Split('/'))
            node = node.Children.First(c => c.Object.Name == name);
        return node;
    }

    public static LimbTrack Track(string path, (float Time, Vector3 Value)[]? positions = null, (float Time, Vector3 Euler)[]? rotations = null)
    {
        var track = new LimbTrack(path);
        // Null stands for no keys of that kind; keys are added in the order given, with no sorting
        // here.
        foreach (var (t, v) in positions ?? Array.Empty<(float, Vector3)>()) track.Positions.Add(new VectorKey(t, v));
        foreach (var (t, e) in rotations ?? Array.Empty<(float, Vector3)>()) track.Rotations.Add(new VectorKey(t, e));
        return track;
    }

    public static AnimationClip Clip(float length, bool loop, params LimbTrack[] tracks)
    {
        // The length is not worked out from the keys, so callers pass the time of their last key.
        var clip = new AnimationClip { Length = length, Loop = loop };
        clip.Tracks.AddRange(tracks);
        return clip;
    }

    /// <summary>A hold of one pose: the same key at the start and the end.</summary>
    public static AnimationClip Pose(Vector3 bodyPosition, Vector3 armLEuler) => Clip(1f, true,
        Track("Body", positions: new[] { (0f, bodyPosition), (1f, bodyPosition) }),
        Track("Body/ArmL", rotations: new[] { (0f, armLEuler), (1f, armLEuler) }));

    /// <summary>
    /// Idle (the rest pose), Running (arm swing and body bob over a looping second), Crouch (a held
    /// pose), Hit (body only, 0.3 s, then Running), Death (0.5 s, held; only ForceIdle leaves it).
    /// </summary>
    public static AnimatorController Controller(float crossFade)
    {
        var idle = Pose(BodyRest, Vector3.Zero);
        // The first and last keys are equal, so the loop wraps without a jump; the body is highest
        // at 0.5 s, at 0.9 + 0.2 = 1.1.
        var run = Clip(1f, true,
            Track("Body", positions: new[] { (0f, BodyRest), (0.5f, BodyRest + new Vector3(0f, 0.2f, 0f)), (1f, BodyRest) }),
            Track("Body/ArmL", rotations: new[] { (0f, Vector3.Zero), (0.5f, new Vector3(-60f, 0f, 0f)), (1f, Vector3.Zero) }));
        var crouch = Pose(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0f, 90f));
        // No arm track here, so this clip has nothing to say about ArmL.
        var hit = Clip(0.3f, false, Track("Body", rotations: new[] { (0f, Vector3.Zero), (0.3f, new Vector3(-20f, 0f, 0f)) }));
        var death = Clip(0.5f, false, Track("Body",
            positions: new[] { (0f, BodyRest), (0.5f, new Vector3(0f, 0.2f, 0f)) },
            rotations: new[] { (0f, Vector3.Zero), (0.5f, new Vector3(90f, 0f, 0f)) }));
        var c = new AnimatorController { DefaultState = "Idle", CrossFade = crossFade };
        c.States.Add(new AnimatorState { Name = "Idle", Clip = idle });
        c.States.Add(new AnimatorState { Name = "Running", Clip = run });
        c.States.Add(new AnimatorState { Name = "Crouch", Clip = crouch });
        c.States.Add(new AnimatorState { Name = "Hit", Clip = hit, Next = "Running" });
        c.States.Add(new AnimatorState { Name = "Death", Clip = death, IgnoreAnyState = true });
        c.Transitions.Add(new AnimatorTransition { Trigger = "ForceIdle", To = "Idle" });
        c.Transitions.Add(new AnimatorTransition { Trigger = "ForceRunning", To = "Running" });
        c.Transitions.Add(new AnimatorTransition { Trigger = "Crouch", To = "Crouch" });
        c.Transitions.Add(new AnimatorTransition { Trigger = "Hit", To = "Hit", Restart = true });
        c.Transitions.Add(new AnimatorTransition { Trigger = "Die", To = "Death" });
        // Death ignores transitions that name no From state, so the ForceIdle above does not reach
        // it and it needs this one of its own.
        c.Transitions.Add(new AnimatorTransition { From = "Death", Trigger = "ForceIdle", To = "Idle" });
        return c;
    }
}
