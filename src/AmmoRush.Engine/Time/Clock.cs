namespace AmmoRush.Engine.Time;

/// <summary>
/// Frame time and game time. The host hands in each frame's measured time; a long hitch
/// counts as at most <see cref="MaxFrameTime"/>. Both stand still while the game is paused.
/// Game time can be slowed for effect: a hit-stop holds it still for a moment, slow motion runs
/// it at a share of real time. Both are counted in real frame time, so they end however slow
/// the game runs meanwhile; being driven by the game's own events, a replay repeats them.
/// </summary>
public sealed class Clock
{
    /// <summary>The upper bound of one frame's time: a third of a second.</summary>
    public const float MaxFrameTime = 1f / 3f;

    /// <summary>The longest hit-stop one call can ask for, in seconds.</summary>
    public const float MaxHitStop = 0.25f;

    /// <summary>The longest slow motion one call can ask for, in seconds.</summary>
    public const float MaxSlowMotion = 5f;

    /// <summary>The slowest slow motion: a share of real time.</summary>
    public const float MinSlowScale = 0.05f;

    float _hitStopLeft;
    float _slowLeft;
    float _slowScale = 1f;

    /// <summary>Game time of the current frame in seconds: the frame's time, bounded by <see cref="MaxFrameTime"/>, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The current frame's time before any slowing, bounded by <see cref="MaxFrameTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The share of real time that game time ran at in the current frame: 0 in a hit-stop, below 1 in slow motion.</summary>
    public float TimeScale { get; private set; } = 1f;

    /// <summary>Sum of the frame times so far, in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Number of frames stepped so far; the first stepped frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the game asks the host for; 0 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// Calm motion (the player's reduced-motion setting): hit-stops and slow motion are not
    /// played, and game time runs at real time. A recording holds it, so a replay runs as the
    /// recorded game did.
    /// </summary>
    public bool Calm { get; set; }

    /// <summary>
    /// Holds game time still for the next <paramref name="seconds"/> of real time (at most
    /// <see cref="MaxHitStop"/>); a hit-stop already running ends at the later of the two. A
    /// duration of 0 or less, or not a number, does nothing.
    /// </summary>
    public void HitStop(float seconds)
    {
        if (!(seconds > 0f) || Calm) return;
        _hitStopLeft = MathF.Max(_hitStopLeft, MathF.Min(seconds, MaxHitStop));
    }

    /// <summary>
    /// Runs game time at <paramref name="scale"/> of real time (within <see cref="MinSlowScale"/>
    /// and 1) for the next <paramref name="seconds"/> of real time (at most
    /// <see cref="MaxSlowMotion"/>). While two overlap the slower scale holds until the later end.
    /// A duration or scale that is not a positive number does nothing.
    /// </summary>
    public void SlowMotion(float scale, float seconds)
    {
        if (!(seconds > 0f) || !(scale > 0f) || Calm) return;
        scale = System.Math.Clamp(scale, MinSlowScale, 1f);
        _slowScale = _slowLeft > 0f ? MathF.Min(_slowScale, scale) : scale;
        _slowLeft = MathF.Max(_slowLeft, MathF.Min(seconds, MaxSlowMotion));
    }

    /// <summary>Starts a frame that lasted <paramref name="frameTime"/> seconds.</summary>
    internal void Advance(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f) frameTime = 0f;
        float real = MathF.Min(frameTime, MaxFrameTime);
        UnscaledDeltaTime = real;
        float scale = 1f;
        if (_slowLeft > 0f)
        {
            scale = _slowScale;
            _slowLeft -= real;
        }
        if (_hitStopLeft > 0f)
        {
            scale = 0f;
            _hitStopLeft -= real;
        }
        TimeScale = scale;
        DeltaTime = real * scale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
