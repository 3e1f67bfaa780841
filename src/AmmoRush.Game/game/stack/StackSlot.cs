namespace AmmoRush.Game.Stack;

/// <summary>The grid slot an item of the straight layout takes, from the stack's count once it is in.</summary>
internal static class StackSlot
{
    /// <summary>
    /// The column and row of the <paramref name="count"/>-th item in a grid of
    /// <paramref name="perRow"/> columns: column = count mod perRow, row = (count + 1) div perRow.
    /// Counting from the new total leaves row 0 with only perRow − 2 items and fills every later
    /// row in the column order perRow − 1, 0, 1, …; no two counts share a slot. A row width
    /// below 1 would divide by zero, so it is taken as 1 (one column, one item per row).
    /// </summary>
    public static (int Column, int Row) Of(int count, int perRow)
    {
        if (perRow < 1) perRow = 1;
        return (count % perRow, (count + 1) / perRow);
    }
}
