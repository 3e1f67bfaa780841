using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>
/// The explicit list of types that scene and asset files may name. A file can make the program
/// create no type outside it: components, data assets and the plain records used in their fields.
/// </summary>
public sealed class TypeRegistry
{
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, string> _names = new();
    readonly List<string> _spriteNames = new();
    readonly HashSet<string> _sprites = new(StringComparer.Ordinal);

    public TypeRegistry Register<T>() where T : class => Register(typeof(T));

    public TypeRegistry Register(Type type, string? name = null)
    {
        name ??= type.Name;
        if (type.IsAbstract && !type.IsInterface) throw new ArgumentException($"`{type.Name}` is abstract and cannot be created from a file.", nameof(type));
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new ArgumentException($"Type name \"{name}\" is already registered for {existing.FullName}.", nameof(name));
        _byName[name] = type;
        _names[type] = name;
        return this;
    }

    /// <summary>
    /// The largest magnitude any number in a file may have (null: only its C# type bounds it).
    /// Fields with an <see cref="AuthoredRangeAttribute"/> are bounded by that range as well.
    /// </summary>
    public double? NumberLimit { get; private set; }

    /// <summary>Sets <see cref="NumberLimit"/>.</summary>
    public TypeRegistry WithNumberLimit(double limit)
    {
        if (!(limit > 0)) throw new ArgumentOutOfRangeException(nameof(limit), limit, "The limit must be more than 0.");
        NumberLimit = limit;
        return this;
    }

    public bool TryGet(string name, out Type type) => _byName.TryGetValue(name, out type!);

    public bool Contains(Type type) => _names.ContainsKey(type);

    public string NameOf(Type type) => _names.TryGetValue(type, out var n) ? n : type.Name;

    public IEnumerable<Type> Types => _names.Keys;

    /// <summary>Adds sprite names that image and sprite fields may hold; the platform draws them by name.</summary>
    public TypeRegistry RegisterSprites(params string[] names)
    {
        foreach (var name in names)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            if (_sprites.Add(name)) _spriteNames.Add(name);
        }
        return this;
    }

    /// <summary>Every registered sprite name, in the order registered.</summary>
    public IReadOnlyList<string> SpriteNames => _spriteNames;

    public bool IsSprite(string? name) => name is not null && _sprites.Contains(name);

    /// <summary>The rule break for a sprite field, or null when <paramref name="name"/> is a registered sprite.</summary>
    public string? CheckSprite(string? name) =>
        IsSprite(name) ? null : $"must be a registered sprite (\"{string.Join("\", \"", _spriteNames.Take(3))}\", ...), but is \"{name}\"";

    public bool IsComponent(Type type) => typeof(Component).IsAssignableFrom(type);
    public bool IsDataAsset(Type type) => typeof(DataAsset).IsAssignableFrom(type);
}
