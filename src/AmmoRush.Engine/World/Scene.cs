using AmmoRush.Engine.Time;

namespace AmmoRush.Engine.World;

/// <summary>
/// A live scene: its root objects in file order, the lifecycle bookkeeping of their components,
/// the timed sequences and the per-scene simulation services. A scene ends as a whole when the
/// runtime loads another one.
/// </summary>
public sealed partial class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Sequences = new SequenceRunner(runtime.Clock, runtime.ReportComponentError);
        CreateServices();
    }

    public Runtime Runtime { get; }

    /// <summary>The name the scene was loaded by ("Level1").</summary>
    public string Name { get; }

    public SequenceRunner Sequences { get; }

    /// <summary>True once the scene has been replaced or shut down.</summary>
    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);
    internal void AddRoot(SceneObject obj) => _roots.Add(obj);
    internal void RemoveRoot(SceneObject obj)
    {
        // From the end: what leaves the root most often (shots, casings, effects) came last.
        int i = _roots.LastIndexOf(obj);
        if (i >= 0) _roots.RemoveAt(i);
    }

    /// <summary>Creates an empty object at the scene's root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, Node? parent = null)
    {
        var obj = new SceneObject(name);
        Adopt(obj, parent);
        return obj;
    }

    /// <summary>Puts a built object tree (not yet in any scene) into this scene and creates its components.</summary>
    /// <remarks>With <paramref name="worldPose"/> the root's local pose is read as a world pose and kept under the parent.</remarks>
    internal void Adopt(SceneObject root, Node? parent, bool worldPose = false)
    {
        if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        SetSceneRecursive(root);
        if (parent is null) _roots.Add(root);
        else
        {
            var position = root.Node.LocalPosition;
            var rotation = root.Node.LocalRotation;
            parent.AttachChildRaw(root.Node);
            if (worldPose)
            {
                root.Node.Position = position;
                root.Node.Rotation = rotation;
            }
        }
        bool parentActive = parent is null || parent.Object.ActiveInHierarchyCached;
        ApplyActivity(root, parentActive && root.ActiveSelf);
    }

    void SetSceneRecursive(SceneObject obj)
    {
        obj.Scene = this;
        obj.ActiveInHierarchyCached = false;
        for (int i = 0; i < obj.Node.ChildCount; i++) SetSceneRecursive(obj.Node.GetChild(i).Object);
    }
}
