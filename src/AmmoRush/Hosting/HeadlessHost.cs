using AmmoRush.Engine;

namespace AmmoRush.Hosting;

/// <summary>Steps a runtime with a fixed frame time as fast as it can: no window, no drawing, no sound.</summary>
public static class HeadlessHost
{
    public static void Run(Runtime runtime, int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) runtime.Step(frameTime);
    }
}
