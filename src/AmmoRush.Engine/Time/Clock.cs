namespace AmmoRush.Engine.Time;

/// <summary>
/// Frame time and game time. The host hands in each frame's measured time; a long hitch
/// counts as at most <see cref="MaxFrameTime"/>. Both stand still while the game is paused.
/// </summary>
public sealed class Clock
{
    /// <summary>The upper bound of one frame's time: a third of a second.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>Time of the current frame in seconds, bounded by <see cref="MaxFrameTime"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Sum of the frame times so far, in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Number of frames stepped so far; the first stepped frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the game asks the host for; 0 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Starts a frame that lasted <paramref name="frameTime"/> seconds.</summary>
    internal void Advance(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f) frameTime = 0f;
        DeltaTime = MathF.Min(frameTime, MaxFrameTime);
        GameTime += DeltaTime;
        FrameCount++;
    }
}
