namespace AmmoRush.Engine.World;

// Creation, enabling, disabling and destruction of components.
public sealed partial class Scene
{
    readonly List<Component> _firstFrameQueue = new();
    readonly List<Component> _frameList = new();
    readonly List<(SceneObject Target, double At)> _destroyQueue = new();
    bool _frameListDirty;

    static readonly Dictionary<Type, bool> OverridesFrame = new();
    static readonly Dictionary<Type, int> FrameOrders = new();

    // With room, so that the first object a level's frame switches on or moves under another allocates nothing.
    readonly List<SceneObject> _activityChanges = new(64);

    /// <summary>
    /// Sets the effective activity of a subtree and delivers create, enable and disable steps.
    /// The whole subtree's activity is settled first, so that a creation step already sees its
    /// children active (a character finding the models below it).
    /// </summary>
    internal void ApplyActivity(SceneObject obj, bool active)
    {
        int start = _activityChanges.Count;
        SettleActivity(obj, active);
        // Steps may change activity again; each object is judged by its state when its turn comes.
        for (int i = start; i < _activityChanges.Count; i++)
        {
            var changed = _activityChanges[i];
            if (!changed.IsAlive) continue;
            var list = changed.ComponentList;
            if (changed.ActiveInHierarchyCached)
            {
                for (int c = 0; c < list.Count; c++)
                {
                    if (!changed.ActiveInHierarchyCached) break;
                    var component = list[c];
                    if (component.IsDestroyed) continue;
                    if (!component.Created) CreateComponent(component);
                    else RefreshEnable(component);
                }
            }
            else
            {
                for (int c = 0; c < list.Count; c++)
                    if (list[c].EnableDelivered) Disable(list[c]);
            }
        }
        _activityChanges.RemoveRange(start, _activityChanges.Count - start);
    }

    /// <summary>Sets the cached activity down the subtree and lists, depth-first, the objects whose activity changed.</summary>
    void SettleActivity(SceneObject obj, bool active)
    {
        if (!obj.IsAlive) return;
        bool was = obj.ActiveInHierarchyCached;
        obj.ActiveInHierarchyCached = active;
        if (was != active) _activityChanges.Add(obj);
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            var child = obj.Node.GetChild(i).Object;
            SettleActivity(child, active && child.ActiveSelf);
        }
    }

    /// <summary>Runs the creation step, then the enable step when the component is enabled.</summary>
    internal void CreateComponent(Component c)
    {
        if (c.Created || c.IsDestroyed) return;
        c.Created = true;
        if (c is Ui.Canvas canvas) Ui.AddCanvas(canvas);
        Invoke(c, static x => x.OnCreated());
        if (c.Enabled && c.Object.ActiveInHierarchyCached && !c.IsDestroyed) Enable(c);
    }

    /// <summary>Delivers the enable or disable step that the component's current state calls for.</summary>
    internal void RefreshEnable(Component c)
    {
        bool shouldBe = c.Enabled && c.Object.ActiveInHierarchyCached && !c.IsDestroyed;
        if (shouldBe && !c.EnableDelivered) Enable(c);
        else if (!shouldBe && c.EnableDelivered) Disable(c);
    }

    void Enable(Component c)
    {
        c.EnableDelivered = true;
        Invoke(c, static x => x.OnEnabled());
        if (!c.FirstFrameQueued && !c.FirstFrameDone)
        {
            c.FirstFrameQueued = true;
            _firstFrameQueue.Add(c);
        }
    }

    void Disable(Component c)
    {
        c.EnableDelivered = false;
        Invoke(c, static x => x.OnDisabled());
    }

    void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Runtime.ReportComponentError(e, c); }
    }

    static bool HasFrameStep(Type type)
    {
        lock (OverridesFrame)
        {
            if (OverridesFrame.TryGetValue(type, out bool has)) return has;
            var m = type.GetMethod(nameof(Component.OnFrame), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            has = m is not null && m.DeclaringType != typeof(Component);
            OverridesFrame[type] = has;
            return has;
        }
    }

    static int FrameOrderOf(Type type)
    {
        lock (FrameOrders)
        {
            if (FrameOrders.TryGetValue(type, out int order)) return order;
            order = (Attribute.GetCustomAttribute(type, typeof(FrameOrderAttribute), inherit: true) as FrameOrderAttribute)?.Order ?? 0;
            FrameOrders[type] = order;
            return order;
        }
    }

    /// <summary>
    /// Adds a component to the per-frame list, which stays sorted by frame order and, within an
    /// order, by first frame. The common case, a component of the highest order present, appends.
    /// </summary>
    void AddToFrameList(Component c)
    {
        int order = c.FrameOrder = FrameOrderOf(c.GetType());
        var list = _frameList;
        if (list.Count == 0 || list[^1].FrameOrder <= order)
        {
            list.Add(c);
            return;
        }
        // The first place whose order is above this one's.
        int low = 0, high = list.Count;
        while (low < high)
        {
            int mid = (low + high) >>> 1;
            if (list[mid].FrameOrder <= order) low = mid + 1;
            else high = mid;
        }
        list.Insert(low, c);
    }

    /// <summary>Before-first-frame steps of every enabled component that has not had one yet.</summary>
    internal void RunFirstFrameSteps()
    {
        // A first-frame step may create more components; they wait for the next frame.
        int count = _firstFrameQueue.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _firstFrameQueue[i];
            c.FirstFrameQueued = false;
            if (c.IsDestroyed || c.FirstFrameDone) continue;
            if (!c.EnableDelivered) continue; // disabled again before its first frame: it waits for the next enable
            c.FirstFrameDone = true;
            Invoke(c, static x => x.OnFirstFrame());
            if (!c.InFrameList && HasFrameStep(c.GetType()))
            {
                c.InFrameList = true;
                AddToFrameList(c);
            }
        }
        _firstFrameQueue.RemoveRange(0, count);
    }

    /// <summary>Per-frame steps, in a stable order: by frame order, then the order of the components' first frames.</summary>
    internal void RunFrameSteps()
    {
        var list = _frameList;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) { _frameListDirty = true; continue; }
            if (!c.EnableDelivered) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Runtime.ReportComponentError(e, c); }
        }
    }

    // ---- destruction ----

    /// <summary>Destroys <paramref name="obj"/> and its children at the end of the frame in which <paramref name="delay"/> seconds have passed.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive || obj.Scene != this) return;
        double at = Runtime.Clock.GameTime + (delay > 0f ? delay : 0f);
        _destroyQueue.Add((obj, at));
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        _pendingComponentRemovals.Add(component);
    }

    readonly List<Component> _pendingComponentRemovals = new(16);

    /// <summary>The end of the frame: carries out destruction that is due.</summary>
    internal void ProcessDestroyQueue()
    {
        for (int i = 0; i < _pendingComponentRemovals.Count; i++)
        {
            var c = _pendingComponentRemovals[i];
            if (c.IsDestroyed) continue;
            DestroyComponentNow(c);
            c.Object.ComponentList.Remove(c);
        }
        _pendingComponentRemovals.Clear();

        if (_destroyQueue.Count > 0)
        {
            double now = Runtime.Clock.GameTime;
            // Destroy steps may queue more destruction; those run at the end of a later frame.
            int count = _destroyQueue.Count;
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                var entry = _destroyQueue[i];
                if (entry.At <= now) DestroyNow(entry.Target);
                else _destroyQueue[kept++] = entry;
            }
            int added = _destroyQueue.Count - count;
            for (int i = 0; i < added; i++) _destroyQueue[kept + i] = _destroyQueue[count + i];
            _destroyQueue.RemoveRange(kept + added, _destroyQueue.Count - kept - added);
        }

        if (_frameListDirty)
        {
            _frameList.RemoveAll(static c => c.IsDestroyed);
            _frameListDirty = false;
        }
        if (_recycled.Count > 0) KeepRecycled();
    }

    /// <summary>Destroys a subtree at once: disable steps, destroy steps, then removal.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive || obj.Scene != this) return;
        obj.ActiveInHierarchyCached = false;
        DeliverDestroy(obj);
        if (obj.Node.Parent is null) RemoveRoot(obj);
        else obj.Node.DetachFromParentRaw();
        MarkDestroyedRecursive(obj);
        if (obj.Pool is { } pool && pool.Scene == this) Recycle(obj);
    }

    void DeliverDestroy(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++) DestroyComponentNow(list[i]);
        for (int i = 0; i < obj.Node.ChildCount; i++)
        {
            var child = obj.Node.GetChild(i).Object;
            child.ActiveInHierarchyCached = false;
            DeliverDestroy(child);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableDelivered) Disable(c);
        c.IsDestroyed = true;
        _frameListDirty |= c.InFrameList;
        if (c is Ui.Canvas canvas && c.Created) Ui.RemoveCanvas(canvas);
        if (c.Created) Invoke(c, static x => x.OnDestroyed());
    }

    static void MarkDestroyedRecursive(SceneObject obj)
    {
        obj.MarkDestroyed();
        for (int i = 0; i < obj.Node.ChildCount; i++) MarkDestroyedRecursive(obj.Node.GetChild(i).Object);
    }

    /// <summary>Ends the scene: every object is destroyed and every sequence dropped.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        Sequences.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            root.ActiveInHierarchyCached = false;
            DeliverDestroy(root);
        }
        foreach (var root in _roots) MarkDestroyedRecursive(root);
        _roots.Clear();
        _frameList.Clear();
        _firstFrameQueue.Clear();
        _destroyQueue.Clear();
        _pendingComponentRemovals.Clear();
        DisposeServices();
        IsUnloaded = true;
    }
}
