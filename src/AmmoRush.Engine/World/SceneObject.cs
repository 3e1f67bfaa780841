namespace AmmoRush.Engine.World;

/// <summary>
/// A thing in a scene: a name, an active flag, a tag, a layer (0 to 31), a <see cref="Node"/>
/// and components. An object that belongs to no scene is a template: its components are never
/// created, and spawning copies it into a scene.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> ComponentList = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Node = new Node(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Node Node { get; }

    /// <summary>The live scene this object is in; null for a template or after destruction.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once the object has been destroyed (at the end of the frame of the request).</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool DestroyRequested { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "`Layer` must lie in 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // The physics lists its live colliders by layer, for ray casts.
            for (int i = 0; i < ComponentList.Count; i++)
                if (ComponentList[i] is Physics.Collider { World: { } world } collider) world.Relayer(collider);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => Scene is null ? ComputeActiveInHierarchy() : _activeInHierarchy;

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; components hear enable and disable as the effective activity changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
    }

    internal void SetActiveRaw(bool active) => _activeSelf = active;

    bool ComputeActiveInHierarchy()
    {
        for (var n = Node; n is not null; n = n.Parent)
            if (!n.Object._activeSelf) return false;
        return true;
    }

    internal void OnParentChanged() => RefreshActivity();

    /// <summary>Recomputes the cached activity of this subtree and delivers the resulting lifecycle steps.</summary>
    internal void RefreshActivity()
    {
        if (Scene is null || !IsAlive) return;
        bool parentActive = Node.Parent is null || Node.Parent.Object._activeInHierarchy;
        Scene.ApplyActivity(this, parentActive && _activeSelf);
    }

    internal bool ActiveInHierarchyCached
    {
        get => _activeInHierarchy;
        set => _activeInHierarchy = value;
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
        Scene = null;
    }

    /// <summary>The pool this object is a copy from, when it is one (the copy's root only).</summary>
    internal ObjectPool? Pool { get; set; }

    /// <summary>A pooled copy comes back to life before it is taken again.</summary>
    internal void Revive()
    {
        IsAlive = true;
        DestroyRequested = false;
    }

    // ---- components ----

    /// <summary>Adds a new component; on a live, active object it is created at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.OwnerOrNull is { } owner) throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{owner.Name}'.");
        component.Attach(this);
        ComponentList.Add(component);
        if (Scene is not null && _activeInHierarchy) Scene.CreateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (type.IsInstanceOfType(ComponentList[i]) && !ComponentList[i].IsDestroyed) return ComponentList[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && !ComponentList[i].IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i).Object.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object and below it, depth-first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).Object.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n is not null; n = n.Parent)
        {
            var c = n.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>Null-safe liveness tests, since a destroyed object keeps its C# reference.</summary>
public static class Liveness
{
    public static bool Alive(this SceneObject? obj) => obj is not null && obj.IsAlive;
    public static bool Alive(this Component? component) => component is not null && !component.IsDestroyed && component.OwnerOrNull is { IsAlive: true };
    public static bool Alive(this Node? node) => node is not null && node.Object.IsAlive;
}
