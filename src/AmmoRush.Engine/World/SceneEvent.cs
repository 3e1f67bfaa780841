using System.Reflection;
using System.Runtime.CompilerServices;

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
        _call = MakeCall(target, method, hasArgument, argument);
    }

    // The call made once as a delegate, where the method allows it: a call through reflection
    // allocates on every invocation (a button's press, a pickup's popup).
    readonly Action? _call;

    static Action? MakeCall(Component target, MethodInfo method, bool hasArgument, object? argument)
    {
        if (method.IsStatic || method.ReturnType != typeof(void) || method.ContainsGenericParameters) return null;
        var parameters = method.GetParameters();
        if (!hasArgument)
            return parameters.Length == 0 ? (Action?)Delegate.CreateDelegate(typeof(Action), target, method, throwOnBindFailure: false) : null;
        if (parameters.Length != 1) return null;
        var type = parameters[0].ParameterType;
        if (type.IsByRef || type.IsPointer || type.IsByRefLike) return null;
        // An argument the parameter cannot take as it is stays with reflection, which reports it at the call.
        bool fits = argument is null ? !type.IsValueType : type.IsInstanceOfType(argument);
        if (!fits) return null;
        // The kinds of argument a file gives get delegates named here, which the program compiled
        // ahead of time has ready; it cannot make new ones for another type, whose calls then go
        // through reflection.
        if (type == typeof(bool)) return Typed<bool>(target, method, argument);
        if (type == typeof(int)) return Typed<int>(target, method, argument);
        if (type == typeof(float)) return Typed<float>(target, method, argument);
        if (type == typeof(double)) return Typed<double>(target, method, argument);
        if (type == typeof(string)) return Typed<string>(target, method, argument);
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
        var typed = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(type), target, method, throwOnBindFailure: false);
        if (typed is null) return null;
        return (Action)BindArgument.MakeGenericMethod(type).Invoke(null, [typed, argument])!;
    }

    static Action? Typed<T>(Component target, MethodInfo method, object? argument)
    {
        var typed = (Action<T>?)Delegate.CreateDelegate(typeof(Action<T>), target, method, throwOnBindFailure: false);
        return typed is null ? null : Bind(typed, (T)argument!);
    }

    static readonly MethodInfo BindArgument = typeof(BoundCall).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action Bind<T>(Action<T> call, T argument) => () => call(argument);

    public Component Target { get; }
    public MethodInfo Method { get; }
    public bool HasArgument { get; }
    public object? Argument { get; }

    public void Invoke()
    {
        if (!Target.Alive()) return;
        if (_call is not null)
        {
            _call();
            return;
        }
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
