using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// A trigger volume that destroys a list of scene objects the first time an object with the
/// chosen tag enters it (the track behind a runner, say). The list is emptied then, so later
/// entries find nothing left to destroy.
/// </summary>
public class SceneCleanup : Component
{
    /// <summary>What is destroyed, in list order.</summary>
    [Authored] public List<SceneObject?> _objectsToDestroyList = new();

    /// <summary>The tag an entering object must carry.</summary>
    [Authored] public string _tagToCheck = string.Empty;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.Object.CompareTag(_tagToCheck) || Scene is not { } scene) return;
        for (int i = 0; i < _objectsToDestroyList.Count; i++)
            scene.Destroy(_objectsToDestroyList[i]);
        _objectsToDestroyList.Clear();
    }
}
