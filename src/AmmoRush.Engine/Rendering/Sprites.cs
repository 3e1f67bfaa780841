namespace AmmoRush.Engine.Rendering;

/// <summary>
/// The sprites the platform can draw, by name: plain shapes it draws itself and the game's
/// icons. No image files ship, so a sprite is always one of these names.
/// </summary>
public static class Sprites
{
    static readonly string[] Names =
    {
        // shapes
        "square", "rounded", "circle", "ring", "triangle", "diamond", "star", "heart", "arrow",
        // icons
        "hand", "coin", "bullet", "damage", "firerate", "range", "gem", "lock", "check", "cross",
        "play", "pause", "restart", "settings", "sound", "vibration", "crown", "skull",
    };

    static readonly HashSet<string> Known = new(Names, StringComparer.Ordinal);

    /// <summary>Every built-in sprite name, shapes first.</summary>
    public static IReadOnlyList<string> BuiltIn => Names;

    public static bool IsBuiltIn(string? name) => name is not null && Known.Contains(name);

    /// <summary>The rule break for a sprite field, or null when <paramref name="name"/> is a built-in sprite.</summary>
    internal static string? CheckName(string? name) =>
        IsBuiltIn(name) ? null : $"must be a built-in sprite (\"rounded\", \"circle\", \"coin\", ...), but is \"{name}\"";
}
