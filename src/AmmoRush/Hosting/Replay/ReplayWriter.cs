/*
 * Records a play session as text that can be replayed. The constructor writes the header and seeds
 * the baseline frame with the header's screen size; after that, each WriteFrame call captures the
 * current input into one reused frame, compares it field by field with the baseline, writes the
 * differences as short tagged fields and makes the captured frame the new baseline. Calls must
 * therefore come once per frame and in order, since a line has meaning only on top of those before
 * it.
 */
using System.Text;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Store;

namespace AmmoRush.Hosting.Replay;

/// <summary>
/// Writes a recording: a header, then one line per frame holding only what changed since the
/// frame before. Every line is flushed as it is written, so a run that ends abruptly keeps
/// every frame up to its end.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    readonly StreamWriter _writer;
    /// <summary>
    /// Holds the state as of the last written line; it starts at a new frame's defaults, so the
    /// first line names only what differs from those and from the header's screen size.
    /// </summary>
    readonly ReplayFrame _previous = new();
    readonly ReplayFrame _current = new();
    readonly StringBuilder _line = new();
    int _frame;

    public ReplayWriter(string path, ReplayHeader header)
    {
        // An existing file at the path is overwritten, and others may read the recording while it
        // grows. There is no byte order mark, so the file starts directly with the magic word.
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        _writer.WriteLine($"{ReplayText.Magic} {ReplayText.Version}");
        _writer.WriteLine($"seed {header.Seed}");
        _writer.WriteLine($"scene {ReplayText.Quote(header.Scene)}");
        _writer.WriteLine($"screen {header.ScreenWidth} {header.ScreenHeight}");
        foreach (var e in header.Store)
        {
            // Float values are narrowed to single precision before they are written, and a null
            // text is stored as an empty one.
            string value = e.Kind switch
            {
                StoredKind.Int => e.IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
                StoredKind.Float => ReplayText.Float((float)e.FloatValue),
                _ => ReplayText.Quote(e.TextValue ?? string.Empty),
            };
            string kind = e.Kind switch { StoredKind.Int => "int", StoredKind.Float => "float", _ => "text" };
            _writer.WriteLine($"store {kind} {ReplayText.Quote(e.Key)} {value}");
        }
        // Marks the end of the store lines, whose number is not written anywhere in the header.
        _writer.WriteLine("frames");
        _previous.ScreenWidth = header.ScreenWidth;
        _previous.ScreenHeight = header.ScreenHeight;
    }

    /// <summary>Appends the frame that just ran with <paramref name="frameTime"/> and saw <paramref name="input"/>, <paramref name="paused"/> or not.</summary>
    /// <param name="calm">The game's motion was calm this frame (see <see cref="Engine.Time.Clock.Calm"/>).</param>
    public void WriteFrame(float frameTime, InputState input, Screen screen, bool paused = false, bool calm = false)
    {
        _current.CaptureFrom(input, screen, frameTime, paused, calm);
        // The number advances even when nothing changed, so an idle frame is still a line, holding
        // its number alone.
        _line.Clear().Append(_frame++);
        var p = _previous;
        var c = _current;
        if (c.FrameTime != p.FrameTime) _line.Append(" dt=").Append(ReplayText.Float(c.FrameTime));
        if (c.ScreenWidth != p.ScreenWidth || c.ScreenHeight != p.ScreenHeight) _line.Append(" screen=").Append(c.ScreenWidth).Append(',').Append(c.ScreenHeight);
        if (c.MousePosition != p.MousePosition) _line.Append(" m=").Append(ReplayText.Float(c.MousePosition.X)).Append(',').Append(ReplayText.Float(c.MousePosition.Y));
        // The three flags go out together when any one changes: from down and held to held only
        // gives "b=H", and letting go of everything gives "b=-".
        if (c.MouseDown != p.MouseDown || c.MouseHeld != p.MouseHeld || c.MouseUp != p.MouseUp) _line.Append(" b=").Append(ButtonFlags(c));
        if (!SameTouches(c, p)) _line.Append(" t=").Append(TouchText(c));
        if (!SameKeys(c, p)) _line.Append(" k=").Append(KeyText(c));
        if (c.Horizontal != p.Horizontal) _line.Append(" h=").Append(ReplayText.Float(c.Horizontal));
        if (c.Paused != p.Paused) _line.Append(" p=").Append(c.Paused ? '1' : '0');
        if (c.Calm != p.Calm) _line.Append(" c=").Append(c.Calm ? '1' : '0');
        // Typed text belongs to its frame alone: it is written whenever there is some.
        if (c.Text.Length > 0) _line.Append(" x=").Append(ReplayText.EscapeTyped(c.Text));
        _writer.WriteLine(_line);
        // Must follow the comparisons above, or the next frame would be compared with the wrong
        // state.
        _previous.CopyFrom(_current);
    }

    static string ButtonFlags(ReplayFrame f)
    {
        string s = (f.MouseDown ? "D" : "") + (f.MouseHeld ? "H" : "") + (f.MouseUp ? "U" : "");
        return s.Length == 0 ? "-" : s;
    }

    static bool SameTouches(ReplayFrame a, ReplayFrame b)
    {
        if (a.Touches.Count != b.Touches.Count) return false;
        for (int i = 0; i < a.Touches.Count; i++)
            if (a.Touches[i] != b.Touches[i]) return false;
        return true;
    }

    static bool SameKeys(ReplayFrame a, ReplayFrame b)
    {
        if (a.Keys.Count != b.Keys.Count) return false;
        // Keys are compared by position, so the same keys in another order count as a change.
        for (int i = 0; i < a.Keys.Count; i++)
            if (a.Keys[i] != b.Keys[i]) return false;
        return true;
    }

    static string TouchText(ReplayFrame f)
    {
        // The dash records that the last touch has gone; leaving the field out would mean the
        // touches are unchanged.
        if (f.Touches.Count == 0) return "-";
        var sb = new StringBuilder();
        foreach (var t in f.Touches)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(t.Index).Append(':').Append(t.Phase).Append(':').Append(ReplayText.Float(t.Position.X)).Append(',').Append(ReplayText.Float(t.Position.Y));
        }
        return sb.ToString();
    }

    static string KeyText(ReplayFrame f)
    {
        if (f.Keys.Count == 0) return "-";
        var sb = new StringBuilder();
        foreach (var (key, down, held) in f.Keys)
        {
            if (sb.Length > 0) sb.Append(';');
            // A key both down and held ends in "DH"; one with neither flag ends at the colon.
            sb.Append(key).Append(':').Append(down ? "D" : "").Append(held ? "H" : "");
        }
        return sb.ToString();
    }

    public void Dispose() => _writer.Dispose();
}
