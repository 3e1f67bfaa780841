using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>A thing read from a file that checks its own rules, and the JSON path of its field values.</summary>
internal readonly record struct ValidationTarget(IValidatable Target, string FieldsPath);

/// <summary>
/// What reading one file needs: the library (for templates, assets and the type registry), the
/// file's error lines, the object paths of its trees (none in a data asset file), and, when the
/// whole folder is being checked, the list that collects the things to validate.
/// </summary>
internal sealed class FileContext
{
    public FileContext(AssetLibrary library, FileErrors errors, ObjectPaths? paths, List<ValidationTarget>? validation)
    {
        Library = library;
        Errors = errors;
        Paths = paths;
        Validation = validation;
    }

    public AssetLibrary Library { get; }
    public TypeRegistry Registry => Library.Registry;
    public FileErrors Errors { get; }
    public ObjectPaths? Paths { get; }
    public List<ValidationTarget>? Validation { get; }

    public void NoteForValidation(object target, string fieldsPath)
    {
        if (target is IValidatable v) Validation?.Add(new ValidationTarget(v, fieldsPath));
    }

    /// <summary>The registered name of a type, as files spell it.</summary>
    public string NameOf(Type type) => Registry.NameOf(type);

    /// <summary>Looks up a registered component type by its file name; null (reported) otherwise.</summary>
    public Type? ComponentType(string name, string path, FileErrors errors)
    {
        if (!Registry.TryGet(name, out var type))
        {
            errors.Add(path, $"unknown type {JsonText.Quote(name)}");
            return null;
        }
        if (!Registry.IsComponent(type))
        {
            errors.Add(path, $"type {JsonText.Quote(name)} is not a component");
            return null;
        }
        return type;
    }

    /// <summary>
    /// Makes an instance of a registered type through its parameterless constructor; null
    /// (reported) when it has none or the constructor throws.
    /// </summary>
    public object? Create(Type type, string path, FileErrors errors)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            errors.Add(path, $"type {JsonText.Quote(NameOf(type))} has no parameterless constructor");
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            errors.Add(path, $"type {JsonText.Quote(NameOf(type))} failed to construct: {inner.GetType().Name}: {inner.Message.ReplaceLineEndings(" ")}");
        }
        return null;
    }
}
