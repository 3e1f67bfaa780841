using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using AmmoRush.Engine.Math;

namespace AmmoRush.Engine.World;

/// <summary>How a field's value is read from a file and copied when an object is spawned.</summary>
public enum FieldKind
{
    Plain,        // numbers, flags, enums, texts, vectors, colours: copied by value
    ObjectRef,    // a scene object (in the same tree, or a template)
    NodeRef,
    ComponentRef,
    Asset,        // a shared data asset
    Event,        // a SceneEvent with bound calls
    List,         // List<T> of a supported element
    Array,        // T[] of a supported element
    Record,       // a plain authored class, copied deeply
}

/// <summary>One authored field of a component, data asset or record type.</summary>
public sealed class AuthoredField
{
    internal AuthoredField(FieldInfo field, FieldKind kind, Type? elementType, FieldKind elementKind)
    {
        Info = field;
        Kind = kind;
        ElementType = elementType;
        ElementKind = elementKind;
    }

    public FieldInfo Info { get; }
    public string Name => Info.Name;
    public Type Type => Info.FieldType;
    public FieldKind Kind { get; }
    public Type? ElementType { get; }
    public FieldKind ElementKind { get; }
}

/// <summary>
/// The authored fields of a type: its instance fields marked <see cref="AuthoredAttribute"/> (or
/// given a <see cref="Files.AuthoredRangeAttribute"/>), of
/// any visibility, declared on it and its bases below the engine's own <see cref="Component"/>
/// and <see cref="DataAsset"/>, base fields first. A field without the mark is run-time state.
/// A mark on a field that files cannot hold (a delegate, a read-only field, an unsupported type)
/// is a programming error and throws when the type is first looked at.
/// </summary>
public static class AuthoredFields
{
    static readonly ConcurrentDictionary<Type, AuthoredField[]> Cache = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, AuthoredField>> ByName = new();

    public static AuthoredField[] Of(Type type) => Cache.GetOrAdd(type, Build);

    public static AuthoredField? Find(Type type, string name)
    {
        var map = ByName.GetOrAdd(type, static t =>
        {
            var d = new Dictionary<string, AuthoredField>(StringComparer.Ordinal);
            foreach (var f in Of(t)) d.TryAdd(f.Name, f);
            return d;
        });
        return map.TryGetValue(name, out var field) ? field : null;
    }

    static AuthoredField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(DataAsset); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base fields first, as an inspector lists them
        var result = new List<AuthoredField>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A range is only ever given to a field that files set, so it marks the field too.
                if (!f.IsDefined(typeof(AuthoredAttribute), inherit: false) && !f.IsDefined(typeof(Files.AuthoredRangeAttribute), inherit: false)) continue;
                var kind = Classify(f.FieldType, out var elementType, out var elementKind);
                if (kind is null || typeof(Delegate).IsAssignableFrom(f.FieldType) || (f.IsInitOnly && f.FieldType != typeof(SceneEvent)))
                    throw new InvalidOperationException($"{t.FullName}.{f.Name} is marked [Authored], but a file cannot hold a {f.FieldType.Name} there (delegates, read-only fields and unsupported types are run-time state).");
                result.Add(new AuthoredField(f, kind!.Value, elementType, elementKind));
            }
        }
        return result.ToArray();
    }

    /// <summary>The kind of a field type, or null when files cannot hold it.</summary>
    public static FieldKind? Classify(Type type, out Type? elementType, out FieldKind elementKind)
    {
        elementType = null;
        elementKind = FieldKind.Plain;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var k = ClassifyElement(type.GetElementType()!);
            if (k is null) return null;
            elementType = type.GetElementType();
            elementKind = k.Value;
            return FieldKind.Array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var k = ClassifyElement(et);
            if (k is null) return null;
            elementType = et;
            elementKind = k.Value;
            return FieldKind.List;
        }
        return ClassifyElement(type);
    }

    static FieldKind? ClassifyElement(Type type)
    {
        if (IsPlain(type)) return FieldKind.Plain;
        if (type == typeof(SceneObject)) return FieldKind.ObjectRef;
        if (type == typeof(Node)) return FieldKind.NodeRef;
        if (type == typeof(SceneEvent)) return FieldKind.Event;
        if (typeof(Component).IsAssignableFrom(type)) return FieldKind.ComponentRef;
        if (typeof(DataAsset).IsAssignableFrom(type)) return FieldKind.Asset;
        if (type.IsInterface) return FieldKind.ComponentRef;
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null
            && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
            return FieldKind.Record;
        return null;
    }

    public static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
        || type == typeof(Quaternion) || type == typeof(Colour) || type == typeof(LayerMask);
}
