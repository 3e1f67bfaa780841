using System.Diagnostics;
using AmmoRush.Engine.Store;

namespace AmmoRush.Tests.Store;

/// <summary>
/// Kills a writer process in the middle of its stream of writes and checks that every write it
/// acknowledged is in the store, and that no batch was kept in part.
/// </summary>
public sealed class StoreDurabilityTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The writer is built beside this test project (it is a build dependency of it), in the
    /// same configuration and target framework folders as this assembly.
    /// </summary>
    static string WriterPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        string testsFolder = output.Parent.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(testsFolder, "AmmoRush.StoreWriter", "bin", configuration, framework, "AmmoRush.StoreWriter.dll");
        Assert.True(File.Exists(path), $"the writer is not built at {path}");
        return path;
    }

    static int ParseAck(string line)
    {
        Assert.StartsWith("ack ", line);
        return int.Parse(line["ack ".Length..]);
    }

    [Fact]
    public async Task Every_acknowledged_write_survives_a_kill()
    {
        const int killAfterAcks = 120;
        var patience = TimeSpan.FromSeconds(30);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterPath());
        start.ArgumentList.Add(_folder.Path);
        start.ArgumentList.Add("100000");

        int lastAck = -1;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using (var writer = Process.Start(start)!)
        {
            // Standard error is drained on its own so that neither pipe can fill and stall the writer.
            writer.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
            writer.BeginErrorReadLine();
            try
            {
                Assert.Equal("ready", await writer.StandardOutput.ReadLineAsync().WaitAsync(patience));
                while (lastAck < killAfterAcks - 1)
                {
                    string? line = await writer.StandardOutput.ReadLineAsync().WaitAsync(patience);
                    Assert.True(line is not null, "the writer stopped early: " + string.Join(" | ", errors));
                    lastAck = ParseAck(line);
                }
                writer.Kill(entireProcessTree: true);
                // Acknowledgements already in the pipe when the kill landed count as well.
                for (string? line; (line = await writer.StandardOutput.ReadLineAsync().WaitAsync(patience)) is not null;)
                    lastAck = ParseAck(line);
                await writer.WaitForExitAsync().WaitAsync(patience);
            }
            finally
            {
                if (!writer.HasExited) writer.Kill(entireProcessTree: true);
            }
        }

        using var store = SqliteKeyValueStore.Open(_folder.Path, new CapturedLog().Log);
        for (int n = 0; n <= lastAck; n++)
        {
            if (n % 2 == 0)
            {
                Assert.Equal(n, store.GetInt($"key{n}", -1));
            }
            else
            {
                Assert.Equal(n, store.GetInt($"batch{n}.a", -1));
                Assert.Equal(n, store.GetInt($"batch{n}.b", -1));
            }
        }
        // The kill came mid-stream: a batch that was not acknowledged is kept whole or not at all.
        var keys = store.List().Select(e => e.Key).ToHashSet();
        var firstHalves = keys.Where(k => k.EndsWith(".a")).Select(k => k[..^2]).ToHashSet();
        var secondHalves = keys.Where(k => k.EndsWith(".b")).Select(k => k[..^2]).ToHashSet();
        Assert.Equal(firstHalves.Order(), secondHalves.Order());
        Assert.InRange(keys.Count(k => k.StartsWith("key")) + keys.Count(k => k.EndsWith(".a")), lastAck + 1, lastAck + 2);
    }
}
