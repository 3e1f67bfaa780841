using AmmoRush.Bot;
using AmmoRush.Hosting.Replay;

namespace AmmoRush.Hosting;

/// <summary>A bot run over a game session: a stall boots the session again, and a recorder writes every frame.</summary>
public static class SessionBot
{
    /// <summary>Plays the booted <paramref name="session"/> with the bot; returns the frames run.</summary>
    /// <param name="onBreach">Told of every breach of the progress's rules; null checks nothing.</param>
    /// <param name="onLevelStart">Told of every level's scene as it loads, before anyone touched it.</param>
    public static int PlayBot(this GameSession session, BotRunOptions options, Action<LevelResult> onLevel, Action<string>? onProblem = null, ReplayWriter? recorder = null, Action<string>? onBreach = null, Action<AmmoRush.Engine.World.Scene>? onLevelStart = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        var runtime = session.Runtime;
        Action<float>? afterFrame = recorder is null ? null : frameTime => recorder.WriteFrame(frameTime, runtime.Input, runtime.Screen, runtime.Paused, runtime.Clock.Calm);
        return BotRun.Play(runtime, session.Boot, options, onLevel, onProblem, afterFrame, onBreach, onLevelStart);
    }
}
