/*
 * Builds the `store` command with its five subcommands and carries them out against the SQLite
 * store in the data folder. Each action hands a body to `WithStore`, which settles the options,
 * makes the folder, takes its lock, opens the store and runs the body, whose return value becomes
 * the exit code. Failures travel as `CommandFailure` to `CommandLine.Guard`. Entries read back go
 * through `ValueText`, `Escape` or `JsonLine` on their way to stdout, while log lines go to
 * stderr.
 */
using System.CommandLine;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>
/// `store`: inspect and change the stored progress (list, get, set, delete, reset). Every
/// command works on the file on disk or fails: it takes the data folder's lock (waiting for
/// another process to let go of it up to --wait), and when the file cannot be reached, read or
/// written it exits 1 with the reason, so it never reports a write it did not make.
/// </summary>
public static class StoreCommand
{
    /// <summary>
    /// Used by the help text as well as the option's default; it passes the same 0 to 3600 check as
    /// a typed value.
    /// </summary>
    public const double DefaultWaitSeconds = 10;

    /// <summary>
    /// Only builds the command tree: the folder and store are first touched when a subcommand's
    /// action runs.
    /// </summary>
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var command = new Command("store", "Inspect and change the stored progress");
        // Being recursive, the option is also accepted after a subcommand's name, and each action
        // reads it through this same object.
        var wait = new Option<double>("--wait") { Description = $"Seconds to wait for another process to let go of the data folder (default {DefaultWaitSeconds})", DefaultValueFactory = _ => DefaultWaitSeconds, Recursive = true };
        command.Add(wait);

        var json = new Option<bool>("--json") { Description = "One JSON object per line: key, kind and value" };
        var list = new Command("list", "Print every stored key with its kind and value, tab-separated (tabs, line breaks and backslashes in them escaped as \\t, \\n, \\\\)") { json };
        list.SetAction(r => WithStore(globals, wait, r, stderr, store =>
        {
            bool asJson = r.GetValue(json);
            foreach (var e in store.List()) stdout.WriteLine(asJson ? JsonLine(e) : $"{Escape(e.Key)}\t{KindName(e.Kind)}\t{Escape(ValueText(e))}");
            return ExitCodes.Success;
        }));

        var getKey = new Argument<string>("KEY");
        var get = new Command("get", "Print one stored value") { getKey };
        get.SetAction(r => WithStore(globals, wait, r, stderr, store =>
        {
            string key = r.GetValue(getKey)!;
            // The listing is searched because the kind of the key isn't known beforehand, and an
            // entry brings its kind along for `ValueText`. The match is exact, case included, and
            // the value is printed without escapes, so a text with line breaks spans several
            // lines.
            foreach (var e in store.List())
            {
                if (e.Key != key) continue;
                stdout.WriteLine(ValueText(e));
                return ExitCodes.Success;
            }
            throw new CommandFailure(ExitCodes.CheckFailed, $"no stored key \"{key}\"");
        }));

        var setKey = new Argument<string>("KEY");
        var setKind = new Argument<string>("KIND") { Description = "int, float or text" };
        // The parser turns other kinds away, which is why the switch below can treat its default
        // case as text.
        setKind.AcceptOnlyFromAmong("int", "float", "text");
        var setValue = new Argument<string>("VALUE");
        var set = new Command("set", "Store a value") { setKey, setKind, setValue };
        set.SetAction(r =>
        {
            string key = r.GetValue(setKey)!;
            string kind = r.GetValue(setKind)!;
            string value = r.GetValue(setValue)!;
            // The value is checked before the store is opened, so bad usage never touches the file.
            Action<IKeyValueStore> write;
            switch (kind)
            {
                case "int":
                    // Only a leading sign is allowed besides digits: "-5" passes, while " 5",
                    // "1,000" and "2147483648" (one past the largest int) are refused.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                        return Fail(stderr, ExitCodes.BadUsage, $"VALUE must be a 32-bit integer, but is \"{value}\"");
                    write = s => s.SetInt(key, i);
                    break;
                case "float":
                    // Exponents are allowed, so "1e3" gives 1000. Parsing alone isn't enough:
                    // "1e39" is too large for a float and comes back as infinity with success, and
                    // "NaN" parses too.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                        return Fail(stderr, ExitCodes.BadUsage, $"VALUE must be a finite number, but is \"{value}\"");
                    write = s => s.SetFloat(key, f);
                    break;
                default:
                    write = s => s.SetString(key, value);
                    break;
            }
            return WithStore(globals, wait, r, stderr, store =>
            {
                write(store);
                return ExitCodes.Success;
            });
        });

        var deleteKey = new Argument<string>("KEY");
        var delete = new Command("delete", "Remove one stored key") { deleteKey };
        delete.SetAction(r => WithStore(globals, wait, r, stderr, store =>
        {
            string key = r.GetValue(deleteKey)!;
            // Asked first so that a mistyped key ends in a failure instead of a silent success.
            if (!store.HasKey(key)) throw new CommandFailure(ExitCodes.CheckFailed, $"no stored key \"{key}\"");
            store.DeleteKey(key);
            return ExitCodes.Success;
        }));

        var reset = new Command("reset", "Remove all stored progress");
        reset.SetAction(r => WithStore(globals, wait, r, stderr, store =>
        {
            store.DeleteAll();
            return ExitCodes.Success;
        }));

        command.Add(list);
        command.Add(get);
        command.Add(set);
        command.Add(delete);
        command.Add(reset);
        return command;
    }

    /// <summary>
    /// Throws inside `Guard` so that bad usage found before `WithStore` is reported the same way as
    /// a failure within it.
    /// </summary>
    static int Fail(TextWriter stderr, int code, string message) => CommandLine.Guard(stderr, () => throw new CommandFailure(code, message));

    /// <summary>
    /// The order matters: the lock needs an existing folder, and the store is opened only under the
    /// lock. On leaving, also by an exception, the store is disposed first and the lock last.
    /// </summary>
    static int WithStore(GlobalOptions globals, Option<double> waitOption, ParseResult result, TextWriter stderr, Func<IKeyValueStore, int> body) =>
        CommandLine.Guard(stderr, () =>
        {
            // A seed has to be passed, but only the data folder and log level are used here.
            var options = globals.Read(result, defaultSeed: 0);
            double seconds = result.GetValue(waitOption);
            // NaN would slip past both comparisons, hence the finite check before
            // `TimeSpan.FromSeconds`, which throws on it. Zero is allowed.
            if (!double.IsFinite(seconds) || seconds < 0 || seconds > 3600)
                throw new CommandFailure(ExitCodes.BadUsage, $"--wait must be from 0 to 3600 seconds, but is {seconds.ToString(CultureInfo.InvariantCulture)}");
            var wait = TimeSpan.FromSeconds(seconds);
            string folder = DataPaths.DataDirectory(options.DataDir);

            // An existing folder is left as it is; a missing one is made even for `list` and
            // `get`.
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new CommandFailure(ExitCodes.CheckFailed, $"cannot reach the progress store: the data folder \"{folder}\" cannot be made ({e.Message})");
            }
            // A null result means no lock; `heldByOther` then decides whether the message mentions
            // the time waited.
            using var folderLock = DataFolderLock.TryAcquire(folder, wait, out bool heldByOther, out string? lockProblem)
                ?? throw new CommandFailure(ExitCodes.CheckFailed, heldByOther
                    ? $"{lockProblem}; waited {seconds.ToString(CultureInfo.InvariantCulture)} s for it (--wait)"
                    : $"cannot reach the progress store: {lockProblem}");

            // The store's own error about a file it cannot use becomes this command's failure,
            // so it is said once; its warnings (a file moved aside, a checksum) are shown.
            var log = new Log { MinimumLevel = options.LogLevel };
            log.AddSink(new BelowErrors(new TextLogSink(stderr)));
            // The wait applies afresh to a database locked by another program, so a command may
            // take longer than --wait in all.
            using var store = SqliteKeyValueStore.Open(folder, log, busyTimeout: wait);
            // Opening can yield a store that isn't backed by the file; running the body on it
            // would report success for changes that don't last.
            if (!store.IsPersistent) throw new CommandFailure(ExitCodes.CheckFailed, $"cannot reach the progress store: {store.UnavailableReason}");
            try
            {
                return body(store);
            }
            catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // SQLite's codes 5 (busy) and 6 (locked) mean that another connection was in the
                // way, the case where a longer --wait can help.
                string hint = e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 }
                    ? $" (another program held {store.DatabasePath} for more than {seconds.ToString(CultureInfo.InvariantCulture)} s; see --wait)"
                    : "";
                throw new CommandFailure(ExitCodes.CheckFailed, $"the progress store {store.DatabasePath} failed: {e.Message}{hint}; nothing was changed");
            }
        });

    /// <summary>Passes on every line below error level.</summary>
    sealed class BelowErrors(ILogSink inner) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Relies on the order of the `LogLevel` values: error itself and whatever ranks above
            // it are dropped.
            if (entry.Level < LogLevel.Error) inner.Write(entry);
        }

        public void Flush() => inner.Flush();
    }

    /// <summary>
    /// The names are those `set` accepts as KIND, so a listed kind can be typed back.
    /// </summary>
    static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "int",
        StoredKind.Float => "float",
        _ => "text",
    };

    /// <summary>
    /// Narrowing to float before formatting keeps the text short: 0.1f widened to double would
    /// print as 0.10000000149011612, but prints as 0.1 after the cast. A null text becomes an empty
    /// one.
    /// </summary>
    static string ValueText(StoredEntry e) => e.Kind switch
    {
        StoredKind.Int => e.IntValue.ToString(CultureInfo.InvariantCulture),
        StoredKind.Float => ((float)e.FloatValue).ToString("R", CultureInfo.InvariantCulture),
        _ => e.TextValue ?? string.Empty,
    };

    /// <summary>
    /// A key or value fit for one tab-separated line: a backslash, tab, line feed and carriage
    /// return become \\, \t, \n and \r, any other control character \u followed by four hex digits.
    /// </summary>
    internal static string Escape(string text)
    {
        // Finds the first character that needs an escape; without one, the text itself is returned
        // and nothing is allocated.
        int i = 0;
        while (i < text.Length && text[i] != '\\' && !char.IsControl(text[i])) i++;
        if (i == text.Length) return text;
        // The clean start is copied whole and the loop goes on from `i`: for a, tab, b, `i` is 1.
        // The extra 8 is only spare room.
        var escaped = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                // Doubling the backslash keeps the output unambiguous: a typed backslash and n
                // differ from a real line feed.
                case '\\': escaped.Append(@"\\"); break;
                case '\t': escaped.Append(@"\t"); break;
                case '\n': escaped.Append(@"\n"); break;
                case '\r': escaped.Append(@"\r"); break;
                default:
                    if (char.IsControl(c)) escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    else escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>One entry as a JSON object; a float that is not finite is given as the text NaN, Infinity or -Infinity.</summary>
    static string JsonLine(StoredEntry e)
    {
        using var buffer = new MemoryStream();
        // The writer holds its output back until flushed, so it must be disposed before the buffer
        // is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("key", e.Key);
            json.WriteString("kind", KindName(e.Kind));
            switch (e.Kind)
            {
                case StoredKind.Int: json.WriteNumber("value", e.IntValue); break;
                // JSON has no number for NaN or the infinities and `WriteNumber` throws on them,
                // so they fall to the next case, which must stay below this one.
                case StoredKind.Float when float.IsFinite((float)e.FloatValue): json.WriteNumber("value", (float)e.FloatValue); break;
                case StoredKind.Float: json.WriteString("value", ValueText(e)); break;
                // A null text is written as JSON null here, unlike the empty text `ValueText`
                // gives.
                default: json.WriteString("value", e.TextValue); break;
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
