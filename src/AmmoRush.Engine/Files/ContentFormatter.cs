using System.Collections;
using System.Text;
using System.Text.Json;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>The canonical form of one content file, or why it has none.</summary>
/// <param name="File">The file, relative to the assets folder.</param>
/// <param name="Text">The canonical text; null when the file does not load.</param>
/// <param name="Changed">The canonical text differs from the file's bytes.</param>
/// <param name="Errors">Why the file has no canonical form (<c>file:json-path: message</c>); empty when it has one.</param>
public sealed record FormatResult(string File, string? Text, bool Changed, IReadOnlyList<string> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Rewrites scene, template and data asset files in one canonical form, so that they diff well:
/// keys in the order the loader lists them (component, record and asset fields in the order the
/// code declares them), values the loader would give anyway left out (the value of a fresh
/// object; for a template instance, the template's own), vectors, rotations, colours and layer
/// lists on one line, numbers in their shortest exact form, two-space indentation and a final
/// newline. Only a file that loads is formatted, and its canonical text must load to the very
/// same objects, field for field, or the file is reported and keeps its text.
/// </summary>
public sealed partial class ContentFormatter
{
    readonly AssetLibrary _library;
    readonly Dictionary<Type, object?> _fresh = new();
    readonly SceneObject _freshObject = new();

    public ContentFormatter(AssetLibrary library) => _library = library;

    /// <summary>Formats the file as it is on disk (nothing is written).</summary>
    public FormatResult Format(string file)
    {
        var bytes = _library.ReadContentBytes(file, out var problem);
        return bytes is null ? Failed(file, FileErrors.Format(file, JsonText.RootPath, problem!)) : Format(file, bytes);
    }

    /// <summary>Formats <paramref name="bytes"/> as the content of <paramref name="file"/> (nothing is written).</summary>
    public FormatResult Format(string file, byte[] bytes)
    {
        if (AssetLibrary.ClassifyFile(file, out var kind, out var name) is { } wrong) return Failed(file, FileErrors.Format(file, JsonText.RootPath, wrong));
        var lines = new List<string>();
        var loaded = _library.ReadContent(file, kind, name, bytes, lines);
        if (loaded is null)
        {
            if (lines.Count == 0) lines.Add(FileErrors.Format(file, JsonText.RootPath, "does not load"));
            return new FormatResult(file, null, false, lines);
        }

        string text;
        using (var document = JsonShape.Parse(bytes, new FileErrors(file)))
        {
            if (document is null) return Failed(file, FileErrors.Format(file, JsonText.RootPath, "does not parse"));
            try
            {
                var top = document.RootElement;
                var tree = kind == ContentKind.DataAsset ? DataAssetFile(top, (DataAsset)loaded) : SceneFile(top, (List<SceneObject>)loaded);
                text = tree.ToFileText();
            }
            catch (FormatMismatch e)
            {
                return Failed(file, FileErrors.Format(file, e.JsonPath, $"cannot be formatted: {e.Message}"));
            }
        }

        var canonical = Encoding.UTF8.GetBytes(text);
        var again = new List<string>();
        var reloaded = _library.ReadContent(file, kind, name, canonical, again);
        string? difference = reloaded is null
            ? $"its canonical form does not load ({(again.Count > 0 ? again[0] : "no reason given")})"
            : kind == ContentKind.DataAsset
                ? new LoadedComparer().Difference((DataAsset)loaded, (DataAsset)reloaded)
                : new LoadedComparer().Difference((List<SceneObject>)loaded, (List<SceneObject>)reloaded);
        if (difference is not null)
            return Failed(file, FileErrors.Format(file, JsonText.RootPath, $"cannot be formatted: its canonical form would load differently ({difference}); the file keeps its text"));
        return new FormatResult(file, text, !bytes.AsSpan().SequenceEqual(canonical), Array.Empty<string>());
    }

    /// <summary>
    /// Writes a formatted file's canonical text in its place (a whole new file moved over the old
    /// one, so that no reader meets half of it). Nothing happens unless it changed.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written; the message says why on one line.</exception>
    public void Write(FormatResult result)
    {
        if (!result.Ok || !result.Changed || result.Text is null) return;
        var full = AssetPaths.Resolve(_library.Root, result.File, out var problem)
            ?? throw new IOException($"{result.File} {problem}");
        var temporary = full + ".formatting";
        try
        {
            File.WriteAllText(temporary, result.Text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new IOException($"cannot write {result.File}: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    static FormatResult Failed(string file, string line) => new(file, null, false, new[] { line });

    /// <summary>The file and what was loaded from it do not match up: a fault of the formatter, never written.</summary>
    sealed class FormatMismatch : Exception
    {
        public FormatMismatch(string jsonPath, string message) : base(message) => JsonPath = jsonPath;
        public string JsonPath { get; }
    }

    /// <summary>A fresh instance of a type, as the loader makes one before it sets any field; null when it cannot be made.</summary>
    object? Fresh(Type type)
    {
        if (_fresh.TryGetValue(type, out var known)) return known;
        object? made;
        try
        {
            made = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            made = null;
        }
        _fresh[type] = made;
        return made;
    }

    // ---- data assets ----

    CanonicalJson DataAssetFile(JsonElement top, DataAsset asset)
    {
        var obj = new CanonicalJson.Obj()
            .Add("format", CanonicalJson.Integer(SceneFileReader.Format))
            .Add("type", CanonicalJson.String(top.GetProperty("type").GetString()!));
        if (top.TryGetProperty("fields", out var fields))
        {
            var written = Fields(fields, asset, Fresh(asset.GetType()), JsonText.Key(JsonText.RootPath, "fields"), skipKey: null);
            if (written.Count > 0) obj.Add("fields", written);
        }
        return obj;
    }

    // ---- field values ----

    /// <summary>
    /// The fields of <paramref name="json"/> in the order the type declares them, leaving out those
    /// whose loaded value equals <paramref name="baseline"/>'s (the value they have unless set).
    /// </summary>
    CanonicalJson.Obj Fields(JsonElement json, object loaded, object? baseline, string path, string? skipKey,
        SceneObject? loadedRoot = null, SceneObject? baselineRoot = null, Func<string, bool>? keep = null)
    {
        var obj = new CanonicalJson.Obj();
        foreach (var field in AuthoredFields.Of(loaded.GetType()))
        {
            if (field.Name == skipKey || !json.TryGetProperty(field.Name, out var value)) continue;
            var current = field.Info.GetValue(loaded);
            if (keep is not null ? !keep(field.Name)
                : baseline is not null && new LoadedComparer().ValueDifference(current, field.Info.GetValue(baseline), loadedRoot, baselineRoot) is null)
                continue;
            obj.Add(field.Name, Value(value, field.Type, current, JsonText.Key(path, field.Name)));
        }
        int named = json.EnumerateObject().Count(p => p.Name != skipKey);
        int known = AuthoredFields.Of(loaded.GetType()).Count(f => f.Name != skipKey && json.TryGetProperty(f.Name, out _));
        if (named != known) throw new FormatMismatch(path, "it names a field that the type does not have");
        return obj;
    }

    /// <summary>One field value, in the canonical spelling of its type.</summary>
    CanonicalJson Value(JsonElement json, Type type, object? loaded, string path)
    {
        var kind = AuthoredFields.Classify(type, out var elementType, out _);
        switch (kind)
        {
            case FieldKind.Plain:
                return Plain(json, type, loaded, path);
            case FieldKind.List:
            case FieldKind.Array:
                var items = loaded as IList ?? throw new FormatMismatch(path, "a list did not load as one");
                if (items.Count != json.GetArrayLength()) throw new FormatMismatch(path, "a list loaded with another length");
                var list = new CanonicalJson.Arr(inline: false);
                int i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    list.Add(Value(item, elementType!, items[i], JsonText.Index(path, i)));
                    i++;
                }
                return list;
            case FieldKind.Record:
                if (loaded is null) throw new FormatMismatch(path, "a record did not load");
                var obj = new CanonicalJson.Obj();
                if (json.TryGetProperty(ValueReader.RecordTypeKey, out var typeName)) obj.Add(ValueReader.RecordTypeKey, CanonicalJson.String(typeName.GetString()!));
                foreach (var member in Fields(json, loaded, Fresh(loaded.GetType()), path, ValueReader.RecordTypeKey).Members) obj.Add(member.Key, member.Value);
                return obj;
            default:
                // References and asset paths: a path text or null.
                return json.ValueKind == JsonValueKind.Null ? CanonicalJson.Null : CanonicalJson.String(json.GetString()!);
        }
    }

    static CanonicalJson Plain(JsonElement json, Type type, object? loaded, string path)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                return CanonicalJson.Bool(json.GetBoolean());
            case JsonValueKind.String:
                return CanonicalJson.String(json.GetString()!);
            case JsonValueKind.Array:
                // Vectors, Euler angles, colour channels and layer lists: numbers on one line.
                var arr = new CanonicalJson.Arr(inline: true);
                foreach (var item in json.EnumerateArray()) arr.Add(type == typeof(LayerMask) ? CanonicalJson.Integer(item.GetInt64()) : CanonicalJson.Float((float)item.GetDouble()));
                return arr;
            case JsonValueKind.Number:
                if (type == typeof(float)) return CanonicalJson.Float((float)loaded!);
                if (type == typeof(double)) return CanonicalJson.Double((double)loaded!);
                if (type == typeof(decimal)) return new CanonicalJson.Literal(json.GetRawText());
                // Integers, and layer masks written as bit masks (signed or not, as written).
                return new CanonicalJson.Literal(json.GetDecimal().ToString(System.Globalization.CultureInfo.InvariantCulture));
            default:
                throw new FormatMismatch(path, $"a {TypeNames.Of(type)} value of an unexpected kind");
        }
    }
}
