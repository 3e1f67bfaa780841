namespace AmmoRush.Game.Stack;

/// <summary>How a <see cref="StackCreator"/> lays out its items.</summary>
public enum StackType
{
    /// <summary>A grid under <see cref="StackCreator.Content"/> that grows row by row from the start location.</summary>
    Straight = 0,

    /// <summary>A trail: the first item rides on the start location and every later item chases the one before it.</summary>
    Snake = 1,
}
