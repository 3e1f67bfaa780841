using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Shows or hides a set of scene objects by the player's progression level (the running level
/// count the player sees, not the number of the scene being played): on odd levels, on even
/// levels, or within authored ranges. It decides once, before its first frame, when every
/// component of the scene has been created; objects that fail the rule are switched off.
/// </summary>
public class ProgressionBasedActivator : Component
{
    [Authored] public ProgressionActivateType _activationType;

    /// <summary>The ranges of the <see cref="ProgressionActivateType.Range"/> rule.</summary>
    [Authored] public List<ProgressionRange> _availableRangesList = new();

    /// <summary>The objects shown or hidden, all alike.</summary>
    [Authored] public List<SceneObject?> _objectsToActivateList = new();

    /// <summary>Where the progression level is read; found in the scene at creation when not authored.</summary>
    [Authored] public LevelProgression? _levelProgression;

    protected override void OnCreated()
    {
        if (_levelProgression is null) _levelProgression = Scene?.Find<LevelProgression>();
    }

    protected override void OnFirstFrame()
    {
        // Without a level progression there is no level to judge by: the objects stay as authored.
        if (!_levelProgression.Alive()) return;
        bool active = IsActiveAt(_levelProgression!.GetPlayerProgressionLevel());
        foreach (var obj in _objectsToActivateList) obj?.SetActive(active);
    }

    /// <summary>Whether the rule shows the objects at progression level <paramref name="level"/>.</summary>
    internal bool IsActiveAt(int level)
    {
        switch (_activationType)
        {
            // The remainder takes the sign of the level, so a negative level is never odd.
            case ProgressionActivateType.Odd: return level % 2 == 1;
            case ProgressionActivateType.Even: return level % 2 == 0;
            case ProgressionActivateType.Range:
                foreach (var range in _availableRangesList)
                    if (range is not null && range.Contains(level)) return true;
                return false;
            default: return false;
        }
    }
}
