using System.Text.Json;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Sets authored fields from a JSON object of field values onto a component, data asset or
/// record. Only the fields <see cref="AuthoredFields"/> lists can be set, by their code names;
/// fields not named keep the values the type gives them.
/// </summary>
internal static class FieldReader
{
    /// <summary>Reads every field value of <paramref name="fields"/> onto <paramref name="target"/>; false when any failed (reported).</summary>
    public static bool ReadInto(ValueReader reader, FileContext context, JsonElement fields, object target, string path, FileErrors errors, string? skipKey = null)
    {
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            errors.Add(path, $"expected an object of {context.NameOf(type)} field values, found {JsonText.Describe(fields)}");
            return false;
        }
        bool ok = true;
        foreach (var property in JsonShape.UniqueProperties(fields, path, errors))
        {
            if (property.Name == skipKey) continue;
            var fieldPath = JsonText.Key(path, property.Name);
            var field = AuthoredFields.Find(type, property.Name);
            if (field is null)
            {
                errors.Add(fieldPath, $"type {JsonText.Quote(context.NameOf(type))} has no field {JsonText.Quote(property.Name)}");
                ok = false;
                continue;
            }
            if (field.Kind == FieldKind.Event)
            {
                errors.Add(fieldPath, $"{JsonText.Quote(field.Name)} is a SceneEvent: its calls go in \"bindings\", not in \"fields\"");
                ok = false;
                continue;
            }
            if (!reader.TryRead(property.Value, field.Type, fieldPath, out var value)) ok = false;
            else if (RangeOf(field) is { } range && !reader.WithinRange(property.Value, range, fieldPath)) ok = false;
            else field.Info.SetValue(target, value);
        }
        return ok;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<AuthoredField, AuthoredRangeAttribute?> Ranges = new();

    static AuthoredRangeAttribute? RangeOf(AuthoredField field) =>
        Ranges.GetOrAdd(field, static f => (AuthoredRangeAttribute?)Attribute.GetCustomAttribute(f.Info, typeof(AuthoredRangeAttribute)));

    /// <summary>Reads onto <paramref name="target"/> with the file's own error lines.</summary>
    public static bool ReadInto(FileContext context, JsonElement fields, object target, string path) =>
        ReadInto(new ValueReader(context, context.Errors), context, fields, target, path, context.Errors);
}
