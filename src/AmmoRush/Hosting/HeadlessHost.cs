using AmmoRush.Engine;
using AmmoRush.Hosting.Replay;

namespace AmmoRush.Hosting;

/// <summary>Steps a runtime with a fixed frame time as fast as it can: no window, no drawing, no sound.</summary>
public static class HeadlessHost
{
    /// <summary>Runs <paramref name="frames"/> frames, each appended to <paramref name="recorder"/> when one is given.</summary>
    public static void Run(Runtime runtime, int frames, float frameTime = 1f / 60f, ReplayWriter? recorder = null)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(frameTime);
            recorder?.WriteFrame(frameTime, runtime.Input, runtime.Screen, runtime.Paused, runtime.Clock.Calm);
        }
    }

    /// <summary>
    /// Plays a recording to its end with its own frame times and pauses; returns the number of
    /// frames run. The window's menus run over it as they ran in the window (on a copy of the
    /// default settings that is never saved), so a level restarted from the pause menu restarts
    /// here at the same frame, and presses on the menus reach the game here as little as there.
    /// </summary>
    public static int RunReplay(Runtime runtime, ReplayInputSource replay, ReplayWriter? recorder = null)
    {
        runtime.InputSource = replay;
        using var menus = new Menus.WindowMenu(runtime, new AmmoRush.Platform.Raylib.Settings.PlayerSettings(), save: null);
        int frames = 0;
        while (!replay.Finished)
        {
            float frameTime = replay.NextFrameTime;
            // The window's pause came from outside the input path: it is set as recorded before the frame steps.
            runtime.Paused = replay.NextPaused;
            runtime.Clock.Calm = replay.NextCalm;
            runtime.Step(frameTime);
            recorder?.WriteFrame(frameTime, runtime.Input, runtime.Screen, runtime.Paused, runtime.Clock.Calm);
            menus.Update(runtime);
            frames++;
        }
        return frames;
    }
}
