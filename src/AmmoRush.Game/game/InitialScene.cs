using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Game;

/// <summary>The boot scene's starter: initialises analytics, then loads the level the player has not finished.</summary>
public class InitialScene : Component, IValidatable
{
    [Authored] public LevelProgression? _levelProgression;

    protected override void OnFirstFrame()
    {
        Runtime.Analytics.Initialize();
        _levelProgression?.RestartLevel();
    }

    /// <summary>
    /// The level that the first frame of a scene with these <paramref name="roots"/> will load,
    /// as the stored progress says now; null when no root starts a level. Only reads: a host uses
    /// it to read the level's files while it opens the window.
    /// </summary>
    public static string? FirstLevel(IReadOnlyList<SceneObject> roots, IKeyValueStore store)
    {
        foreach (var root in roots)
            foreach (var component in root.Components)
                if (component is InitialScene { _levelProgression: { } progression }) return progression.SceneToRestart(store);
        return null;
    }

    /// <summary>The boot must reach a level: a progression to ask, and every level it may choose loads.</summary>
    public void Validate(ValidationReport report)
    {
        if (_levelProgression is null)
        {
            report.Error(nameof(_levelProgression), "must name the LevelProgression that loads the first level; without it the game stays on this scene");
            return;
        }
        if (_levelProgression._currentData is not { } data) return; // the progression's own rule reports it
        int highest = System.Math.Clamp(data.MaxAvailableLevels, 1, LevelProgressionData.MaxLevels);
        for (int level = 1; level <= highest; level++)
        {
            var name = Format.Apply("{0}{1}", data.GameLevelPrefix, level);
            if (report.SceneProblem(name) is { } problem)
                report.Error(nameof(_levelProgression), $"level {level} of {data.AssetPath} does not load: {problem}");
        }
    }
}
