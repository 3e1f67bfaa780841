using System.Reflection;

namespace AmmoRush.Engine.World;

/// <summary>
/// An event of a component that a scene file can bind to public operations of other
/// components (with no argument or one constant argument), and that code can listen to.
/// Bound calls whose target has been destroyed are skipped.
/// </summary>
public sealed class SceneEvent
{
    readonly List<Action> _listeners = new();
    readonly List<BoundCall> _bound = new();

    /// <summary>The calls bound in the scene file, in file order.</summary>
    public IReadOnlyList<BoundCall> Bound => _bound;

    public void AddListener(Action listener) => _listeners.Add(listener);

    internal void AddBound(BoundCall call) => _bound.Add(call);

    /// <summary>Calls the bound operations in file order, then the code listeners in the order they were added.</summary>
    public void Invoke()
    {
        int bound = _bound.Count;
        for (int i = 0; i < bound && i < _bound.Count; i++) _bound[i].Invoke();
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>A scene file's binding: a public operation of a component with an optional constant argument.</summary>
public sealed class BoundCall
{
    readonly object?[]? _args;

    public BoundCall(Component target, MethodInfo method, bool hasArgument, object? argument)
    {
        Target = target;
        Method = method;
        HasArgument = hasArgument;
        Argument = argument;
        _args = hasArgument ? new[] { argument } : null;
    }

    public Component Target { get; }
    public MethodInfo Method { get; }
    public bool HasArgument { get; }
    public object? Argument { get; }

    public void Invoke()
    {
        if (!Target.Alive()) return;
        try
        {
            Method.Invoke(Target, _args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public BoundCall Retarget(Component target, object? argument) => new(target, Method, HasArgument, argument);
}
