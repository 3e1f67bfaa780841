using System.Text;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Store;
using AmmoRush.Engine.Text;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;

namespace AmmoRush.Framework.Flow;

/// <summary>
/// Chooses and loads levels and remembers the progress: the first pass plays the levels in
/// order, later ones come from a shuffled pool refilled from the tutorial bound upwards.
/// Each instance accepts one load request (restart or continue); its scene ends with the load.
/// </summary>
public class LevelProgression : Component, IValidatable
{
    const string PoolSeparator = "...";

    [Authored] public LevelProgressionData? _currentData;
    [Authored] public TextLabel? _levelText;
    public bool _actionReceived;

    string GameName => _currentData?.GameName ?? string.Empty;
    string TotalKey => KeysFor(GameName).Total;
    string LastKey => KeysFor(GameName).Last;
    string PoolKey => KeysFor(GameName).Pool;

    // The store keys are read on every redraw of a level label: made once per game name.
    (string? Of, string Total, string Last, string Pool) _keys;

    (string? Of, string Total, string Last, string Pool) KeysFor(string name)
    {
        if (_keys.Of is null || !ReferenceEquals(_keys.Of, name)) _keys = (name, name + "TAL", name + "LUL", name + "LP");
        return _keys;
    }
    /// <summary>The highest level: the authored one, kept within 1..<see cref="LevelProgressionData.MaxLevels"/> so that a refill stays small.</summary>
    int MaxLevels => System.Math.Clamp(_currentData?.MaxAvailableLevels ?? 1, 1, LevelProgressionData.MaxLevels);

    protected override void OnCreated()
    {
        if (_levelText.Alive()) _levelText!.Text = Format.Kept("Level {0}", GetTotalAdvancedLevels());
    }

    /// <summary>One-shot: chooses the next level and loads it.</summary>
    public void LoadNextLevel()
    {
        if (_actionReceived) return;
        _actionReceived = true;
        LoadLevel(AdvanceLevel());
    }

    /// <summary>One-shot: loads the level stored as the last unfinished one. Nothing stored changes.</summary>
    public void RestartLevel()
    {
        if (_actionReceived) return;
        _actionReceived = true;
        LoadLevel(GetLastUnfinishedLevel());
    }

    /// <summary>Takes the next level from the pool (refilling it when empty), stores the progress in one transaction and returns the level.</summary>
    public int AdvanceLevel()
    {
        int last = GetLastUnfinishedLevel();
        int total = GetTotalAdvancedLevels();
        var pool = GetCurrentLevelPool();

        if (pool.Count == 0)
        {
            if (last == 1)
            {
                for (int level = 2; level <= MaxLevels; level++) pool.Add(level);
            }
            else
            {
                int first = _currentData?.TutorialLevels ?? 1;
                if (first > MaxLevels)
                {
                    // A bound above the top would leave nothing to draw: refill from the top level,
                    // as a bound equal to it does, rather than send the player back to level 1.
                    Log.Warning($"TutorialLevels {first} is above MaxAvailableLevels {MaxLevels}; the pool is refilled from level {MaxLevels}.");
                    first = MaxLevels;
                }
                for (int level = first; level <= MaxLevels; level++) pool.Add(level);
                Helpers.Shuffle(ref pool);
            }
        }

        int next;
        if (pool.Count == 0)
        {
            // Authored values that leave no level to choose: play the first level again rather than stop.
            Log.Warning($"The level pool is empty after a refill (MaxAvailableLevels {MaxLevels}); playing level 1.");
            next = 1;
        }
        else
        {
            next = pool[0];
            pool.RemoveAt(0);
            if (!IsPlayable(next))
            {
                Log.Warning($"The stored level pool holds {next}, which is not a level from 1 to {MaxLevels}; playing level 1.");
                next = 1;
            }
        }

        var text = new StringBuilder();
        foreach (int level in pool) text.Append(Format.Apply("{0}...", level));

        // The three values change together, so that a crash never leaves them disagreeing.
        string poolText = text.ToString();
        // The count stops at the largest integer instead of wrapping to a negative level.
        int advanced = total == int.MaxValue ? total : total + 1;
        Runtime.Store.Batch(store =>
        {
            store.SetString(PoolKey, poolText);
            store.SetInt(LastKey, next);
            store.SetInt(TotalKey, advanced);
        });
        return next;
    }

    /// <summary>Loads the scene named by the level prefix and the number; a scene that does not load falls back to level 1.</summary>
    public void LoadLevel(int level) => Runtime.LoadScene(LevelScene(level), fallback: LevelScene(1));

    string LevelScene(int level) => Format.Apply("{0}{1}", _currentData?.GameLevelPrefix ?? "Level", level);

    /// <summary>
    /// The scene <see cref="RestartLevel"/> would load, read from <paramref name="store"/> with no
    /// game running and nothing logged: a host can read that level's files ahead of time.
    /// </summary>
    public string SceneToRestart(IKeyValueStore store)
    {
        int level = store.GetInt(LastKey, 1);
        return LevelScene(IsPlayable(level) ? level : 1);
    }

    public string GetGamePrefix() => GameName;

    public int GetTotalAdvancedLevels() => Runtime.Store.GetInt(TotalKey, 1);

    /// <summary>The stored level to play; a value that names no level reads as 1, with a warning.</summary>
    public int GetLastUnfinishedLevel()
    {
        int level = Runtime.Store.GetInt(LastKey, 1);
        if (IsPlayable(level)) return level;
        Log.Warning($"The stored level {level} under \"{LastKey}\" is not a level from 1 to {MaxLevels}; playing level 1.");
        return 1;
    }

    public List<int> GetCurrentLevelPool() => Helpers.GetIntsFromString(Runtime.Store.GetString(PoolKey, string.Empty), PoolSeparator);

    public int GetPlayerProgressionLevel() => GetTotalAdvancedLevels();

    bool IsPlayable(int level) => level >= 1 && level <= MaxLevels;

    public void Validate(ValidationReport report)
    {
        if (_currentData is null) report.Error(nameof(_currentData), "must name the level progression data");
    }
}

