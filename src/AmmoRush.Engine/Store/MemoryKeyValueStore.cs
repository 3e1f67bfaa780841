namespace AmmoRush.Engine.Store;

/// <summary>
/// A key-value store held in memory, with the same rules as <see cref="SqliteKeyValueStore"/>:
/// a key read as another kind gives the default, floats go through a double, <see cref="List"/>
/// orders keys by code point, and a throw inside <see cref="Batch"/> undoes the batch's writes.
/// For tests of game rules that need a store but not a file. Not thread-safe.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, StoredEntry> _entries = new(StringComparer.Ordinal);

    // While a batch runs, each write first records what the key held before it, so a throw can
    // put back exactly what the batch changed. A nested batch remembers where its part starts.
    readonly List<(string Key, StoredEntry? Previous)> _undo = new();
    int _batchDepth;
    bool _disposed;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, StoredKind.Int, out var entry)) return defaultValue;
        return entry.IntValue is >= int.MinValue and <= int.MaxValue ? (int)entry.IntValue : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredKind.Float, out var entry) ? (float)entry.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredKind.Text, out var entry) ? entry.TextValue! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _entries.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Put(key, StoredEntry.OfInt(key, value));

    public void SetFloat(string key, float value) => Put(key, StoredEntry.OfFloat(key, value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, StoredEntry.OfText(key, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        if (!_entries.TryGetValue(key, out var previous)) return;
        Remember(key, previous);
        _entries.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        foreach (var (key, previous) in _entries) Remember(key, previous);
        _entries.Clear();
    }

    public IReadOnlyList<StoredEntry> List()
    {
        ThrowIfDisposed();
        var entries = new List<StoredEntry>(_entries.Values);
        entries.Sort((a, b) => KeyOrder.Compare(a.Key, b.Key));
        return entries;
    }

    public void Batch(Action<IKeyValueStore> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        ThrowIfDisposed();
        int start = _undo.Count;
        _batchDepth++;
        try
        {
            writes(this);
        }
        catch
        {
            for (int i = _undo.Count - 1; i >= start; i--)
            {
                var (key, previous) = _undo[i];
                if (previous is { } entry) _entries[key] = entry;
                else _entries.Remove(key);
            }
            _undo.RemoveRange(start, _undo.Count - start);
            throw;
        }
        finally
        {
            _batchDepth--;
        }
        if (_batchDepth == 0) _undo.Clear();
    }

    public void Dispose()
    {
        _disposed = true;
        _entries.Clear();
        _undo.Clear();
    }

    bool TryGet(string key, StoredKind kind, out StoredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    void Put(string key, StoredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        Remember(key, _entries.TryGetValue(key, out var previous) ? previous : null);
        _entries[key] = entry;
    }

    void Remember(string key, StoredEntry? previous)
    {
        if (_batchDepth > 0) _undo.Add((key, previous));
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}

/// <summary>
/// Orders keys by Unicode code point, which is the byte order of their UTF-8 form and so the
/// order SQLite's default collation gives. Plain ordinal order differs for characters at
/// U+E000 and above, which it puts after those outside the Basic Multilingual Plane.
/// </summary>
internal static class KeyOrder
{
    public static int Compare(string a, string b)
    {
        int length = System.Math.Min(a.Length, b.Length);
        for (int i = 0; i < length; i++)
        {
            char x = a[i], y = b[i];
            if (x != y) return Rank(x) - Rank(y);
        }
        return a.Length - b.Length;
    }

    // Moves the surrogates (U+D800..U+DFFF) above U+E000..U+FFFF, as their code points are.
    static int Rank(char c) => c >= '\uE000' ? c - 0x800 : c >= '\uD800' ? c + 0x2000 : c;
}
