using System.Numerics;
using System.Text.Json;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// Builds the object trees of a scene or template file. The objects, their components and the
/// template instances are made first; field values, instance overrides and bindings are read
/// once every object exists, so references may point forwards in the file. Nothing is brought
/// to life here: the trees belong to no scene.
/// </summary>
internal sealed partial class SceneFileReader
{
    public const int Format = 1;

    static readonly string[] TopKeys = { "format", "objects", "bindings" };
    static readonly string[] ObjectKeys = { "name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children" };
    static readonly string[] ComponentKeys = { "type", "enabled", "fields" };

    /// <summary>The most objects and components one file may build, template copies included.</summary>
    public const int MaxParts = 50_000;

    /// <summary>The deepest an object may lie below its root, template copies included.</summary>
    public const int MaxDepth = 64;

    readonly FileContext _context;
    readonly List<SceneObject> _roots;
    int _parts;
    bool _overBudget;
    readonly List<Action> _afterBuild = new();
    readonly ValueReader _values;

    SceneFileReader(FileContext context, List<SceneObject> roots)
    {
        _context = context;
        _roots = roots;
        _values = new ValueReader(context, context.Errors);
    }

    FileErrors Errors => _context.Errors;

    /// <summary>
    /// Reads a scene file (<paramref name="isTemplate"/> false) or a template file (exactly one
    /// root, paths relative to it). Returns the roots, or null when anything was wrong.
    /// </summary>
    public static List<SceneObject>? Read(AssetLibrary library, byte[] bytes, FileErrors errors, bool isTemplate, List<ValidationTarget>? validation)
    {
        int start = errors.Count;
        using var document = JsonShape.Parse(bytes, errors);
        if (document is null) return null;
        var top = document.RootElement;
        const string root = JsonText.RootPath;
        if (!JsonShape.CheckObject(top, root, errors, isTemplate ? "a template file" : "a scene file", TopKeys)) return null;
        int before = errors.Count;
        JsonShape.CheckFormat(top, errors, Format);
        if (errors.Count > before) return null; // another format's content would only give noise

        var roots = new List<SceneObject>();
        var paths = isTemplate ? ObjectPaths.ForTemplate(roots) : ObjectPaths.ForScene(roots);
        var reader = new SceneFileReader(new FileContext(library, errors, paths, validation), roots);

        if (!top.TryGetProperty("objects", out var objects)) errors.Add(root, "missing \"objects\"");
        else if (objects.ValueKind != JsonValueKind.Array) errors.Add(JsonText.Key(root, "objects"), $"expected an array of objects, found {JsonText.Describe(objects)}");
        else
        {
            if (isTemplate && objects.GetArrayLength() != 1)
                errors.Add(JsonText.Key(root, "objects"), $"a template file holds exactly one object, found {objects.GetArrayLength()}");
            int i = 0;
            foreach (var entry in objects.EnumerateArray())
            {
                var obj = reader.BuildObject(entry, JsonText.Index(JsonText.Key(root, "objects"), i++), depth: 1);
                if (obj is not null) roots.Add(obj);
            }
        }

        foreach (var step in reader._afterBuild) step();
        if (JsonShape.TryGetArray(top, "bindings", root, errors, out var bindings) && bindings is { } list)
            BindingReader.ReadAll(reader._context, list, JsonText.Key(root, "bindings"));

        return errors.Count == start ? roots : null;
    }

    /// <param name="depth">1 for a root object, one more for each parent above.</param>
    SceneObject? BuildObject(JsonElement entry, string path, int depth)
    {
        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("template", out _)) return BuildInstance(entry, path, depth);
        if (!JsonShape.CheckObject(entry, path, Errors, "an object entry", ObjectKeys)) return null;
        var name = JsonShape.RequireString(entry, "name", path, Errors);
        if (name is null || !CheckName(name, JsonText.Key(path, "name"))) return null;
        if (!Admit(1, depth, path)) return null;

        var obj = new SceneObject(name);
        ApplyCommon(entry, path, obj);
        if (JsonShape.TryGetArray(entry, "components", path, Errors, out var components) && components is { } componentList)
        {
            int i = 0;
            foreach (var c in componentList.EnumerateArray()) BuildComponent(obj, c, JsonText.Index(JsonText.Key(path, "components"), i++));
        }
        if (JsonShape.TryGetArray(entry, "children", path, Errors, out var children) && children is { } childList)
        {
            int i = 0;
            foreach (var c in childList.EnumerateArray())
            {
                var child = BuildObject(c, JsonText.Index(JsonText.Key(path, "children"), i++), depth + 1);
                if (child is not null) obj.Node.AttachChildRaw(child.Node);
            }
        }
        return obj;
    }

    /// <summary>
    /// Counts <paramref name="parts"/> more objects and components, the deepest at
    /// <paramref name="depth"/>; false (reported once) when the file goes past a bound. The bounds
    /// keep a file, or templates that copy each other many times over, from filling memory or
    /// nesting deeper than the tree's walks can go.
    /// </summary>
    bool Admit(int parts, int depth, string path)
    {
        if (_overBudget) return false;
        if (depth > MaxDepth)
        {
            Errors.Add(path, $"objects nest more than {MaxDepth} deep here (template copies included)");
            _overBudget = true;
            return false;
        }
        _parts += parts;
        if (_parts <= MaxParts) return true;
        Errors.Add(path, $"the file builds more than {MaxParts} objects and components (template copies included)");
        _overBudget = true;
        return false;
    }

    /// <summary>Object names are looked up by path, so they may hold neither '/' nor the component selector '#'.</summary>
    bool CheckName(string name, string path)
    {
        if (name.Length == 0) Errors.Add(path, "an object name may not be empty");
        else if (name.AsSpan().IndexOfAny('/', '#') >= 0) Errors.Add(path, $"object name {JsonText.Quote(name)} may not hold '/' or '#'");
        else return true;
        return false;
    }

    /// <summary>Sets the keys shared by objects and template instances, those that are present only.</summary>
    void ApplyCommon(JsonElement entry, string path, SceneObject obj)
    {
        if (JsonShape.TryGetBool(entry, "active", path, Errors, out var active) && active is { } a) obj.SetActiveRaw(a);
        if (JsonShape.TryGetString(entry, "tag", path, Errors, out var tag) && tag is not null) obj.Tag = tag;
        if (entry.TryGetProperty("layer", out var layerJson)
            && _values.TryReadInt(layerJson, JsonText.Key(path, "layer"), 0, 31, "layer", out int layer))
            obj.Layer = layer;

        var node = obj.Node;
        var position = node.LocalPosition;
        var rotation = node.LocalRotation;
        var scale = node.LocalScale;
        if (TryReadVector(entry, "position", path, out var p)) position = p;
        if (TryReadVector(entry, "rotation", path, out var r)) rotation = Rotations.FromEuler(r);
        if (TryReadVector(entry, "scale", path, out var s)) scale = s;
        node.SetLocalPoseRaw(position, rotation, scale);
    }

    bool TryReadVector(JsonElement entry, string key, string path, out Vector3 value)
    {
        value = default;
        if (!entry.TryGetProperty(key, out var json)) return false;
        if (!_values.TryRead(json, typeof(Vector3), JsonText.Key(path, key), out var boxed)) return false;
        value = (Vector3)boxed!;
        return true;
    }

    void BuildComponent(SceneObject obj, JsonElement entry, string path)
    {
        if (!JsonShape.CheckObject(entry, path, Errors, "a component entry", ComponentKeys)) return;
        var typeName = JsonShape.RequireString(entry, "type", path, Errors);
        if (typeName is null) return;
        var type = _context.ComponentType(typeName, JsonText.Key(path, "type"), Errors);
        if (type is null) return;
        if (!Admit(1, 0, path)) return;
        if (_context.Create(type, JsonText.Key(path, "type"), Errors) is not Component component) return;
        if (JsonShape.TryGetBool(entry, "enabled", path, Errors, out var enabled) && enabled is { } e) component.SetEnabledRaw(e);
        obj.AddComponent(component);

        var fieldsPath = JsonText.Key(path, "fields");
        bool hasFields = entry.TryGetProperty("fields", out var fields);
        _afterBuild.Add(() =>
        {
            // Noted here rather than while building, so that rule breaks come out in file order.
            _context.NoteForValidation(component, fieldsPath);
            if (hasFields) FieldReader.ReadInto(_context, fields, component, fieldsPath);
        });
    }
}
