namespace AmmoRush.Engine.Files;

/// <summary>
/// Marks a component or data asset that scene and asset files never name: code makes it (a test
/// fixture, a piece another component adds at run time). Every other such type is registered.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class NotPlaceableAttribute : Attribute
{
}
