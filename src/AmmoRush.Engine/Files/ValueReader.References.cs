/*
 * Resolves values that point at something else or hold further values. References and assets go
 * from text to an existing object through the file's paths or the library, while sequences and
 * records are built here and read their parts through TryRead or FieldReader, so they can nest.
 * Looking up an object needs the whole tree, which is why SceneFileReader delays component fields
 * until every object is built. A null reference or asset is a successful read, so callers must
 * judge by the returned flag and not by the value.
 */
using System.Collections;
using System.Text.Json;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// References, data assets, lists and records.
internal sealed partial class ValueReader
{
    /// <summary>The prefix of a reference to a template's prototype: "template:Coin".</summary>
    public const string TemplatePrefix = "template:";

    bool TryReadReference(JsonElement json, Type type, FieldKind kind, string path, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null) return true;
        if (json.ValueKind != JsonValueKind.String)
            return Fail(path, kind == FieldKind.ComponentRef ? "an object path (optionally \"Path#Type\") or null" : "an object path or null", json);
        var text = json.GetString()!;
        string objectPart = text;
        string? typeName = null;
        if (kind == FieldKind.ComponentRef)
        {
            // Only component references are split, at the last '#': "template:Coin#Mover" gives
            // "template:Coin" and "Mover". Object names may not hold '#', so the mark cannot
            // belong to one.
            int hash = text.LastIndexOf('#');
            if (hash >= 0)
            {
                objectPart = text[..hash];
                typeName = text[(hash + 1)..];
            }
        }

        SceneObject? target;
        // Tested before the check for missing paths, since a template reference is the one kind of
        // object reference a data asset can hold.
        if (objectPart.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            target = _context.Library.ResolveTemplate(objectPart[TemplatePrefix.Length..], _errors, path);
        }
        else if (_context.Paths is null)
        {
            _errors.Add(path, $"a data asset holds no objects: name a template as \"{TemplatePrefix}<path>\"");
            return false;
        }
        else
        {
            target = _context.Paths.Find(objectPart, out var problem);
            if (target is null) _errors.Add(path, problem!);
        }
        // Adds no line of its own: the path lookup has reported its problem, and the template
        // lookup was handed the error list.
        if (target is null) return false;

        switch (kind)
        {
            case FieldKind.ObjectRef:
                value = target;
                return true;
            case FieldKind.NodeRef:
                value = target.Node;
                return true;
            default:
                value = PickComponent(target, objectPart, type, typeName, path);
                return value is not null;
        }
    }

    Component? PickComponent(SceneObject target, string objectText, Type fieldType, string? typeName, string path)
    {
        // Without a "#Type" part the field's own type is searched for. A named type can only
        // narrow that search, so whatever is found still fits the field.
        var wanted = fieldType;
        if (typeName is not null)
        {
            var named = _context.ComponentType(typeName, path, _errors);
            if (named is null) return null;
            if (!fieldType.IsAssignableFrom(named))
            {
                _errors.Add(path, $"type {JsonText.Quote(typeName)} does not fit a value of type {TypeNames.Of(fieldType)}");
                return null;
            }
            wanted = named;
        }
        var component = target.GetComponent(wanted);
        if (component is null)
            _errors.Add(path, $"object {JsonText.Quote(objectText)} has no component of type {(typeName ?? TypeNames.Of(fieldType))}");
        return component;
    }

    bool TryReadAsset(JsonElement json, Type type, string path, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null) return true;
        if (json.ValueKind != JsonValueKind.String) return Fail(path, "an asset path (\"data/Name\") or null", json);
        var assetPath = json.GetString()!;
        var asset = _context.Library.ResolveAsset(assetPath, _errors, path);
        if (asset is null) return false;
        // The library resolves by path alone, so the fit with the field is checked here; an asset
        // of a subclass passes.
        if (!type.IsInstanceOfType(asset))
        {
            _errors.Add(path, $"asset {JsonText.Quote(assetPath)} is a {_context.NameOf(asset.GetType())}, which does not fit a value of type {TypeNames.Of(type)}");
            return false;
        }
        value = asset;
        return true;
    }

    /// <summary>
    /// JSON null is refused here, unlike for references, while an empty array gives an empty
    /// sequence.
    /// </summary>
    bool TryReadSequence(JsonElement json, Type type, Type elementType, FieldKind kind, string path, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Array) return Fail(path, $"an array ({TypeNames.Of(type)})", json);
        var items = new List<object?>(json.GetArrayLength());
        bool ok = true;
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // The non-short-circuit &= keeps the loop reading after a failure, so one pass reports
            // the bad elements at their own index.
            ok &= TryRead(item, elementType, JsonText.Index(path, i), out var element);
            items.Add(element);
            i++;
        }
        // Must come before the copying: a failed element can leave null in items, and IList.Add
        // throws on null for a list of value types such as List<int>.
        if (!ok) return false;
        if (kind == FieldKind.Array)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            value = array;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            value = list;
        }
        return true;
    }

    /// <summary>
    /// A record is an object of its own authored fields. The declared type must be registered;
    /// a "type" key may name a registered subclass instead.
    /// </summary>
    bool TryReadRecord(JsonElement json, Type declared, string path, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Object) return Fail(path, $"an object of {TypeNames.Of(declared)} fields", json);
        var type = declared;
        if (json.TryGetProperty(RecordTypeKey, out var typeJson))
        {
            var typePath = JsonText.Key(path, RecordTypeKey);
            if (typeJson.ValueKind != JsonValueKind.String) return Fail(typePath, "a registered type name", typeJson);
            var name = typeJson.GetString()!;
            if (!_context.Registry.TryGet(name, out type))
            {
                _errors.Add(typePath, $"unknown type {JsonText.Quote(name)}");
                return false;
            }
            // The registry refuses abstract classes but accepts interfaces, whose IsAbstract is
            // also true, so this test stops an interface from being named as the type to create.
            if (!declared.IsAssignableFrom(type) || type.IsAbstract)
            {
                _errors.Add(typePath, $"type {JsonText.Quote(name)} does not fit a value of type {TypeNames.Of(declared)}");
                return false;
            }
        }
        else if (!_context.Registry.Contains(type))
        {
            // With no "type" key the declared type itself is created, so it has to be registered
            // too.
            _errors.Add(path, $"type {TypeNames.Of(type)} is not in the type registry");
            return false;
        }
        var record = _context.Create(type, path, _errors);
        if (record is null) return false;
        // Noted before its fields, so that rule breaks come out in file order (outer before inner).
        _context.NoteForValidation(record, path);
        // Passes this reader along, so nested fields report to the same error list. The type key
        // is skipped because it selects the class and is no field of the record.
        if (!FieldReader.ReadInto(this, _context, json, record, path, _errors, skipKey: RecordTypeKey)) return false;
        value = record;
        return true;
    }

    /// <summary>The key that names a record's registered subclass.</summary>
    public const string RecordTypeKey = "type";
}
