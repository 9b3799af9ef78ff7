/*
 * Checks how the engine clock becomes Unix seconds and milliseconds, and how the launch data
 * manager keeps a start time. ReadAt puts a fixed clock in a temporary host and reads both values
 * through static calls, so the host has to exist before the read and is disposed after it. The
 * clock is reached through shared state and not through an argument; the xunit collection keeps
 * these tests from running in parallel with others of the same collection.
 */
namespace BuiltIn.Tests.Telemetry;

[Collection(EngineCollection.Name)]
public sealed class UnixTimeTests
{
    private static readonly DateTimeOffset s_epoch = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private static (long Seconds, long Milliseconds) ReadAt(DateTimeOffset now, TimeZoneInfo? localZone = null)
    {
        using var engine = new TempDataHost(clock: new FixedClock(now, localZone));
        return (UnixTime.NowSeconds(), TTLaunchDataMgr.GetTimeStampMillSecond());
    }

    /// <summary>
    /// One second is 10,000,000 ticks, so 25,000,000 is the tie 2.5 and gives the even 2, while
    /// 35,000,000 is 3.5 and gives 4. The rows just off half a second show that only exact ties go
    /// to the even side.
    /// </summary>
    [Theory]
    [InlineData(25_000_000L, 2L)]
    [InlineData(35_000_000L, 4L)]
    [InlineData(-25_000_000L, -2L)]
    [InlineData(-35_000_000L, -4L)]
    [InlineData(15_000_000L, 2L)]
    [InlineData(4_999_000L, 0L)]
    [InlineData(5_001_000L, 1L)]
    [InlineData(-5_001_000L, -1L)]
    public void Seconds_round_to_the_nearest_whole_second_with_ties_to_even(long ticksSinceEpoch, long seconds)
    {
        Assert.Equal(seconds, ReadAt(s_epoch.AddTicks(ticksSinceEpoch)).Seconds);
    }

    [Theory]
    [InlineData(25_000L, 2L)]
    [InlineData(35_000L, 4L)]
    [InlineData(-25_000L, -2L)]
    [InlineData(4_999L, 0L)]
    [InlineData(5_001L, 1L)]
    [InlineData(25_000_000L, 2_500L)]
    public void Milliseconds_round_to_the_nearest_whole_millisecond_with_ties_to_even(long ticksSinceEpoch, long milliseconds)
    {
        Assert.Equal(milliseconds, ReadAt(s_epoch.AddTicks(ticksSinceEpoch)).Milliseconds);
    }

    [Fact]
    public void Both_values_read_the_utc_clock_whatever_the_local_time_zone()
    {
        var instant = new DateTimeOffset(2025, 8, 19, 0, 0, 0, 500, TimeSpan.Zero);
        // The instant lies half a second past an even second, so the seconds tie rounds down to
        // 1,755,561,600 while the milliseconds keep the 500.
        var expected = (1_755_561_600L, 1_755_561_600_500L);

        Assert.Equal(expected, ReadAt(instant));
        Assert.Equal(expected, ReadAt(instant, FixedClock.Zone(9)));
        Assert.Equal(expected, ReadAt(instant, FixedClock.Zone(-10)));
        Assert.Equal(expected, ReadAt(instant.ToOffset(TimeSpan.FromHours(5.5)), FixedClock.Zone(5.5)));
    }

    [Fact]
    public void A_clock_before_1970_gives_negative_values()
    {
        Assert.Equal((-1L, -1_000L), ReadAt(new DateTimeOffset(1969, 12, 31, 23, 59, 59, TimeSpan.Zero)));
        Assert.Equal((-315_619_200L, -315_619_200_000L), ReadAt(new DateTimeOffset(1960, 1, 1, 0, 0, 0, TimeSpan.Zero)));
    }

    /// <summary>
    /// The property holds the saved value: moving the clock to 160.25 s leaves it at 100,000 until
    /// the next save makes it 160,250.
    /// </summary>
    [Fact]
    public void The_start_time_is_the_milliseconds_at_each_save_and_the_instance_is_one()
    {
        var clock = new FixedClock(s_epoch.AddSeconds(100));
        using var engine = new TempDataHost(clock: clock);

        Assert.Same(TTLaunchDataMgr.Ins, TTLaunchDataMgr.Ins);
        TTLaunchDataMgr.Ins.SaveGameStartTime();
        Assert.Equal(100_000L, TTLaunchDataMgr.Ins.GameStartTime);

        clock.Now = s_epoch.AddSeconds(160.25);
        Assert.Equal(100_000L, TTLaunchDataMgr.Ins.GameStartTime);
        TTLaunchDataMgr.Ins.SaveGameStartTime();
        Assert.Equal(160_250L, TTLaunchDataMgr.Ins.GameStartTime);
    }

    [Fact]
    public void A_fresh_process_starts_with_no_start_time_and_the_service_flag_clear()
    {
        using var engine = new TempDataHost(clock: new FixedClock(s_epoch.AddSeconds(5)));
        using var fresh = new IsolatedBuiltIn();

        // The members are reached by reflection on the runtime type of the instance that the
        // isolated copy returns.
        var ins = fresh.Get("TTLaunchDataMgr", "Ins")!;
        var type = ins.GetType();

        Assert.Equal(0L, type.GetProperty("GameStartTime")!.GetValue(ins));
        Assert.Equal(false, type.GetProperty("clickedService")!.GetValue(ins));
        type.GetMethod("SaveGameStartTime")!.Invoke(ins, null);
        Assert.Equal(5_000L, type.GetProperty("GameStartTime")!.GetValue(ins));
    }
}
