using Engine;

/// <summary>
/// Unix time on the UTC clock: the span since 1970-01-01 00:00:00 UTC in 100-ns ticks, as a double, scaled to
/// seconds or milliseconds and rounded to the nearest whole unit, ties to even.
/// </summary>
internal static class UnixTime
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The current UTC time from the engine's clock (the system clock when no engine runs).</summary>
    public static DateTime UtcNow => (GameHost.CurrentOrNull?.Clock ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    /// <summary>Whole seconds since the epoch for <paramref name="utc"/>.</summary>
    public static long Seconds(DateTime utc) => (long)Math.Round((utc - s_epoch).Ticks * 1e-7, MidpointRounding.ToEven);

    /// <summary>Whole milliseconds since the epoch for <paramref name="utc"/>.</summary>
    public static long Milliseconds(DateTime utc) => (long)Math.Round((utc - s_epoch).Ticks * 1e-4, MidpointRounding.ToEven);
}
