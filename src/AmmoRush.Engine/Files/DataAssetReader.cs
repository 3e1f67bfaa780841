/*
 * Turns the bytes of one data asset file into a DataAsset object, or into error lines saying why
 * it cannot. Read checks the JSON, the top-level keys, the format and the type name in that order,
 * and stops at the first that fails because the later steps depend on it. Field values come last,
 * and there errors gather instead of stopping the read.
 */
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>Reads a data asset file: <c>{ "format": 1, "type": "LevelProgressionData", "fields": { ... } }</c>.</summary>
internal static class DataAssetReader
{
    static readonly string[] TopKeys = { "format", "type", "fields" };

    /// <summary>The asset, with <see cref="DataAsset.AssetPath"/> set, or null when anything was wrong.</summary>
    public static DataAsset? Read(AssetLibrary library, byte[] bytes, FileErrors errors, string assetPath, List<ValidationTarget>? validation)
    {
        int start = errors.Count;
        using var document = JsonShape.Parse(bytes, errors);
        if (document is null) return null;
        var top = document.RootElement;
        const string root = JsonText.RootPath;
        if (!JsonShape.CheckObject(top, root, errors, "a data asset file", TopKeys)) return null;
        // CheckFormat's outcome is read from the error count: one more line than before means the
        // format was refused.
        int before = errors.Count;
        JsonShape.CheckFormat(top, errors, SceneFileReader.Format);
        if (errors.Count > before) return null;

        var typeName = JsonShape.RequireString(top, "type", root, errors);
        if (typeName is null) return null;
        var typePath = JsonText.Key(root, "type");
        if (!library.Registry.TryGet(typeName, out var type))
        {
            errors.Add(typePath, $"unknown type {JsonText.Quote(typeName)}");
            return null;
        }
        if (!library.Registry.IsDataAsset(type))
        {
            errors.Add(typePath, $"type {JsonText.Quote(typeName)} is not a data asset");
            return null;
        }
        var context = new FileContext(library, errors, paths: null, validation);
        if (context.Create(type, typePath, errors) is not DataAsset asset) return null;
        asset.AssetPath = assetPath;
        var fieldsPath = JsonText.Key(root, "fields");
        // Noted before the fields are read, so the asset is on the validation list even when a
        // field then fails.
        context.NoteForValidation(asset, fieldsPath);
        if (top.TryGetProperty("fields", out var fields)) FieldReader.ReadInto(context, fields, asset, fieldsPath);
        // Unnamed fields keep their constructor values; a single bad field discards the whole
        // asset.
        return errors.Count == start ? asset : null;
    }
}
