using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Shows exactly one of a set of variants, picked uniformly from the shared random source at its
/// creation, and hides the others. Each load of the scene picks afresh.
/// </summary>
public class ObjectRandomizer : Component
{
    /// <summary>The variants, of which one is shown; an empty list leaves everything as authored.</summary>
    [Authored] public List<SceneObject?> _objectsToRandomize = new();

    protected override void OnCreated()
    {
        int count = _objectsToRandomize.Count;
        if (count == 0) return;
        int chosen = Runtime.Random.Range(0, count);
        for (int i = 0; i < count; i++) _objectsToRandomize[i]?.SetActive(i == chosen);
    }
}
