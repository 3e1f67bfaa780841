using System.Numerics;
using AmmoRush.Engine.Math;

namespace AmmoRush.Engine.Rendering;

/// <summary>One line segment in world space for development runs to draw.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Colour Colour);

/// <summary>
/// The scene's lines to draw in development runs (aim rays, paths). Code adds them during the
/// frame; the list empties at the start of the next simulated frame, so a line shows for one
/// frame unless it is added again (while paused the last frame's lines stay).
/// </summary>
public sealed class DebugLines
{
    readonly List<DebugLine> _lines = new();

    public int Count => _lines.Count;

    public DebugLine this[int index] => _lines[index];

    /// <summary>Adds a segment for this frame; the ends must be finite.</summary>
    public void Add(Vector3 from, Vector3 to, Colour colour)
    {
        if (!IsFinite(from) || !IsFinite(to))
            throw new ArgumentException($"A debug line needs finite ends, but goes from {from} to {to}.");
        _lines.Add(new DebugLine(from, to, colour));
    }

    internal void Clear() => _lines.Clear();

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
