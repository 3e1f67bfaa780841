namespace AmmoRush.Engine.Store;

/// <summary>The kinds of value the store keeps.</summary>
public enum StoredKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}

/// <summary>One stored entry, as <see cref="IKeyValueStore.List"/> reports it.</summary>
public readonly record struct StoredEntry(string Key, StoredKind Kind, long IntValue, double FloatValue, string? TextValue)
{
    public static StoredEntry OfInt(string key, long value) => new(key, StoredKind.Int, value, 0, null);
    public static StoredEntry OfFloat(string key, double value) => new(key, StoredKind.Float, 0, value, null);
    public static StoredEntry OfText(string key, string value) => new(key, StoredKind.Text, 0, 0, value);
}

/// <summary>
/// The persistent key-value store of integers, floats and texts. Every write is in the store
/// when the call returns, and the next read sees it; it is durable then, or, in a store that
/// groups its disk syncs, at the latest when <see cref="Sync"/> returns (the frame loop calls it
/// at the end of every frame). A key read as another kind than it was written gives the default.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every entry, ordered by key.</summary>
    IReadOnlyList<StoredEntry> List();

    /// <summary>
    /// Runs <paramref name="writes"/> so that all of its writes are committed as one: after a
    /// crash either all of them are stored or none. A throw inside rolls every write back.
    /// </summary>
    void Batch(Action<IKeyValueStore> writes);

    /// <summary>Makes every write so far durable; a store whose writes are durable when they return has nothing to do.</summary>
    void Sync() { }
}
