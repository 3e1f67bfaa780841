using AmmoRush.Bot;
using AmmoRush.Engine.Input;
using AmmoRush.Framework.Flow;
using AmmoRush.Hosting;
using BenchmarkDotNet.Attributes;

namespace AmmoRush.Benchmarks;

/// <summary>
/// The bot's own share of a frame: one decision during the run of level 1 (watching the track,
/// choosing the lane, placing the finger), with the game held still so that every call sees the
/// same scene. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BotPollBenchmarks
{
    GameSession _session = null!;
    BotPlayer _bot = null!;
    readonly InputState _input = new();

    [GlobalSetup]
    public void Setup()
    {
        _session = LevelBenchmarks.Open();
        var watcher = LevelBenchmarks.Start(_session, 1);
        var runtime = _session.Runtime;
        _bot = (BotPlayer)runtime.InputSource!;
        // Into the run, past the first bundle, where the stack and the track are busy.
        while (runtime.Scene?.Find<GameStateMachine>() is not { CurrentState: GameState.Gameplay }) runtime.Step(LevelBenchmarks.FrameTime);
        for (int i = 0; i < 240; i++) runtime.Step(LevelBenchmarks.FrameTime);
        watcher.AfterFrame();
    }

    [Benchmark]
    public int Decision_in_the_run()
    {
        _input.Clear();
        _bot.Poll(_input, _session.Runtime.Screen);
        return _input.TouchCount;
    }

    [GlobalCleanup]
    public void Cleanup() => LevelBenchmarks.Close(_session);
}
