// Writes a stream of keys to the progress store in a data folder and prints "ack <n>" after each
// write has returned, for the tests that kill a writer mid-stream and then check that every
// acknowledged write was kept.
//
//   AmmoRush.StoreWriter <data folder> <number of writes>
//
// Even writes set "key<n>" = n; odd writes are a batch setting "batch<n>.a" and "batch<n>.b" = n.
// The writer stops when its standard input closes, so it never outlives a test that died.
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;

if (args.Length != 2 || !int.TryParse(args[1], out int count) || count < 0)
{
    Console.Error.WriteLine("usage: AmmoRush.StoreWriter <data folder> <number of writes>");
    return 2;
}

var log = new Log();
log.AddSink(new TextLogSink(Console.Error));

new Thread(() =>
{
    while (Console.In.Read() >= 0) { }
    Environment.Exit(3);
})
{ IsBackground = true }.Start();

using var store = SqliteKeyValueStore.Open(args[0], log);
if (!store.IsPersistent) return 1;

var stdout = Console.Out;
stdout.WriteLine("ready");
stdout.Flush();
for (int n = 0; n < count; n++)
{
    if (n % 2 == 0)
    {
        store.SetInt($"key{n}", n);
    }
    else
    {
        int value = n;
        store.Batch(s =>
        {
            s.SetInt($"batch{value}.a", value);
            s.SetInt($"batch{value}.b", value);
        });
    }
    stdout.WriteLine($"ack {n}");
    stdout.Flush();
}
return 0;
