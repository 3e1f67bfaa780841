namespace AmmoRush.Engine.World;

// Pools of copies that are given back instead of destroyed.
public sealed partial class Scene
{
    readonly Dictionary<SceneObject, ObjectPool> _pools = new(ReferenceEqualityComparer.Instance);
    readonly List<SceneObject> _recycled = new();

    /// <summary>
    /// The scene's pool of copies of <paramref name="template"/> (a template or a live object),
    /// made on the first ask; every later ask for the same template gets the same pool.
    /// Throws when a component of the template is not <see cref="IReusable"/>.
    /// </summary>
    public ObjectPool PoolFor(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        if (_pools.TryGetValue(template, out var pool)) return pool;
        Recycling.CheckPoolable(template);
        pool = new ObjectPool(this, template);
        _pools.Add(template, pool);
        return pool;
    }

    // What the scene's lists may have to hold at once: every component, root and effect of the
    // loaded scene and of every pooled copy made so far.
    int _componentRoom, _rootRoom, _effectRoom, _copyRoom;

    /// <summary>
    /// Makes the scene's lists (per-frame steps, first frames, roots, delayed destruction,
    /// effects) big enough for everything counted so far plus <paramref name="obj"/>'s tree, and
    /// reserves each effect's particle store in it, so that its life in the scene allocates nothing.
    /// </summary>
    void MakeRoomFor(SceneObject obj, bool isCopy)
    {
        CountAndReserve(obj);
        _rootRoom++;
        if (isCopy) _copyRoom++;
        _frameList.EnsureCapacity(_componentRoom);
        _firstFrameQueue.EnsureCapacity(_componentRoom);
        _roots.EnsureCapacity(_rootRoom);
        _destroyQueue.EnsureCapacity(_copyRoom + 16);
        _recycled.EnsureCapacity(_copyRoom);
        Particles.MakeRoom(_effectRoom);
    }

    /// <summary>Room for one more pooled copy.</summary>
    internal void MakeRoomFor(SceneObject copy) => MakeRoomFor(copy, isCopy: true);

    void CountAndReserve(SceneObject obj)
    {
        var list = obj.ComponentList;
        _componentRoom += list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Physics.Collider) Physics.ReserveLayerRoom(obj.Layer);
            if (list[i] is not Particles.ParticleEffect effect) continue;
            _effectRoom++;
            effect.ReserveParticles();
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) CountAndReserve(obj.Node.GetChild(i).Object);
    }

    /// <summary>A pooled copy whose life ended in this frame's destruction: it goes back to its pool once the frame's bookkeeping is done.</summary>
    void Recycle(SceneObject copy) => _recycled.Add(copy);

    /// <summary>
    /// At the end of the frame, after destruction: the copies given back leave every list of
    /// the scene that still names them (delayed destruction, timed sequences, tweens, the
    /// first-frame queue, the particle world) and wait in their pools.
    /// </summary>
    void KeepRecycled()
    {
        // Destruction still queued for a copy would end its next life; for any other dead
        // object the entry would do nothing anyway.
        _destroyQueue.RemoveAll(static e => !e.Target.IsAlive);
        Sequences.DropDead();
        Tweens.DropDead();
        for (int i = 0; i < _recycled.Count; i++)
        {
            var copy = _recycled[i];
            ForgetSteps(copy);
            copy.Pool!.Keep(copy);
        }
        _recycled.Clear();
    }

    void ForgetSteps(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.FirstFrameQueued)
            {
                _firstFrameQueue.Remove(c);
                c.FirstFrameQueued = false;
            }
            if (c is Particles.ParticleEffect effect) Particles.Forget(effect);
        }
        for (int i = 0; i < obj.Node.ChildCount; i++) ForgetSteps(obj.Node.GetChild(i).Object);
    }
}
