/*
 * Checks the two sides of the ambient lookup: outside a runtime each listed read throws, and
 * inside one the random draws follow the runtime's seed. The first test feeds its reads from a
 * table and runs each on a fresh thread; the second compares draws from runtimes built with equal
 * and different seeds.
 */
using AmmoRush.Engine;
using AmmoRush.Framework.Services;
using AmmoRush.Game.Util;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Core;

/// <summary>Code that needs a running game and has none says so instead of making one up.</summary>
public class NoRuntimeTests
{
    /// <summary>
    /// Each name is the exact start of the expected message, so a renamed source needs its row
    /// changed too. The Helpers rows expect the same names because those calls draw from the
    /// ambient sources.
    /// </summary>
    public static TheoryData<string, Action> NeedsARuntime => new()
    {
        { "The shared random source", () => _ = Ambient.Random },
        { "The shuffle's random source", () => _ = Ambient.ShuffleRandom },
        { "The log", () => _ = Ambient.Log },
        { "A service's Current", () => _ = CurrencySystem.Current },
        { "The shared random source", () => Helpers.GetRandomBoolean() },
        { "The shuffle's random source", () =>
            {
                var list = new List<int> { 1, 2, 3 };
                Helpers.Shuffle(ref list);
            } },
    };

    [Theory]
    [MemberData(nameof(NeedsARuntime))]
    public void Outside_any_runtime_a_read_throws_naming_what_needed_it(string what, Action read)
    {
        // A thread of its own, so that no test's runtime is ambient here.
        Exception? error = null;
        // Record.Exception has to catch inside the thread, since an exception escaping a raw
        // thread would end the test process. Join then makes sure the error is set before it is
        // checked.
        var thread = new Thread(() => error = Record.Exception(read));
        thread.Start();
        thread.Join();
        var failure = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith(what + " needs a running game", failure.Message);
    }

    [Fact]
    public void Inside_a_runtime_the_draws_come_from_its_seeded_sources()
    {
        using var first = new TestRuntime(seed: 7);
        int a = Ambient.Random.Range(0, 1_000_000);
        // The earlier runtime is still undisposed here, so an equal draw also shows that the
        // newest runtime is the one being read.
        using var second = new TestRuntime(seed: 7);
        int b = Ambient.Random.Range(0, 1_000_000);
        using var third = new TestRuntime(seed: 8);
        int c = Ambient.Random.Range(0, 1_000_000);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }
}
