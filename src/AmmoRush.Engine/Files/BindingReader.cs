/*
 * Turns the entries of a file's bindings array into calls attached to SceneEvent fields of
 * components that already exist, so the objects must be built and context.Paths set before ReadAll
 * runs. For each entry, Read finds the event at the "from" end and the component at the "to" end,
 * lets PickMethod choose an overload by reflection, and adds the result to the event as a
 * BoundCall. Problems go into the context's error list with the JSON path of the entry at fault;
 * that entry is then skipped and the next one is still read.
 */
using System.Reflection;
using System.Text.Json;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Reads a file's "bindings": each ties a <see cref="SceneEvent"/> field of a component
/// ("Button.OnClick" on the object at "from") to a public instance method of a component
/// ("GameManager.StartGameplay" on the object at "to"), called with no argument or with the
/// one constant "argument". Among overloads, the one whose parameter takes the argument wins.
/// </summary>
internal static class BindingReader
{
    static readonly string[] BindingKeys = { "from", "event", "to", "call", "argument" };

    /// <summary>
    /// The index moves on after failed entries too, so the path in an error always matches the
    /// entry's place in the file.
    /// </summary>
    public static void ReadAll(FileContext context, JsonElement bindings, string path)
    {
        int i = 0;
        foreach (var b in bindings.EnumerateArray()) Read(context, b, JsonText.Index(path, i++));
    }

    static void Read(FileContext context, JsonElement entry, string path)
    {
        var errors = context.Errors;
        // The first four keys are required below; "argument" is optional, and leaving it out
        // selects a method without parameters.
        if (!JsonShape.CheckObject(entry, path, errors, "a binding", BindingKeys)) return;
        var from = JsonShape.RequireString(entry, "from", path, errors);
        var eventName = JsonShape.RequireString(entry, "event", path, errors);
        var to = JsonShape.RequireString(entry, "to", path, errors);
        var call = JsonShape.RequireString(entry, "call", path, errors);
        // Tested only after all four reads, so one pass can report several faulty keys of the same
        // entry.
        if (from is null || eventName is null || to is null || call is null) return;

        // Both ends are looked up before either result is tested, so a mistake at "from" does not
        // hide one at "to".
        var sceneEvent = FindEvent(context, from, eventName, path);
        var target = FindComponentForMember(context, to, call, JsonText.Key(path, "to"), JsonText.Key(path, "call"), out var methodName);
        if (sceneEvent is null || target is null) return;

        // Without the key, argument is a default element that must not be read; hasArgument guards
        // every use of it. It also picks which key an error points at: "argument" when given,
        // otherwise "call".
        bool hasArgument = entry.TryGetProperty("argument", out var argument);
        var method = PickMethod(context, target.GetType(), call, methodName!, hasArgument, argument, JsonText.Key(path, hasArgument ? "argument" : "call"), out var value);
        if (method is null) return;
        sceneEvent.AddBound(new BoundCall(target, method, hasArgument, value));
    }

    /// <summary>
    /// Splits "Button.OnClick" into the component type and the field name, then gives the
    /// SceneEvent held by that field, or null once an error has been added.
    /// </summary>
    static SceneEvent? FindEvent(FileContext context, string from, string eventName, string path)
    {
        var component = FindComponentForMember(context, from, eventName, JsonText.Key(path, "from"), JsonText.Key(path, "event"), out var fieldName);
        if (component is null) return null;
        var eventPath = JsonText.Key(path, "event");
        var typeName = context.NameOf(component.GetType());
        var field = AuthoredFields.Find(component.GetType(), fieldName!);
        if (field is null)
        {
            context.Errors.Add(eventPath, $"type {JsonText.Quote(typeName)} has no field {JsonText.Quote(fieldName!)}");
            return null;
        }
        if (field.Kind != FieldKind.Event)
        {
            context.Errors.Add(eventPath, $"field {JsonText.Quote(eventName)} is not a SceneEvent");
            return null;
        }
        // An event already in the field is reused, so several bindings to one event gather on the
        // same instance. An empty field gets a new event, stored back into the component;
        // otherwise the binding would hang on an object nobody raises.
        if (field.Info.GetValue(component) is SceneEvent existing) return existing;
        var created = new SceneEvent();
        field.Info.SetValue(component, created);
        return created;
    }

    /// <summary>Finds the object at <paramref name="objectPath"/> and its first component of the type named before the dot of "Type.Member".</summary>
    static Component? FindComponentForMember(FileContext context, string objectPath, string member, string objectJsonPath, string memberJsonPath, out string? memberName)
    {
        memberName = null;
        var errors = context.Errors;
        // The last dot splits the text, so "A.B.Run" means member "Run" of type "A.B". Texts with
        // no dot, such as "Run", and those with an empty side, ".Run" or "Run.", are refused.
        int dot = member.LastIndexOf('.');
        if (dot <= 0 || dot == member.Length - 1)
        {
            errors.Add(memberJsonPath, $"expected \"Type.Member\", found {JsonText.Quote(member)}");
            return null;
        }
        memberName = member[(dot + 1)..];
        var typeName = member[..dot];
        var type = context.ComponentType(typeName, memberJsonPath, errors);
        var obj = context.Paths!.Find(objectPath, out var problem);
        // The type and the object are both looked up before returning, so an entry with both wrong
        // gets both reported.
        if (obj is null) errors.Add(objectJsonPath, problem!);
        if (obj is null || type is null) return null;
        var component = obj.GetComponent(type);
        if (component is null) errors.Add(objectJsonPath, $"object {JsonText.Quote(objectPath)} has no component of type {typeName}");
        return component;
    }

    /// <summary>
    /// Gathers the bindable methods with the right name and parameter count, then lets the argument
    /// decide between them. On success, value holds the argument converted to the chosen
    /// parameter's type; it stays null for a call without one.
    /// </summary>
    static MethodInfo? PickMethod(FileContext context, Type type, string call, string name, bool hasArgument, JsonElement argument, string path, out object? value)
    {
        value = null;
        var errors = context.Errors;
        var candidates = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (m.Name == name && IsBindable(m) && m.GetParameters().Length == (hasArgument ? 1 : 0)) candidates.Add(m);

        if (candidates.Count == 0)
        {
            errors.Add(path, WhyNoMethod(type, call, name, hasArgument));
            return null;
        }
        if (!hasArgument) return candidates[0];

        // Try each one-parameter overload; the best fitting parameter type wins, a tie is an error.
        var fits = new List<(MethodInfo Method, object? Value, int Rank)>();
        // Each overload is tried against its own scratch list, so a failed try leaves nothing in
        // the file's errors when another overload fits.
        FileErrors? lastErrors = null;
        foreach (var m in candidates)
        {
            var parameter = m.GetParameters()[0].ParameterType;
            var scratch = new FileErrors(errors.File);
            if (!IsArgumentType(parameter))
                scratch.Add(path, $"{call} takes a {TypeNames.Of(parameter)}, which a binding cannot give");
            else if (new ValueReader(context, scratch).TryRead(argument, parameter, path, out var v))
            {
                fits.Add((m, v, Rank(parameter)));
                continue;
            }
            lastErrors = scratch;
        }
        if (fits.Count == 0)
        {
            // A lone candidate's own errors say exactly what is wrong with the value; with
            // several, one line listing the accepted types replaces them. lastErrors is set here,
            // since every candidate failed.
            if (candidates.Count == 1) errors.AddLines(lastErrors!.Lines);
            else errors.Add(path, $"no overload of {call} takes {JsonText.Describe(argument)} (they take {ParameterList(candidates)})");
            return null;
        }
        // For the argument 5 and overloads taking int and float, the ranks are 1 and 4, so int
        // wins. Overloads taking byte and short both rank 3, which is a tie and is refused below.
        fits.Sort(static (a, b) => a.Rank.CompareTo(b.Rank));
        if (fits.Count > 1 && fits[0].Rank == fits[1].Rank)
        {
            errors.Add(path, $"{JsonText.Describe(argument)} fits more than one overload of {call} ({ParameterList(fits.ConvertAll(f => f.Method))})");
            return null;
        }
        value = fits[0].Value;
        return fits[0].Method;
    }

    /// <summary>
    /// Leaves out property accessors and operators (special names), generic methods, by-ref
    /// parameters and methods declared by object itself. A component's own override of ToString is
    /// declared by the component, so it passes.
    /// </summary>
    static bool IsBindable(MethodInfo m) =>
        !m.IsGenericMethodDefinition && !m.IsSpecialName && m.DeclaringType != typeof(object)
        && Array.TrueForAll(m.GetParameters(), static p => !p.ParameterType.IsByRef);

    /// <summary>
    /// Searches again more widely than PickMethod, with static and non-public methods included,
    /// only to explain the failure. The nearest miss is tested first: the wrong use of an argument,
    /// then too many parameters, then the kind of method.
    /// </summary>
    static string WhyNoMethod(Type type, string call, string name, bool hasArgument)
    {
        bool named = false, isStatic = false, takesNone = false, takesOne = false;
        int otherCount = -1;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name != name) continue;
            named = true;
            if (m.IsStatic) isStatic = true;
            if (!m.IsPublic || m.IsStatic || !IsBindable(m)) continue;
            int count = m.GetParameters().Length;
            if (count == 0) takesNone = true;
            else if (count == 1) takesOne = true;
            else otherCount = count;
        }
        if (hasArgument && takesNone) return $"{call} takes no argument; remove \"argument\" or pick an overload with one parameter";
        if (!hasArgument && takesOne) return $"{call} takes a parameter: give an \"argument\"";
        if (otherCount > 0) return $"{call} takes {otherCount} parameters; a binding passes none or one";
        if (isStatic) return $"method {JsonText.Quote(call)} is static; bindings call methods of a component";
        if (named) return $"method {JsonText.Quote(call)} is not public";
        // The slice needs a dot in call, which FindComponentForMember has already made sure of.
        return $"type {JsonText.Quote(call[..call.LastIndexOf('.')])} has no method {JsonText.Quote(name)}";
    }

    /// <summary>Parameters a constant argument can fill: plain values and references, as in fields.</summary>
    static bool IsArgumentType(Type type) =>
        AuthoredFields.Classify(type, out _, out _) is FieldKind.Plain or FieldKind.ObjectRef or FieldKind.NodeRef or FieldKind.ComponentRef or FieldKind.Asset;

    /// <summary>Lower is the more natural reading of a JSON value: an integer literal is an int before a float.</summary>
    static int Rank(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.String or TypeCode.Boolean => 0,
        TypeCode.Int32 when !type.IsEnum => 1,
        TypeCode.Int64 when !type.IsEnum => 2,
        TypeCode.Single => 4,
        TypeCode.Double => 5,
        _ when type.IsEnum => 6,
        TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => 3,
        TypeCode.Decimal => 6,
        _ => 7,
    };

    /// <summary>
    /// Reads the first parameter of each method, so it may only be given one-parameter candidates.
    /// </summary>
    static string ParameterList(List<MethodInfo> methods) =>
        string.Join(", ", methods.ConvertAll(m => TypeNames.Of(m.GetParameters()[0].ParameterType)));
}
