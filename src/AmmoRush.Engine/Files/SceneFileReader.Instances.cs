using System.Text.Json;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Template instances: a copy of the template's prototype, placed and changed by the entry.
internal sealed partial class SceneFileReader
{
    static readonly string[] InstanceKeys = { "template", "name", "active", "tag", "layer", "position", "rotation", "scale", "overrides" };
    static readonly string[] OverrideKeys = { "path", "active", "component", "enabled", "fields" };

    /// <summary>
    /// Copies the template's prototype (its internal references now point into the copy). The
    /// entry's name, activity, tag, layer and pose replace the prototype root's where given;
    /// overrides are applied once every object of the file exists.
    /// </summary>
    SceneObject? BuildInstance(JsonElement entry, string path, int depth)
    {
        if (!JsonShape.CheckObject(entry, path, Errors, "a template instance", InstanceKeys)) return null;
        var templatePath = JsonShape.RequireString(entry, "template", path, Errors);
        if (templatePath is null) return null;
        var prototype = _context.Library.ResolveTemplate(templatePath, Errors, JsonText.Key(path, "template"));
        if (prototype is null) return null;
        var (parts, height) = _context.Library.MeasureTemplate(prototype);
        if (!Admit(parts, depth - 1 + height, path)) return null;

        var instance = ObjectCloner.Clone(prototype);
        if (JsonShape.TryGetString(entry, "name", path, Errors, out var name) && name is not null && CheckName(name, JsonText.Key(path, "name")))
            instance.Name = name;
        ApplyCommon(entry, path, instance);

        if (JsonShape.TryGetArray(entry, "overrides", path, Errors, out var overrides) && overrides is { } list)
        {
            var listPath = JsonText.Key(path, "overrides");
            _afterBuild.Add(() =>
            {
                int i = 0;
                foreach (var o in list.EnumerateArray()) ApplyOverride(instance, o, JsonText.Index(listPath, i++));
            });
        }
        return instance;
    }

    /// <summary>
    /// One override: an object inside the instance ("" = its root) switched on or off, and/or
    /// the first component of a type on it with new field values.
    /// </summary>
    void ApplyOverride(SceneObject instance, JsonElement entry, string path)
    {
        if (!JsonShape.CheckObject(entry, path, Errors, "an override", OverrideKeys)) return;
        var targetPath = JsonShape.RequireString(entry, "path", path, Errors);
        if (targetPath is null) return;
        var target = ObjectPaths.FindBelow(instance, targetPath, out var problem);
        if (target is null)
        {
            Errors.Add(JsonText.Key(path, "path"), $"{problem} in the template instance");
            return;
        }

        bool hasActive = entry.TryGetProperty("active", out _);
        bool hasComponent = entry.TryGetProperty("component", out _);
        bool hasEnabled = entry.TryGetProperty("enabled", out _);
        bool hasFields = entry.TryGetProperty("fields", out var fields);
        if (!hasActive && !hasComponent)
        {
            Errors.Add(path, "an override sets nothing: give \"active\", or \"component\" with \"enabled\" or \"fields\"");
            return;
        }
        if (!hasComponent && (hasEnabled || hasFields))
        {
            Errors.Add(path, $"\"{(hasFields ? "fields" : "enabled")}\" needs \"component\" to name the component it is for");
            return;
        }

        if (JsonShape.TryGetBool(entry, "active", path, Errors, out var active) && active is { } a) target.SetActiveRaw(a);
        if (!hasComponent) return;
        if (!hasEnabled && !hasFields)
        {
            Errors.Add(path, "\"component\" needs \"enabled\" or \"fields\" to change");
            return;
        }
        var typeName = JsonShape.RequireString(entry, "component", path, Errors);
        if (typeName is null) return;
        var type = _context.ComponentType(typeName, JsonText.Key(path, "component"), Errors);
        if (type is null) return;
        var component = target.GetComponent(type);
        if (component is null)
        {
            var shown = targetPath.Length == 0 ? "the instance root" : $"object {JsonText.Quote(targetPath)}";
            Errors.Add(JsonText.Key(path, "component"), $"{shown} has no component of type {typeName}");
            return;
        }
        if (JsonShape.TryGetBool(entry, "enabled", path, Errors, out var enabled) && enabled is { } e) component.SetEnabledRaw(e);
        if (hasFields)
        {
            var fieldsPath = JsonText.Key(path, "fields");
            FieldReader.ReadInto(_context, fields, component, fieldsPath);
            // Only changed components are checked again here: the template's own file covers the rest.
            _context.NoteForValidation(component, fieldsPath);
        }
    }
}
