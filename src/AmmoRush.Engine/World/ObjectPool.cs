using System.Numerics;

namespace AmmoRush.Engine.World;

/// <summary>
/// Copies of one template kept for reuse, so that what a game spawns and ends many times a
/// second (shots, casings, stack items, debris) allocates nothing once the pool holds enough
/// copies. <see cref="Take"/> puts a copy into the scene as <see cref="Scene.Spawn(SceneObject, Vector3, Quaternion, Node?)"/>
/// does: its components go through their creation steps inside the call. <see cref="GiveBack"/>,
/// or destroying the copy in any way, ends its life at the end of the frame as destruction does
/// (disable and destroy steps, its tweens and timed sequences end) and keeps it for a later take.
/// </summary>
/// <remarks>
/// Every component in the template must be <see cref="IReusable"/>. A copy in the pool is not
/// alive (<see cref="SceneObject.IsAlive"/>) until it is taken again, so whoever gives a copy
/// back drops its references to it. A copy whose make-up changed during its life (a component
/// or a child added or removed) is let go instead of reused. A pool belongs to one scene and
/// ends with it. Not thread-safe: call it from the frame's thread.
/// </remarks>
public sealed class ObjectPool
{
    readonly List<SceneObject> _free = new();

    internal ObjectPool(Scene scene, SceneObject template)
    {
        Scene = scene;
        Template = template;
    }

    internal Scene Scene { get; }

    /// <summary>The object the copies are made from.</summary>
    public SceneObject Template { get; }

    /// <summary>Copies waiting in the pool.</summary>
    public int Available => _free.Count;

    /// <summary>Copies made so far (taken or waiting).</summary>
    public int Made { get; private set; }

    /// <summary>Makes copies until at least <paramref name="count"/> wait in the pool. They stay outside the scene: no step of theirs runs.</summary>
    public void Prewarm(int count)
    {
        ObjectDisposedException.ThrowIf(Scene.IsUnloaded, Scene);
        while (_free.Count < count) _free.Add(MakeCopy());
    }

    /// <summary>
    /// A copy at <paramref name="position"/> and <paramref name="rotation"/> (world), under
    /// <paramref name="parent"/> when given, with the template's scale: a waiting copy made
    /// like new, or a new one.
    /// </summary>
    public SceneObject Take(Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ObjectDisposedException.ThrowIf(Scene.IsUnloaded, Scene);
        SceneObject? copy = null;
        while (_free.Count > 0)
        {
            var waiting = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            if (Recycling.Restore(waiting, Template))
            {
                copy = waiting;
                break;
            }
            Made--;
        }
        copy ??= MakeCopy();
        copy.Node.SetLocalPoseRaw(position, rotation, Template.Node.LocalScale);
        Scene.Adopt(copy, parent, worldPose: true);
        return copy;
    }

    /// <summary>Ends the life of <paramref name="copy"/>, one of this pool's, at the end of the frame in which <paramref name="delay"/> seconds have passed, and keeps it.</summary>
    public void GiveBack(SceneObject copy, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.Pool != this) throw new ArgumentException($"'{copy.Name}' is not a copy from the pool of '{Template.Name}'.", nameof(copy));
        Scene.Destroy(copy, delay);
    }

    /// <summary>A copy given back, its life ended and its steps' bookkeeping cleared: it waits for a take.</summary>
    internal void Keep(SceneObject copy) => _free.Add(copy);

    SceneObject MakeCopy()
    {
        var copy = ObjectCloner.Clone(Template);
        copy.Pool = this;
        Made++;
        // Room for every copy, here and in the scene's lists that its life passes through, so
        // that taking and giving back all of them never grows a list.
        _free.EnsureCapacity(Made);
        Scene.MakeRoomFor(copy);
        return copy;
    }
}
