using System.CommandLine;
using System.Globalization;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using AmmoRush.Hosting;

namespace AmmoRush.Cli;

/// <summary>`store`: inspect and change the stored progress (list, get, set, delete, reset).</summary>
public static class StoreCommand
{
    public static Command Create(GlobalOptions globals, TextWriter stdout, TextWriter stderr)
    {
        var command = new Command("store", "Inspect and change the stored progress");

        var list = new Command("list", "Print every stored key with its kind and value");
        list.SetAction(r => WithStore(globals, r, stderr, store =>
        {
            foreach (var e in store.List()) stdout.WriteLine($"{e.Key}\t{KindName(e.Kind)}\t{ValueText(e)}");
            return ExitCodes.Success;
        }));

        var getKey = new Argument<string>("KEY");
        var get = new Command("get", "Print one stored value") { getKey };
        get.SetAction(r => WithStore(globals, r, stderr, store =>
        {
            string key = r.GetValue(getKey)!;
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
        setKind.AcceptOnlyFromAmong("int", "float", "text");
        var setValue = new Argument<string>("VALUE");
        var set = new Command("set", "Store a value") { setKey, setKind, setValue };
        set.SetAction(r => WithStore(globals, r, stderr, store =>
        {
            string key = r.GetValue(setKey)!;
            string kind = r.GetValue(setKind)!;
            string value = r.GetValue(setValue)!;
            switch (kind)
            {
                case "int":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                        throw new CommandFailure(ExitCodes.BadUsage, $"VALUE must be a 32-bit integer, but is \"{value}\"");
                    store.SetInt(key, i);
                    break;
                case "float":
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                        throw new CommandFailure(ExitCodes.BadUsage, $"VALUE must be a finite number, but is \"{value}\"");
                    store.SetFloat(key, f);
                    break;
                default:
                    store.SetString(key, value);
                    break;
            }
            return ExitCodes.Success;
        }));

        var deleteKey = new Argument<string>("KEY");
        var delete = new Command("delete", "Remove one stored key") { deleteKey };
        delete.SetAction(r => WithStore(globals, r, stderr, store =>
        {
            string key = r.GetValue(deleteKey)!;
            if (!store.HasKey(key)) throw new CommandFailure(ExitCodes.CheckFailed, $"no stored key \"{key}\"");
            store.DeleteKey(key);
            return ExitCodes.Success;
        }));

        var reset = new Command("reset", "Remove all stored progress");
        reset.SetAction(r => WithStore(globals, r, stderr, store =>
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

    static int WithStore(GlobalOptions globals, ParseResult result, TextWriter stderr, Func<IKeyValueStore, int> body) =>
        CommandLine.Guard(stderr, () =>
        {
            var options = globals.Read(result, defaultSeed: 0);
            var log = new Log { MinimumLevel = options.LogLevel };
            log.AddSink(new TextLogSink(stderr));
            using var store = SqliteKeyValueStore.Open(DataPaths.DataDirectory(options.DataDir), log);
            return body(store);
        });

    static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "int",
        StoredKind.Float => "float",
        _ => "text",
    };

    static string ValueText(StoredEntry e) => e.Kind switch
    {
        StoredKind.Int => e.IntValue.ToString(CultureInfo.InvariantCulture),
        StoredKind.Float => ((float)e.FloatValue).ToString("R", CultureInfo.InvariantCulture),
        _ => e.TextValue ?? string.Empty,
    };
}
