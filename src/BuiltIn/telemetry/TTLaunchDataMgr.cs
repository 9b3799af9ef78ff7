/// <summary>The game's start time and a flag kept for the game; Unix milliseconds on the UTC clock.</summary>
/// <remarks>Main thread only.</remarks>
public class TTLaunchDataMgr
{
    private static volatile TTLaunchDataMgr? _ins;
    private static readonly DateTime TimeStampZero;

#pragma warning disable CA1810 // The instance and the epoch are made by the class initialiser.
    static TTLaunchDataMgr()
    {
        _ins = new TTLaunchDataMgr();
        TimeStampZero = new DateTime(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);
    }
#pragma warning restore CA1810

    /// <summary>Makes an instance; sets nothing of its own.</summary>
    public TTLaunchDataMgr()
    {
    }

    /// <summary>The single instance.</summary>
    public static TTLaunchDataMgr Ins
    {
        get
        {
            if (_ins is null)
            {
                _ins = new TTLaunchDataMgr();
            }

            return _ins;
        }
    }

    /// <summary>A flag for the downloaded game.</summary>
    public bool clickedService { get; set; }

    /// <summary>Unix milliseconds at which the launcher started; 0 until <see cref="SaveGameStartTime"/>.</summary>
    public long GameStartTime { get; private set; }

    /// <summary>Records the start time.</summary>
    public void SaveGameStartTime() => GameStartTime = GetTimeStampMillSecond();

    /// <summary>The current Unix time in whole milliseconds on the UTC clock, ties to even.</summary>
    public static long GetTimeStampMillSecond() =>
        UnixTime.Round((UnixTime.UtcNow - TimeStampZero).Ticks, UnixTime.MillisecondsPerTick);
}
