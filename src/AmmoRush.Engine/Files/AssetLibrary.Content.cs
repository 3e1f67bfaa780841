using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Reading a content file's bytes as the loader would, without caching what they build: the formatter's view.
public sealed partial class AssetLibrary
{
    /// <summary>The bytes of a content file named as <see cref="ContentFiles"/> names it; null with the reason when it cannot be read.</summary>
    internal byte[]? ReadContentBytes(string file, out string? problem)
    {
        if (ClassifyFile(file, out _, out var name) is { } wrong)
        {
            problem = wrong;
            return null;
        }
        lock (_gate) return ReadFile(file, "file", name, out problem);
    }

    /// <summary>
    /// Builds what <paramref name="bytes"/> hold when read as <paramref name="file"/>: the roots of a
    /// scene or template, or a data asset. Templates and data assets it names come through the
    /// cache; the result itself is not cached. Null, with every error line, when it does not load.
    /// </summary>
    internal object? ReadContent(string file, ContentKind kind, string name, byte[] bytes, List<string> lines)
    {
        lock (_gate) return ReadContentLocked(file, kind, name, bytes, lines);
    }

    object? ReadContentLocked(string file, ContentKind kind, string name, byte[] bytes, List<string> lines)
    {
        var errors = new FileErrors(file, lines);
        return kind switch
        {
            ContentKind.Scene => SceneFileReader.Read(this, bytes, errors, isTemplate: false, validation: null),
            ContentKind.Template => WhileReading(file, () => SceneFileReader.Read(this, bytes, errors, isTemplate: true, validation: null)),
            ContentKind.DataAsset => (object?)WhileReading(file, () => DataAssetReader.Read(this, bytes, errors, name, validation: null)),
            _ => null,
        };
    }
}
