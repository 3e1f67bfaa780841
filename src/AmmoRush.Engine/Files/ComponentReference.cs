using System.Globalization;
using System.Numerics;
using System.Text;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// The level designer's reference: every type a registry lets files name, with each authored
/// field's type and default, as Markdown. The same registry always gives the same text, so a
/// copy kept in the repository can be checked to be current.
/// </summary>
public static class ComponentReference
{
    public static string Write(TypeRegistry registry, string title, string regenerate)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var text = new StringBuilder();
        text.Append("# ").Append(title).Append("\n\n");
        text.Append("Generated from the code; do not edit by hand. Regenerate with\n`").Append(regenerate).Append("`.\n\n");
        text.Append("Every type below can be named in scene, template and asset files by the name in its heading.\n");
        text.Append("Only the fields listed are read from files (fields marked `[Authored]` in the code); a field\n");
        text.Append("left out of a file keeps the default shown.\n");

        var types = registry.Types
            .OrderBy(t => t.Namespace, StringComparer.Ordinal)
            .ThenBy(t => registry.NameOf(t), StringComparer.Ordinal)
            .ToList();
        string? ns = null;
        foreach (var type in types)
        {
            if (type.Namespace != ns)
            {
                ns = type.Namespace;
                text.Append("\n## ").Append(ns).Append('\n');
            }
            WriteType(text, registry, type);
        }

        if (registry.SpriteNames.Count > 0)
        {
            text.Append("\n## Sprites\n\nThe names that sprite and image fields may hold: ");
            text.Append(string.Join(", ", registry.SpriteNames.Select(n => "`" + n + "`"))).Append(".\n");
        }
        return text.ToString();
    }

    static void WriteType(StringBuilder text, TypeRegistry registry, Type type)
    {
        string kind = registry.IsComponent(type) ? "component" : registry.IsDataAsset(type) ? "data asset" : type.IsInterface ? "interface" : "record";
        text.Append("\n### ").Append(registry.NameOf(type)).Append("\n\n");
        text.Append(kind);
        if (type.BaseType is { } b && b != typeof(object) && b != typeof(Component) && b != typeof(DataAsset) && registry.Contains(b))
            text.Append(", extends `").Append(registry.NameOf(b)).Append('`');
        text.Append('\n');
        if (type.IsInterface) return;
        var fields = AuthoredFields.Of(type);
        if (fields.Length == 0)
        {
            text.Append("\nNo authored fields.\n");
            return;
        }
        object? fresh = CreateOrNull(type);
        text.Append("\n| field | type | default |\n|---|---|---|\n");
        foreach (var f in fields)
        {
            text.Append("| `").Append(f.Name).Append("` | ").Append(TypeName(registry, f.Type)).Append(" | ");
            text.Append(fresh is null ? "" : Default(f.Info.GetValue(fresh))).Append(" |\n");
        }
    }

    static object? CreateOrNull(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) return null;
        try { return Activator.CreateInstance(type); }
        catch (System.Reflection.TargetInvocationException) { return null; }
    }

    static string TypeName(TypeRegistry registry, Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) return TypeName(registry, inner);
        if (type.IsArray) return "array of " + TypeName(registry, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + TypeName(registry, type.GetGenericArguments()[0]);
        if (type == typeof(float)) return "number";
        if (type == typeof(double)) return "number";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)) return "whole number";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "text";
        if (type == typeof(SceneObject)) return "object";
        if (type == typeof(Node)) return "node";
        if (type == typeof(SceneEvent)) return "event (bindings)";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type).Select(n => "`" + n + "`"));
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Colour) || type == typeof(LayerMask))
            return type.Name;
        string name = "`" + registry.NameOf(type) + "`";
        if (registry.IsComponent(type)) return name + " component";
        if (registry.IsDataAsset(type)) return name + " asset";
        return name;
    }

    static string Default(object? value) => value switch
    {
        null => "none",
        string s => s.Length == 0 ? "empty" : "\"" + s.Replace("|", "\\|", StringComparison.Ordinal) + "\"",
        bool b => b ? "true" : "false",
        float f => Number(f),
        double d => d.ToString("0.#######", CultureInfo.InvariantCulture),
        Enum e => "`" + e + "`",
        Vector2 v => $"({Number(v.X)}, {Number(v.Y)})",
        Vector3 v => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})",
        Vector4 v => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)})",
        Quaternion q => q == Quaternion.Identity ? "no rotation" : $"({Number(q.X)}, {Number(q.Y)}, {Number(q.Z)}, {Number(q.W)})",
        Colour c => $"rgba({Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)})",
        LayerMask m => m.Value == 0 ? "no layers" : m.Value == -1 ? "all layers" : "0x" + m.Value.ToString("X", CultureInfo.InvariantCulture),
        SceneEvent => "no bindings",
        System.Collections.ICollection { Count: 0 } => "empty",
        System.Collections.ICollection c => c.Count + " items",
        IConvertible n => Convert.ToString(n, CultureInfo.InvariantCulture) ?? "",
        _ => "a fresh `" + value.GetType().Name + "`",
    };

    static string Number(float f)
    {
        if (float.IsPositiveInfinity(f)) return "infinity";
        if (float.IsNegativeInfinity(f)) return "-infinity";
        return f.ToString("0.#######", CultureInfo.InvariantCulture);
    }
}
