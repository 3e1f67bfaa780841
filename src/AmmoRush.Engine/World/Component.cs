using System.Runtime.CompilerServices;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.Time;

namespace AmmoRush.Engine.World;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks in this order:
/// <c>OnCreated</c> (when the object is first active in a live scene, or inside the spawn call) →
/// <c>OnEnabled</c> → <c>OnFirstFrame</c> (once, before the first <c>OnFrame</c>) → <c>OnFrame</c>
/// every frame while enabled and active → <c>OnDisabled</c> → <c>OnDestroyed</c>.
/// Trigger and particle hooks come in the physics and particle steps of the frame.
/// A component is an ordinary object: its operations may be called before its creation step.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;

    internal bool Created;
    internal bool EnableDelivered;
    internal bool FirstFrameQueued;
    internal bool FirstFrameDone;
    internal bool InFrameList;
    internal int FrameOrder;
    internal bool IsDestroyed;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? NotAttached();
    public Node Node => Object.Node;

    /// <summary>The live scene, or null while the component sits on a template.</summary>
    public Scene? Scene => _object?.Scene;

    /// <summary>The running game that owns the scene.</summary>
    protected Runtime Runtime => _object?.Scene?.Runtime ?? NotLive();
    protected Clock Time => Runtime.Clock;
    protected Log Log => Runtime.Log;

    // Kept out of the accessors above, which every frame step calls, so that they stay small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    Runtime NotLive() => throw new InvalidOperationException($"{GetType().Name} on '{_object?.Name}' is not in a live scene.");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object?.Scene is { } scene && Created && _object.ActiveInHierarchyCached) scene.RefreshEnable(this);
        }
    }

    internal void SetEnabledRaw(bool enabled) => _enabled = enabled;

    /// <summary>Forgets every step taken, for a pooled copy that lives again.</summary>
    internal void ClearLifecycle()
    {
        Created = false;
        EnableDelivered = false;
        FirstFrameQueued = false;
        FirstFrameDone = false;
        InFrameList = false;
        IsDestroyed = false;
    }

    public bool IsActiveAndEnabled => _enabled && _object is not null && _object.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner) => _object = owner;

    internal SceneObject? OwnerOrNull => _object;

    /// <summary>
    /// Starts a timed sequence. Its first step runs inside this call, up to the first wait.
    /// It runs to its end, or ends with its scene or when this component's object is destroyed.
    /// </summary>
    public void StartSequence(IEnumerator<Wait> routine)
    {
        var scene = Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{_object?.Name}' cannot start a sequence outside a live scene.");
        scene.Sequences.Start(this, routine);
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnParticleHit(SceneObject other) { }
    protected internal virtual void OnDestroyed() { }

    public override string ToString() => $"{_object?.Name}:{GetType().Name}";
}
