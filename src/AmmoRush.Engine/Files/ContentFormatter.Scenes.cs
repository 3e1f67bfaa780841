/*
 * Writes scene and template files in canonical form by walking two things in step: the file's JSON
 * and the objects loaded from it. The JSON says which keys were written, and the loaded objects
 * say whether a value still differs from its baseline; a key is never added because of a loaded
 * value alone, and a redundant one is dropped. SceneFile hands each root to Entry, which goes to
 * PlainObject (recursing into children) or to Instance for a template. Entries and objects are
 * paired by index, so wherever the two disagree in number a FormatMismatch is thrown instead of
 * writing a file that means something else.
 */
using System.Text.Json;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Scene and template files: objects, components, template instances and their overrides, bindings.
public sealed partial class ContentFormatter
{
    /// <summary>
    /// The order of this array is the order in which a binding's keys are written, whatever order
    /// the file had.
    /// </summary>
    static readonly string[] BindingKeys = { "from", "event", "to", "call", "argument" };

    /// <summary>
    /// Expects JSON that has already loaded without errors, with roots in file order: "objects"
    /// must be present, and missing or mistyped values would throw here.
    /// </summary>
    CanonicalJson SceneFile(JsonElement top, List<SceneObject> roots)
    {
        var obj = new CanonicalJson.Obj().Add("format", CanonicalJson.Integer(SceneFileReader.Format));
        var objectsPath = JsonText.Key(JsonText.RootPath, "objects");
        var entries = top.GetProperty("objects");
        if (entries.GetArrayLength() != roots.Count) throw new FormatMismatch(objectsPath, "the file's objects and the loaded ones differ in number");
        var objects = new CanonicalJson.Arr(inline: false);
        int i = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            objects.Add(Entry(entry, roots[i], JsonText.Index(objectsPath, i)));
            i++;
        }
        obj.Add("objects", objects);
        // An empty bindings list is left out, as are empty component and child lists further down.
        if (top.TryGetProperty("bindings", out var bindings) && bindings.GetArrayLength() > 0)
        {
            var list = new CanonicalJson.Arr(inline: false);
            foreach (var binding in bindings.EnumerateArray())
            {
                var b = new CanonicalJson.Obj();
                foreach (var key in BindingKeys)
                {
                    if (!binding.TryGetProperty(key, out var value)) continue;
                    // An argument is read by the parameter of the overload it picks: "1" and "1.0" choose differently, so it stays as written.
                    b.Add(key, key == "argument" ? CanonicalJson.Copy(value) : CanonicalJson.String(value.GetString()!));
                }
                list.Add(b);
            }
            obj.Add("bindings", list);
        }
        return obj;
    }

    /// <summary>
    /// The presence of "template" alone decides how an entry is read; its children, if plain, come
    /// back through here, so instances may sit at any depth.
    /// </summary>
    CanonicalJson Entry(JsonElement entry, SceneObject loaded, string path) =>
        entry.TryGetProperty("template", out _) ? Instance(entry, loaded, path) : PlainObject(entry, loaded, path);

    /// <summary>
    /// The name is always written, while the other keys appear only when they say something a fresh
    /// object would not.
    /// </summary>
    CanonicalJson PlainObject(JsonElement entry, SceneObject loaded, string path)
    {
        var obj = new CanonicalJson.Obj().Add("name", CanonicalJson.String(loaded.Name));
        Common(entry, loaded, _freshObject, obj);

        // Entry i is matched to loaded component i, so the loaded object must hold the file's
        // components in file order and no others. A missing or empty list is accepted only for an
        // object without components; the children below follow the same rule.
        if (entry.TryGetProperty("components", out var components) && components.GetArrayLength() > 0)
        {
            var componentsPath = JsonText.Key(path, "components");
            if (components.GetArrayLength() != loaded.Components.Count) throw new FormatMismatch(componentsPath, "the file's components and the loaded ones differ in number");
            var list = new CanonicalJson.Arr(inline: false);
            int i = 0;
            foreach (var c in components.EnumerateArray())
            {
                list.Add(ComponentEntry(c, loaded.Components[i], JsonText.Index(componentsPath, i)));
                i++;
            }
            obj.Add("components", list);
        }
        else if (loaded.Components.Count > 0) throw new FormatMismatch(path, "the loaded object has components the file does not name");

        if (entry.TryGetProperty("children", out var children) && children.GetArrayLength() > 0)
        {
            var childrenPath = JsonText.Key(path, "children");
            if (children.GetArrayLength() != loaded.Node.ChildCount) throw new FormatMismatch(childrenPath, "the file's children and the loaded ones differ in number");
            var list = new CanonicalJson.Arr(inline: false);
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                list.Add(Entry(c, loaded.Node.GetChild(i).Object, JsonText.Index(childrenPath, i)));
                i++;
            }
            obj.Add("children", list);
        }
        else if (loaded.Node.ChildCount > 0) throw new FormatMismatch(path, "the loaded object has children the file does not name");
        return obj;
    }

    /// <summary>
    /// The keys objects and template instances share, each written only when the loaded value
    /// differs from <paramref name="baseline"/>'s: a fresh object's, or the template root's.
    /// Activity is left to the caller when <paramref name="active"/> says whether to keep it.
    /// </summary>
    static void Common(JsonElement entry, SceneObject loaded, SceneObject baseline, CanonicalJson.Obj obj, bool? active = null)
    {
        // The comparison binds tighter than "??", so this reads as active, or else whether the two
        // differ. A caller's answer therefore replaces the comparison altogether.
        if (entry.TryGetProperty("active", out _) && (active ?? loaded.ActiveSelf != baseline.ActiveSelf)) obj.Add("active", CanonicalJson.Bool(loaded.ActiveSelf));
        if (entry.TryGetProperty("tag", out _) && loaded.Tag != baseline.Tag) obj.Add("tag", CanonicalJson.String(loaded.Tag));
        if (entry.TryGetProperty("layer", out _) && loaded.Layer != baseline.Layer) obj.Add("layer", CanonicalJson.Integer(loaded.Layer));
        var (node, from) = (loaded.Node, baseline.Node);
        // The loaded vectors decide whether the key stays, but the numbers written come from the
        // file.
        if (entry.TryGetProperty("position", out var p) && node.LocalPosition != from.LocalPosition) obj.Add("position", Numbers(p));
        // The angles as written: they read to the loaded rotation, which another spelling of it might not.
        if (entry.TryGetProperty("rotation", out var r) && node.LocalRotation != from.LocalRotation) obj.Add("rotation", Numbers(r));
        if (entry.TryGetProperty("scale", out var s) && node.LocalScale != from.LocalScale) obj.Add("scale", Numbers(s));
    }

    /// <summary>
    /// Narrows each number to float before writing it, so different spellings of one value come out
    /// alike: 0.60 and 0.6 both give 0.6.
    /// </summary>
    static CanonicalJson.Arr Numbers(JsonElement array)
    {
        var arr = new CanonicalJson.Arr(inline: true);
        foreach (var item in array.EnumerateArray()) arr.Add(CanonicalJson.Float((float)item.GetDouble()));
        return arr;
    }

    /// <summary>
    /// The type is written even when nothing else is, since the component being there is itself
    /// content. One whose settings all match a fresh component shrinks to its type line.
    /// </summary>
    CanonicalJson ComponentEntry(JsonElement entry, Component loaded, string path)
    {
        var obj = new CanonicalJson.Obj().Add("type", CanonicalJson.String(entry.GetProperty("type").GetString()!));
        // Null when no fresh component can be had for comparison; "enabled" is then kept whenever
        // the file gives it.
        var fresh = Fresh(loaded.GetType()) as Component;
        if (entry.TryGetProperty("enabled", out _) && (fresh is null || loaded.Enabled != fresh.Enabled)) obj.Add("enabled", CanonicalJson.Bool(loaded.Enabled));
        if (entry.TryGetProperty("fields", out var fields))
        {
            var written = Fields(fields, loaded, fresh, JsonText.Key(path, "fields"), skipKey: null);
            if (written.Count > 0) obj.Add("fields", written);
        }
        return obj;
    }

    // ---- template instances ----

    /// <summary>What an instance entry or one of its overrides sets: an object's activity, a component's enabled flag, or one of its fields.</summary>
    readonly record struct Setting(object Target, string What);

    /// <summary>
    /// Works in two passes. The first resolves every override and notes which one sets each thing
    /// last; the second writes only the settings that are both last and different from the
    /// template. The template must load, because its prototype is the baseline for all comparisons.
    /// </summary>
    CanonicalJson Instance(JsonElement entry, SceneObject loaded, string path)
    {
        var templatePath = entry.GetProperty("template").GetString()!;
        if (!_library.TryLoadTemplate(templatePath, out var prototype, out _)) throw new FormatMismatch(JsonText.Key(path, "template"), "its template does not load");

        // Several settings of one thing: the last wins. It stays only when the result differs from the template's.
        var last = new Dictionary<Setting, (int Override, string Key)>();
        bool hasActive = entry.TryGetProperty("active", out _);
        // The entry's own "active" counts as index -1 and is noted before the overrides, so an
        // override that sets the activity of the same root object takes its place.
        if (hasActive) last[new Setting(loaded, "active")] = (-1, "active");
        var overrides = entry.TryGetProperty("overrides", out var o) ? o.EnumerateArray().ToList() : new List<JsonElement>();
        // Remembers what each override resolved to, so the second pass need not look it up again.
        // The component stays null for an override that names none.
        var targets = new (SceneObject Object, Component? Component)[overrides.Count];
        for (int i = 0; i < overrides.Count; i++)
        {
            var at = JsonText.Index(JsonText.Key(path, "overrides"), i);
            var ov = overrides[i];
            var target = ObjectPaths.FindBelow(loaded, ov.GetProperty("path").GetString()!, out _) ?? throw new FormatMismatch(at, "its path leads nowhere");
            Component? component = null;
            if (ov.TryGetProperty("component", out var typeName))
            {
                if (!_library.Registry.TryGet(typeName.GetString()!, out var type) || target.GetComponent(type) is not { } c) throw new FormatMismatch(at, "its component is not there");
                component = c;
                // Later overrides replace earlier ones in the map. If overrides 0 and 2 both set
                // "speed" on one component, the map ends with index 2, and the second pass drops
                // the key from override 0.
                if (ov.TryGetProperty("enabled", out _)) last[new Setting(c, "enabled")] = (i, "enabled");
                if (ov.TryGetProperty("fields", out var fields))
                    foreach (var f in fields.EnumerateObject()) last[new Setting(c, f.Name)] = (i, f.Name);
            }
            if (ov.TryGetProperty("active", out _)) last[new Setting(target, "active")] = (i, "active");
            targets[i] = (target, component);
        }

        // True only for the override that had the last word on this setting, and only if the
        // loaded result is not what the template gives anyway.
        bool Keeps(int index, object target, string what) =>
            last.TryGetValue(new Setting(target, what), out var at) && at == (index, what) && DiffersFromTemplate(target, what, loaded, prototype);

        var obj = new CanonicalJson.Obj().Add("template", CanonicalJson.String(templatePath));
        if (entry.TryGetProperty("name", out _) && loaded.Name != prototype.Name) obj.Add("name", CanonicalJson.String(loaded.Name));
        // Name, tag, layer and placement are compared with the template root rather than a fresh
        // object. Activity is decided here, because an override may have superseded it.
        Common(entry, loaded, prototype, obj, active: hasActive && Keeps(-1, loaded, "active"));

        var kept = new CanonicalJson.Arr(inline: false);
        for (int i = 0; i < overrides.Count; i++)
        {
            var ov = overrides[i];
            var (target, component) = targets[i];
            var written = new CanonicalJson.Obj().Add("path", CanonicalJson.String(ov.GetProperty("path").GetString()!));
            if (ov.TryGetProperty("active", out _) && Keeps(i, target, "active")) written.Add("active", CanonicalJson.Bool(target.ActiveSelf));
            if (component is not null)
            {
                bool enabled = ov.TryGetProperty("enabled", out _) && Keeps(i, component, "enabled");
                // Hands over Keeps instead of a baseline component, so each field is judged
                // against the template and against later overrides.
                var fields = ov.TryGetProperty("fields", out var f)
                    ? Fields(f, component, baseline: null, JsonText.Key(JsonText.Index(JsonText.Key(path, "overrides"), i), "fields"), skipKey: null,
                        keep: name => Keeps(i, component, name))
                    : new CanonicalJson.Obj();
                // The component is named only when a setting beneath it survives; otherwise it
                // would be an override that changes nothing.
                if (enabled || fields.Count > 0)
                {
                    written.Add("component", CanonicalJson.String(ov.GetProperty("component").GetString()!));
                    if (enabled) written.Add("enabled", CanonicalJson.Bool(component.Enabled));
                    if (fields.Count > 0) written.Add("fields", fields);
                }
            }
            // "path" is always the first member, so a count of 1 means no setting was kept and the
            // whole override goes.
            if (written.Count > 1) kept.Add(written);
        }
        if (kept.Count > 0) obj.Add("overrides", kept);
        return obj;
    }

    /// <summary>Whether a setting's loaded result differs from what the template gives the same place.</summary>
    bool DiffersFromTemplate(object target, string what, SceneObject instance, SceneObject prototype)
    {
        // An object target can only mean its activity; for a component, what is either "enabled"
        // or a field name.
        if (target is SceneObject o) return o.ActiveSelf != Counterpart(o, instance, prototype).ActiveSelf;
        var component = (Component)target;
        var owner = component.Object;
        // The twin is found by position, not by type, so two components of one type on the same
        // object are not confused. This relies on the instance having the prototype's component
        // order.
        var twin = Counterpart(owner, instance, prototype).Components[IndexIn(owner, component)];
        if (what == "enabled") return component.Enabled != twin.Enabled;
        var field = AuthoredFields.Find(component.GetType(), what)!;
        // The comparer also receives both roots, since the two values belong to different object
        // trees; null means it found no difference.
        return new LoadedComparer().ValueDifference(field.Info.GetValue(component), field.Info.GetValue(twin), instance, prototype) is not null;
    }

    /// <summary>The object of the template's prototype at the place <paramref name="o"/> has in the instance (a copy of it).</summary>
    static SceneObject Counterpart(SceneObject o, SceneObject instance, SceneObject prototype)
    {
        // Climbs from the object to the instance root, stacking sibling indices, then replays them
        // downwards from the prototype. For child 2 of the root's child 0 it pushes 2, then 0, and
        // so steps to child 0 and then its child 2. The root itself gives no steps and returns the
        // prototype. The object must lie within the instance, and both trees must have the same
        // child order.
        var steps = new Stack<int>();
        for (var current = o; !ReferenceEquals(current, instance); current = current.Node.Parent!.Object) steps.Push(current.Node.SiblingIndex);
        var twin = prototype;
        while (steps.Count > 0) twin = twin.Node.GetChild(steps.Pop()).Object;
        return twin;
    }

    /// <summary>
    /// Compares by reference, because an object may carry several components of one type.
    /// </summary>
    static int IndexIn(SceneObject owner, Component component)
    {
        for (int i = 0; i < owner.Components.Count; i++)
            if (ReferenceEquals(owner.Components[i], component)) return i;
        throw new InvalidOperationException("a component is not on its own object");
    }
}
