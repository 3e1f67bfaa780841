using System.Numerics;

namespace AmmoRush.Engine.World;

// Spawning copies of templates and of live objects.
public sealed partial class Scene
{
    /// <summary>
    /// Spawns a copy of <paramref name="template"/> (a template or a live object) with every
    /// component's values; references inside the original to its own parts point to the copy's
    /// parts. The copy's components are created inside this call when it is active.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = ObjectCloner.Clone(template);
        copy.Node.SetLocalPoseRaw(position, rotation, template.Node.LocalScale);
        Adopt(copy, parent, worldPose: true);
        return copy;
    }

    /// <summary>Spawns a copy at the template's own pose.</summary>
    public SceneObject Spawn(SceneObject template, Node? parent = null) =>
        Spawn(template, template.Node.Position, template.Node.Rotation, parent);

    /// <summary>Spawns a copy and returns its first component of type <typeparamref name="T"/>.</summary>
    public T? Spawn<T>(T templateComponent, Vector3 position, Quaternion rotation, Node? parent = null) where T : Component
    {
        var copy = Spawn(templateComponent.Object, position, rotation, parent);
        return copy.GetComponent<T>();
    }
}
