/*
 * Turns the text of a recording back into frames and plays them as input. Check runs a
 * ReplayReader over the whole text once and keeps only the header, the frame count and a delegate
 * that opens the text again, which OpenFrames uses for the playing pass. A ReplayReader parses the
 * header in its constructor, so TryRead starts at the first frame line; each line is applied to a
 * running state, which is then copied out. ReplayInputSource holds one frame read ahead, hands it
 * over in Poll and reads the next.
 */
using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Store;

namespace AmmoRush.Hosting.Replay;

/// <summary>A malformed recording: the line it was found on and why.</summary>
public sealed class ReplayFormatException : Exception
{
    /// <summary>
    /// The line counts from 1; 0 is passed when the file could not be opened and no line was read.
    /// </summary>
    public ReplayFormatException(int line, string reason) : base($"line {line}: {reason}")
    {
        Line = line;
        Reason = reason;
    }

    public int Line { get; }
    public string Reason { get; }
}

/// <summary>
/// A recording checked from its first line to its last, frame by frame, without keeping the
/// frames: its header and frame count. <see cref="OpenFrames"/> then reads the frames again,
/// one at a time, to play them; a recording of any length needs the memory of one frame.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>
    /// Each call opens the text from its start, and whoever receives the reader must dispose it.
    /// </summary>
    readonly Func<TextReader> _open;

    /// <summary>
    /// Private, so that an instance comes only from Check, after every line has parsed.
    /// </summary>
    ReplayFile(ReplayHeader header, int frameCount, Func<TextReader> open)
    {
        Header = header;
        FrameCount = frameCount;
        _open = open;
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; }

    /// <summary>Reads and checks a whole recording; any fault throws <see cref="ReplayFormatException"/>, so a file that is refused plays no frame.</summary>
    public static ReplayFile Read(string path)
    {
        // Runs once for the check and again for each OpenFrames. The path must therefore stay
        // readable while the ReplayFile is in use, and a file changed in between can still make
        // the playing pass throw.
        TextReader Open()
        {
            // With detection off and an encoding without a preamble, a byte order mark stays in
            // the text as a character, and the first line is then refused.
            try { return new StreamReader(path, new System.Text.UTF8Encoding(false), detectEncodingFromByteOrderMarks: false, bufferSize: 64 * 1024); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ReplayFormatException(0, $"cannot read \"{path}\": {e.Message}"); }
        }
        return Check(Open);
    }

    /// <summary>Checks a recording given as lines (tools and tests).</summary>
    public static ReplayFile Parse(IReadOnlyList<string> lines)
    {
        // Joined once; both passes read this same string through a StringReader of their own.
        string text = string.Join("\n", lines);
        return Check(() => new StringReader(text));
    }

    /// <summary>
    /// Runs the same parser that playback uses, so both passes apply the same rules. One frame
    /// object is reused for all lines, which keeps memory independent of the recording's length.
    /// </summary>
    static ReplayFile Check(Func<TextReader> open)
    {
        using var reader = new ReplayReader(open());
        var frame = new ReplayFrame();
        int frames = 0;
        try
        {
            while (reader.TryRead(frame)) frames++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // LineNumber is the last line that was read whole, so the failure lies after it.
            throw new ReplayFormatException(reader.LineNumber, $"cannot read on: {e.Message}");
        }
        return new ReplayFile(reader.Header, frames, open);
    }

    /// <summary>A reader of the frames from the first, streamed from the file.</summary>
    public ReplayReader OpenFrames() => new(_open());
}

/// <summary>
/// Reads a recording line by line: the header when made, then one frame per
/// <see cref="TryRead"/>, each holding what the frames before it set. A malformed line throws
/// <see cref="ReplayFormatException"/> with its number.
/// </summary>
public sealed class ReplayReader : IDisposable
{
    readonly TextReader _text;
    /// <summary>
    /// The state after the last line read. Lines give only what changed, so it must live on between
    /// calls.
    /// </summary>
    readonly ReplayFrame _state = new();
    /// <summary>
    /// Frames read so far, which is also the index the next frame line must carry, from 0.
    /// </summary>
    int _frames;

    /// <summary>
    /// Takes ownership of the text. If the header is refused, the caller gets no object to dispose,
    /// so the text is closed here before the exception goes on.
    /// </summary>
    public ReplayReader(TextReader text)
    {
        _text = text;
        try
        {
            Header = ReadHeader();
        }
        catch
        {
            text.Dispose();
            throw;
        }
        // Frame lines name the screen only when it changes, so the header's size is the starting
        // value: with "screen 540 960" there, a first frame without a screen item reports 540 by
        // 960.
        _state.ScreenWidth = Header.ScreenWidth;
        _state.ScreenHeight = Header.ScreenHeight;
    }

    public ReplayHeader Header { get; private set; }

    /// <summary>The version on the file's first line.</summary>
    public int Version { get; private set; }

    /// <summary>The number of the line read last, from 1.</summary>
    public int LineNumber { get; private set; }

    string? NextLine()
    {
        string? line = _text.ReadLine();
        // The end of the text is not counted, so LineNumber stays on the last real line.
        if (line is not null) LineNumber++;
        return line;
    }

    /// <summary>
    /// Takes header lines in any order up to "frames", skipping blank ones. A repeated seed, scene
    /// or screen replaces the earlier value, while store lines add up.
    /// </summary>
    ReplayHeader ReadHeader()
    {
        var header = new ReplayHeader();
        string? first = NextLine()?.Trim();
        // An empty file gives two empty strings, which fail the check below with the same message
        // as a wrong first line.
        var (magic, versionText) = first is null ? ("", "") : SplitFirst(first);
        if (magic != ReplayText.Magic || !ReplayText.TryInt(versionText, out int version) || version < ReplayText.OldestVersion || version > ReplayText.Version)
            throw new ReplayFormatException(1, $"expected \"{ReplayText.Magic} {ReplayText.Version}\" (or an earlier version down to {ReplayText.OldestVersion}) on the first line");
        Version = version;
        bool seenSeed = false, seenScene = false, seenScreen = false, ended = false;
        for (string? raw = NextLine(); raw is not null; raw = NextLine())
        {
            int n = LineNumber;
            string line = raw.Trim();
            if (line.Length == 0) continue;
            // This line is consumed here, so the next NextLine call in TryRead returns the first
            // frame.
            if (line == "frames") { ended = true; break; }
            var (word, rest) = SplitFirst(line);
            switch (word)
            {
                case "seed":
                    if (!ReplayText.TryInt(rest, out header.Seed)) throw new ReplayFormatException(n, $"seed must be an integer, but is \"{rest}\"");
                    seenSeed = true;
                    break;
                case "scene":
                    if (!ReplayText.TryUnquote(rest, out header.Scene) || header.Scene.Length == 0) throw new ReplayFormatException(n, "scene must be a quoted, non-empty name");
                    seenScene = true;
                    break;
                case "screen":
                    // Dropping empty parts allows several spaces between the two numbers.
                    var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2 || !ReplayText.TryInt(parts[0], out header.ScreenWidth) || !ReplayText.TryInt(parts[1], out header.ScreenHeight) || header.ScreenWidth <= 0 || header.ScreenHeight <= 0)
                        throw new ReplayFormatException(n, "screen must be two positive integers: width and height");
                    seenScreen = true;
                    break;
                case "store":
                    header.Store.Add(ParseStore(n, rest));
                    break;
                default:
                    throw new ReplayFormatException(n, $"unknown header line \"{word}\"");
            }
        }
        if (!ended) throw new ReplayFormatException(LineNumber + 1, "the header does not end with \"frames\"");
        // Can only be decided once "frames" is reached, because the order is free. Store lines are
        // optional: a run may start without progress.
        if (!seenSeed || !seenScene || !seenScreen)
            throw new ReplayFormatException(LineNumber, "the header must give seed, scene and screen");
        return header;
    }

    /// <summary>Reads the next frame into <paramref name="frame"/>; false at the end of the file.</summary>
    public bool TryRead(ReplayFrame frame)
    {
        for (string? raw = NextLine(); raw is not null; raw = NextLine())
        {
            int n = LineNumber;
            string line = raw.Trim();
            if (line.Length == 0) continue;
            var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Indexes must run 0, 1, 2 without a gap, so a lost, repeated or swapped line is
            // caught here. The trimmed line is not empty, so tokens[0] exists.
            if (!ReplayText.TryInt(tokens[0], out int index) || index != _frames)
                throw new ReplayFormatException(n, $"expected frame number {_frames}, found \"{tokens[0]}\"");
            // Typed text is the frame's own; everything else carries on until it changes.
            _state.Text = string.Empty;
            // Applied left to right, so a later item of the same name wins. If one throws, the
            // line is already consumed, _state may be partly changed and _frames has not advanced.
            for (int t = 1; t < tokens.Length; t++) ApplyToken(n, tokens[t], _state);
            _frames++;
            // Copied, so that the caller's frame keeps its values when the next line changes
            // _state.
            frame.CopyFrom(_state);
            return true;
        }
        return false;
    }

    public void Dispose() => _text.Dispose();

    /// <summary>
    /// Splits at the first space: "seed 42" gives "seed" and "42"; without a space the tail is
    /// empty.
    /// </summary>
    static (string Word, string Tail) SplitFirst(string line)
    {
        int space = line.IndexOf(' ');
        return space < 0 ? (line, string.Empty) : (line[..space], line[(space + 1)..].Trim());
    }

    /// <summary>
    /// For int "best score" 12, the kind is int, the closing quote is at index 11 of the remainder,
    /// the key is best score and the value is 12.
    /// </summary>
    static StoredEntry ParseStore(int n, string rest)
    {
        var (kind, afterKind) = SplitFirst(rest);
        // The key is quoted and may hold spaces; the value follows its closing quote.
        int close = FindClosingQuote(afterKind);
        if (close < 0) throw new ReplayFormatException(n, "store line needs a quoted key");
        if (!ReplayText.TryUnquote(afterKind[..(close + 1)], out string key)) throw new ReplayFormatException(n, "store line has a malformed key");
        string value = afterKind[(close + 1)..].Trim();
        switch (kind)
        {
            case "int":
                // Parsed as long, then held to the int range, so that the cast in
                // ReplayHeader.RestoreInto loses nothing: 2147483648 parses but is refused.
                if (!long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long l) || l is < int.MinValue or > int.MaxValue)
                    throw new ReplayFormatException(n, $"int value must be a 32-bit integer, but is \"{value}\"");
                return StoredEntry.OfInt(key, l);
            case "float":
                if (!ReplayText.TryFloat(value, out float f)) throw new ReplayFormatException(n, $"float value must be a finite number, but is \"{value}\"");
                return StoredEntry.OfFloat(key, f);
            case "text":
                if (!ReplayText.TryUnquote(value, out string s)) throw new ReplayFormatException(n, "text value must be quoted");
                return StoredEntry.OfText(key, s);
            default:
                throw new ReplayFormatException(n, $"store kind must be int, float or text, but is \"{kind}\"");
        }
    }

    /// <summary>
    /// Gives the index of the quote that ends the leading quoted text, or -1 if there is no opening
    /// or closing quote.
    /// </summary>
    static int FindClosingQuote(string text)
    {
        if (text.Length == 0 || text[0] != '"') return -1;
        for (int i = 1; i < text.Length; i++)
        {
            // Skips the escaped character too, so that an escaped quote inside the key does not
            // end it.
            if (text[i] == '\\') { i++; continue; }
            if (text[i] == '"') return i;
        }
        return -1;
    }

    /// <summary>
    /// Writes one name=value item into the state. Lists are replaced whole, not merged, and "-"
    /// empties them; items not named keep their value from earlier frames.
    /// </summary>
    static void ApplyToken(int n, string token, ReplayFrame state)
    {
        int eq = token.IndexOf('=');
        // Refuses a missing "=" and an empty name alike. Only the first "=" splits, so typed text
        // may contain more: x=a=b has the value a=b.
        if (eq <= 0) throw new ReplayFormatException(n, $"malformed item \"{token}\" (expected name=value)");
        string name = token[..eq], value = token[(eq + 1)..];
        switch (name)
        {
            case "dt":
                if (!ReplayText.TryFloat(value, out state.FrameTime) || state.FrameTime < 0f) throw new ReplayFormatException(n, $"dt must be a finite number of seconds, 0 or more, but is \"{value}\"");
                break;
            case "screen":
                var wh = value.Split(',');
                if (wh.Length != 2 || !ReplayText.TryInt(wh[0], out state.ScreenWidth) || !ReplayText.TryInt(wh[1], out state.ScreenHeight) || state.ScreenWidth <= 0 || state.ScreenHeight <= 0)
                    throw new ReplayFormatException(n, $"screen must be width,height in pixels, but is \"{value}\"");
                break;
            case "m":
                state.MousePosition = ParsePoint(n, value, "m");
                break;
            case "b":
                // Trim strips these letters from both ends, so something remains only if another
                // character is present: "DH" leaves nothing, "D-H" leaves "-" and is refused.
                if (value != "-" && value.Trim('D', 'H', 'U').Length != 0) throw new ReplayFormatException(n, $"b must be \"-\" or letters of DHU, but is \"{value}\"");
                state.MouseDown = value.Contains('D');
                state.MouseHeld = value.Contains('H');
                state.MouseUp = value.Contains('U');
                break;
            case "t":
                state.Touches.Clear();
                if (value == "-") break;
                foreach (var part in value.Split(';'))
                {
                    var bits = part.Split(':');
                    // Enum.TryParse also accepts numbers, so IsDefined is needed to refuse one
                    // that matches no phase.
                    if (bits.Length != 3 || !ReplayText.TryInt(bits[0], out int index) || index < 0 || !Enum.TryParse(bits[1], ignoreCase: false, out TouchPhase phase) || !Enum.IsDefined(phase))
                        throw new ReplayFormatException(n, $"touch must be index:phase:x,y, but is \"{part}\"");
                    state.Touches.Add(new Touch(index, phase, ParsePoint(n, bits[2], "touch position")));
                }
                break;
            case "k":
                state.Keys.Clear();
                if (value == "-") break;
                foreach (var part in value.Split(';'))
                {
                    var bits = part.Split(':');
                    // As for touches, IsDefined refuses undefined numbers. Key.None is refused
                    // because ReplayFrame.CaptureFrom never records it.
                    if (bits.Length != 2 || !Enum.TryParse(bits[0], ignoreCase: false, out Key key) || !Enum.IsDefined(key) || key == Key.None || bits[1].Trim('D', 'H').Length != 0)
                        throw new ReplayFormatException(n, $"key must be Name:D, Name:H or Name:DH, but is \"{part}\"");
                    state.Keys.Add((key, bits[1].Contains('D'), bits[1].Contains('H')));
                }
                break;
            case "h":
                if (!ReplayText.TryFloat(value, out state.Horizontal) || state.Horizontal is < -1f or > 1f) throw new ReplayFormatException(n, $"h must be a number in [-1, 1], but is \"{value}\"");
                break;
            case "p":
                if (value is not ("0" or "1")) throw new ReplayFormatException(n, $"p must be 1 (paused) or 0, but is \"{value}\"");
                state.Paused = value == "1";
                break;
            case "c":
                if (value is not ("0" or "1")) throw new ReplayFormatException(n, $"c must be 1 (calm motion) or 0, but is \"{value}\"");
                state.Calm = value == "1";
                break;
            case "x":
                // Spaces must arrive escaped, since the line was already split on them: a\sb
                // becomes "a b". An empty value is refused; a frame without typed text leaves the
                // item out.
                if (!ReplayText.TryUnescapeTyped(value, out state.Text)) throw new ReplayFormatException(n, $"x must be typed text with \\\\, \\s, \\b or \\uXXXX escapes, but is \"{value}\"");
                break;
            default:
                throw new ReplayFormatException(n, $"unknown item \"{name}\"");
        }
    }

    /// <summary>
    /// The last argument only names the item in the message. Both numbers must be finite and use a
    /// point for decimals, as the comma separates them: 120,48.5.
    /// </summary>
    static Vector2 ParsePoint(int n, string text, string what)
    {
        var xy = text.Split(',');
        if (xy.Length != 2 || !ReplayText.TryFloat(xy[0], out float x) || !ReplayText.TryFloat(xy[1], out float y))
            throw new ReplayFormatException(n, $"{what} must be x,y in pixels, but is \"{text}\"");
        return new Vector2(x, y);
    }
}

/// <summary>
/// Feeds a recording's frames back through the input path in place of the devices, reading
/// one frame ahead so that the host knows the next frame's time and pause before it steps.
/// </summary>
public sealed class ReplayInputSource : IInputSource, IDisposable
{
    readonly ReplayReader _reader;
    /// <summary>
    /// The frame read ahead; it describes a frame still to be played only while _hasNext is true.
    /// </summary>
    readonly ReplayFrame _next = new();
    bool _hasNext;

    /// <summary>
    /// Reads the first frame at once, so that the Next properties hold before the first Poll. A
    /// recording without frames is finished from the start.
    /// </summary>
    public ReplayInputSource(ReplayFile file)
    {
        _reader = file.OpenFrames();
        _hasNext = _reader.TryRead(_next);
    }

    /// <summary>
    /// Becomes true during the Poll that hands out the last frame, not on a further call.
    /// </summary>
    public bool Finished => !_hasNext;

    /// <summary>The frame time of the frame about to be polled.</summary>
    public float NextFrameTime => _hasNext ? _next.FrameTime : 0f;

    /// <summary>Whether the frame about to be polled ran paused.</summary>
    public bool NextPaused => _hasNext && _next.Paused;

    /// <summary>Whether the frame about to be polled ran with calm motion.</summary>
    public bool NextCalm => _hasNext && _next.Calm;

    /// <summary>
    /// Hands over the held frame before TryRead overwrites it. Afterwards the Next properties
    /// describe the following frame, so a host needing the time or pause of this one must read them
    /// before calling. Past the end, state and screen are left as they are.
    /// </summary>
    public void Poll(InputState state, Screen screen)
    {
        if (!_hasNext) return;
        _next.ApplyTo(state, screen);
        _hasNext = _reader.TryRead(_next);
    }

    /// <summary>
    /// Closes the text that the reader has held open since construction.
    /// </summary>
    public void Dispose() => _reader.Dispose();
}
