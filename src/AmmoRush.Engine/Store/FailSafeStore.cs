using System.Data.Common;
using AmmoRush.Engine.Logging;

namespace AmmoRush.Engine.Store;

/// <summary>
/// The store the game plays on: a layer over the file store that never lets a storage failure
/// reach the game. A write the file store refuses (a full disk, an I/O error, a file gone
/// read-only) is kept in memory, so later reads in the run see it, and goes to the file with
/// the next write that succeeds. The first failure of an outage is logged once as an error;
/// <see cref="SaveProblem"/> says what is wrong for as long as it lasts, so that the window can
/// show it. A read that fails gives the value kept in memory or the default.
/// </summary>
/// <remarks>
/// A batch is collected here and handed to the file store as one batch when it ends, so it
/// stays all-or-nothing on disk; writes made directly on this store while a batch runs belong
/// to the batch, as they do on the file store. Not thread-safe: the game calls it from its one
/// thread.
/// </remarks>
public sealed class FailSafeStore : IKeyValueStore
{
    readonly IKeyValueStore _inner;
    readonly Log _log;
    readonly string? _unavailable;

    // Changes the file store has not taken yet, the last per key: an entry, or null for a
    // deleted key. After a failed DeleteAll every key the file store holds counts as deleted.
    readonly Dictionary<string, StoredEntry?> _unsaved = new(StringComparer.Ordinal);
    bool _unsavedClearAll;

    // The writes of the batch that is running, in order; a nested batch remembers where it starts.
    readonly List<Change> _batch = new();
    int _batchDepth;

    string? _failure;
    bool _disposed;

    readonly record struct Change(string? Key, StoredEntry? Entry)
    {
        public bool ClearsAll => Key is null;
    }

    /// <param name="inner">The file store.</param>
    /// <param name="unavailableReason">Why <paramref name="inner"/> keeps nothing on disk, when it does not (already logged by whoever found it).</param>
    public FailSafeStore(IKeyValueStore inner, Log log, string? unavailableReason = null)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(log);
        _inner = inner;
        _log = log;
        _unavailable = unavailableReason;
    }

    /// <summary>Why progress is not being saved now, in one line, or null while it is.</summary>
    public string? SaveProblem => _unavailable ?? _failure;

    /// <summary>True while some values are held in memory only, waiting for a write that succeeds.</summary>
    public bool HasUnsavedChanges => _unsaved.Count > 0 || _unsavedClearAll;

    // The reads on every call (a coin, a redraw of the shop) go to the file store without a
    // closure: each catches a storage failure itself and reports it as ReadFailed does.
    public int GetInt(string key, int defaultValue = 0)
    {
        if (Lookup(key, out var entry)) return entry is { Kind: StoredKind.Int } e && e.IntValue is >= int.MinValue and <= int.MaxValue ? (int)e.IntValue : defaultValue;
        try
        {
            return _inner.GetInt(key, defaultValue);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReadFailed(e);
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (Lookup(key, out var entry)) return entry is { Kind: StoredKind.Float } e ? (float)e.FloatValue : defaultValue;
        try
        {
            return _inner.GetFloat(key, defaultValue);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReadFailed(e);
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (Lookup(key, out var entry)) return entry is { Kind: StoredKind.Text } e ? e.TextValue! : defaultValue;
        try
        {
            return _inner.GetString(key, defaultValue);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReadFailed(e);
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        if (Lookup(key, out var entry)) return entry is not null;
        try
        {
            return _inner.HasKey(key);
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReadFailed(e);
            return false;
        }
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
        Apply(new Change(key, null));
    }

    public void DeleteAll() => Apply(new Change(null, null));

    void Put(string key, StoredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        Apply(new Change(key, entry));
    }

    public IReadOnlyList<StoredEntry> List()
    {
        ThrowIfDisposed();
        var entries = new Dictionary<string, StoredEntry>(StringComparer.Ordinal);
        if (!_unsavedClearAll)
        {
            foreach (var e in Read(() => _inner.List(), Array.Empty<StoredEntry>())) entries[e.Key] = e;
        }
        foreach (var (key, entry) in _unsaved) Merge(entries, new Change(key, entry));
        foreach (var change in _batch) Merge(entries, change);
        var list = new List<StoredEntry>(entries.Values);
        list.Sort((a, b) => KeyOrder.Compare(a.Key, b.Key));
        return list;
    }

    static void Merge(Dictionary<string, StoredEntry> entries, Change change)
    {
        if (change.ClearsAll) entries.Clear();
        else if (change.Entry is { } entry) entries[change.Key!] = entry;
        else entries.Remove(change.Key!);
    }

    public void Batch(Action<IKeyValueStore> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        ThrowIfDisposed();
        int start = _batch.Count;
        _batchDepth++;
        try
        {
            writes(this);
        }
        catch
        {
            _batch.RemoveRange(start, _batch.Count - start);
            throw;
        }
        finally
        {
            _batchDepth--;
        }
        if (_batchDepth > 0) return;
        if (_saving.Length < _batch.Count) _saving = new Change[System.Math.Max(_batch.Count, _saving.Length * 2)];
        _batch.CopyTo(_saving);
        _savingCount = _batch.Count;
        _batch.Clear();
        Save();
    }

    void Apply(Change change)
    {
        ThrowIfDisposed();
        if (_batchDepth > 0)
        {
            _batch.Add(change);
            return;
        }
        _saving[0] = change;
        _savingCount = 1;
        Save();
    }

    // The changes being handed to the file store, and the one delegate that writes them (after
    // every change still unsaved) inside the file store's batch: a write makes no new objects.
    Change[] _saving = new Change[4];
    int _savingCount;
    Action<IKeyValueStore>? _writeSaving;

    /// <summary>
    /// Hands the changes being saved, after every change still unsaved, to the file store as
    /// one batch; on failure keeps them all in memory and reports the outage once.
    /// </summary>
    void Save()
    {
        try
        {
            SaveBuffered(new ReadOnlySpan<Change>(_saving, 0, _savingCount));
        }
        finally
        {
            Array.Clear(_saving, 0, _savingCount);
            _savingCount = 0;
        }
    }

    void WriteSaving(IKeyValueStore store)
    {
        if (_unsavedClearAll) store.DeleteAll();
        foreach (var (key, entry) in _unsaved)
        {
            var change = new Change(key, entry);
            WriteTo(store, new ReadOnlySpan<Change>(in change));
        }
        WriteTo(store, new ReadOnlySpan<Change>(_saving, 0, _savingCount));
    }

    // The changes are the buffer's: the file store's batch writes them from there.
    void SaveBuffered(ReadOnlySpan<Change> changes)
    {
        if (_unavailable is not null)
        {
            // The file store is in memory already and cannot fail for the disk's sake.
            WriteTo(_inner, changes);
            return;
        }
        try
        {
            if (!HasUnsavedChanges && changes.Length == 1)
            {
                WriteTo(_inner, changes);
            }
            else
            {
                _inner.Batch(_writeSaving ??= WriteSaving);
            }
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            foreach (var change in changes) Keep(change);
            if (_failure is null)
            {
                _failure = OneLine(e.Message);
                _log.Error($"Progress cannot be saved: {_failure}; the game goes on, keeps what it could not save in memory and saves it with the next write that succeeds.");
            }
            return;
        }
        _unsaved.Clear();
        _unsavedClearAll = false;
        if (_failure is not null)
        {
            _failure = null;
            _log.Info("Progress is saved again, with everything that could not be saved before.");
        }
    }

    void Keep(Change change)
    {
        if (change.ClearsAll)
        {
            _unsaved.Clear();
            _unsavedClearAll = true;
        }
        else
        {
            _unsaved[change.Key!] = change.Entry;
        }
    }

    static void WriteTo(IKeyValueStore store, ReadOnlySpan<Change> changes)
    {
        foreach (var change in changes)
        {
            if (change.ClearsAll) { store.DeleteAll(); continue; }
            string key = change.Key!;
            switch (change.Entry)
            {
                case null: store.DeleteKey(key); break;
                case { Kind: StoredKind.Int } e: store.SetInt(key, (int)e.IntValue); break;
                case { Kind: StoredKind.Float } e: store.SetFloat(key, (float)e.FloatValue); break;
                case { } e: store.SetString(key, e.TextValue!); break;
            }
        }
    }

    /// <summary>
    /// Finds <paramref name="key"/> among the writes not on disk: the running batch's, then the
    /// unsaved ones. True when found (<paramref name="entry"/> null for a deleted key).
    /// </summary>
    bool Lookup(string key, out StoredEntry? entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        for (int i = _batch.Count - 1; i >= 0; i--)
        {
            var change = _batch[i];
            if (change.ClearsAll || change.Key == key)
            {
                entry = change.Entry;
                return true;
            }
        }
        if (_unsaved.TryGetValue(key, out entry)) return true;
        entry = null;
        return _unsavedClearAll;
    }

    T Read<T>(Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            ReadFailed(e);
            return fallback;
        }
    }

    void ReadFailed(Exception e)
    {
        if (_failure is not null) return;
        _failure = OneLine(e.Message);
        _log.Error($"Progress cannot be read: {_failure}; the game goes on with default values.");
    }

    /// <summary>
    /// Has the file store sync its writes to the disk. A sync that fails is logged once as an
    /// outage and shown like a refused write (the writes stay committed; the next sync tries
    /// again); one that succeeds afterwards ends it.
    /// </summary>
    public void Sync()
    {
        ThrowIfDisposed();
        if (_unavailable is not null) return;
        try
        {
            _inner.Sync();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            if (_failure is null)
            {
                _failure = OneLine(e.Message);
                _log.Error($"Progress cannot be saved: {_failure}; the game goes on and tries again at the end of the next frame.");
            }
            return;
        }
        if (_failure is not null && !HasUnsavedChanges)
        {
            _failure = null;
            _log.Info("Progress is saved again, with everything that could not be saved before.");
        }
    }

    static bool IsStorageFailure(Exception e) => e is DbException or IOException or UnauthorizedAccessException
        || (e is InvalidOperationException && e is not ObjectDisposedException);

    static string OneLine(string message) => string.Join(' ', message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        if (HasUnsavedChanges && _unavailable is null)
        {
            // A last try, in case the disk has room again.
            Save();
            if (HasUnsavedChanges) _log.Error("Progress could not be saved before the end: the changes since the last successful save are lost.");
        }
        _disposed = true;
        _inner.Dispose();
    }
}
