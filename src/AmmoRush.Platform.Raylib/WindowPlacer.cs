namespace AmmoRush.Platform.Raylib;

/// <summary>Where a new window goes: inside a monitor, never larger than it.</summary>
public static class WindowPlacer
{
    /// <summary>A rectangle on the desktop in pixels, from its top-left corner.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height)
    {
        public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    }

    /// <summary>
    /// Places a window of <paramref name="width"/> × <paramref name="height"/>: on the monitor
    /// that holds the middle of the wanted place (the first monitor when none does, or when no
    /// place is wanted), shrunk with its shape kept to fit that monitor, and moved inside it. With
    /// no wanted place, or one on no monitor, it is centred. With no monitor known the size and
    /// place are kept as asked.
    /// </summary>
    public static Area Place(int width, int height, (int X, int Y)? wanted, IReadOnlyList<Area> monitors)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        if (monitors.Count == 0) return new Area(wanted?.X ?? 0, wanted?.Y ?? 0, width, height);

        Area? onto = null;
        if (wanted is { } w)
        {
            for (int i = 0; i < monitors.Count && onto is null; i++)
                if (monitors[i].Contains(w.X + width / 2, w.Y + height / 2)) onto = monitors[i];
            // The middle is off every monitor but the top-left corner is on one: keep that one.
            for (int i = 0; i < monitors.Count && onto is null; i++)
                if (monitors[i].Contains(w.X, w.Y)) onto = monitors[i];
        }
        bool centre = onto is null;
        var m = onto ?? monitors[0];

        if (width > m.Width || height > m.Height)
        {
            double k = System.Math.Min(m.Width / (double)width, m.Height / (double)height);
            width = System.Math.Max(1, (int)System.Math.Floor(width * k));
            height = System.Math.Max(1, (int)System.Math.Floor(height * k));
        }
        int x, y;
        if (centre)
        {
            x = m.X + (m.Width - width) / 2;
            y = m.Y + (m.Height - height) / 2;
        }
        else
        {
            x = System.Math.Clamp(wanted!.Value.X, m.X, m.X + m.Width - width);
            y = System.Math.Clamp(wanted.Value.Y, m.Y, m.Y + m.Height - height);
        }
        return new Area(x, y, width, height);
    }
}
