namespace AmmoRush.Engine.World;

/// <summary>
/// Marks a field whose value the level designer sets: scene, template and asset files read it,
/// and spawning a copy of a template copies it. Every other field is run-time state that files
/// never name and spawning leaves as the constructor made it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
