namespace AmmoRush.Hosting;

/// <summary>
/// Ownership of a data folder: an exclusive operating-system lock on <c>ammorush.lock</c> in it,
/// held for as long as this object lives, so that two games, bots or store commands never write
/// one folder's progress at once. The lock ends with the process however it ends; the file
/// itself stays, since removing it would race with the next owner.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ammorush.lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock, trying again every few milliseconds for up to <paramref name="wait"/>.
    /// Null when it was not had: <paramref name="heldByOther"/> tells another process holding it
    /// from a folder where no lock file can be made, and <paramref name="reason"/> says which in
    /// one line.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDirectory, TimeSpan wait, out bool heldByOther, out string? reason)
    {
        string path = Path.Combine(dataDirectory, FileName);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock (flock) on Unix; another open of
                // the file with it, from any process, fails at once.
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                heldByOther = false;
                reason = null;
                return new DataFolderLock(stream);
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path) && !Directory.Exists(path) && IsSharingViolation(e))
            {
                if (DateTime.UtcNow >= deadline)
                {
                    heldByOther = true;
                    reason = $"another AmmoRush process is using the data folder {dataDirectory}";
                    return null;
                }
                Thread.Sleep(50);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                heldByOther = false;
                reason = $"the lock file {path} cannot be made ({e.Message})";
                return null;
            }
        }
    }

    // .NET reports a lock held elsewhere as an IOException with the sharing-violation HResult.
    static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) == 32 || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    public void Dispose() => _stream.Dispose();
}
