namespace AmmoRush.Framework.Flow;

/// <summary>The states of a level. <see cref="Fail"/> and <see cref="Win"/> are final.</summary>
public enum GameState
{
    Warmup = 0,
    Gameplay = 1,
    Fail = 2,
    Win = 3,
    /// <summary>Declared for completeness; nothing requests it (the window's pause halts the engine instead).</summary>
    Paused = 4,
}
