namespace Engine.Timing;

/// <summary>The frame loop's clock as the game sees it: scaled and unscaled frame times, the time scale and counts.</summary>
/// <remarks>Main thread only. All times are in seconds.</remarks>
public sealed class FrameTime
{
    private float _timeScale = 1;

    /// <summary>The fixed step, 0.02 s (50 Hz).</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>
    /// Times closer than this many seconds count as reached: frame deltas are single-precision, so frames that sum to a
    /// nominal time (five frames of 0.02 s against a 0.1 s wait) may fall short of it by a few nanoseconds.
    /// </summary>
    public const double ReachedToleranceSeconds = 1e-6;

    /// <summary>The largest unscaled time one frame may advance; longer stalls are clamped so the loop does not spiral.</summary>
    public const double MaximumDeltaSeconds = 1.0 / 3.0;

    /// <summary>Scaled seconds since the previous frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started, as of the beginning of the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the loop started, as of the beginning of the current frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>The number of the current frame; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The number of fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Whether the current frame is inside a fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Whether the last frame had to clamp its delta or drop fixed steps.</summary>
    public bool IsRunningSlowly { get; private set; }

    /// <summary>The factor from unscaled to scaled time; 0 pauses scaled time.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative, infinite or not a number.</exception>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite value of 0 or more.");
            }

            _timeScale = value;
        }
    }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(double unscaledDeltaSeconds)
    {
        IsRunningSlowly = unscaledDeltaSeconds > MaximumDeltaSeconds;
        var d = Math.Clamp(unscaledDeltaSeconds, 0, MaximumDeltaSeconds);
        FrameCount++;
        UnscaledDeltaTime = (float)d;
        DeltaTime = (float)(d * _timeScale);
        UnscaledTime += d;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }

    internal void CountFixedStep()
    {
        FixedStepCount++;
        FixedTime += FixedDeltaTime;
    }
}
