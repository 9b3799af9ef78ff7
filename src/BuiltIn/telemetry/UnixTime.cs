using Engine;

/// <summary>
/// The one Unix-time rule of the launch timestamps and the telemetry: the UTC clock, the span since
/// 1970-01-01 00:00:00 UTC in 100-ns ticks, taken as a double, scaled to seconds or milliseconds and rounded to the
/// nearest whole unit with ties to even.
/// </summary>
/// <remarks>The clock is the engine's <see cref="GameHost.Clock"/>, so tests inject the time; without an engine, the system clock.</remarks>
internal static class UnixTime
{
    /// <summary>Seconds per tick, as the rule multiplies them.</summary>
    public const double SecondsPerTick = 1e-7;

    /// <summary>Milliseconds per tick, as the rule multiplies them.</summary>
    public const double MillisecondsPerTick = 1e-4;

    /// <summary>The clock every time of the telemetry is read from: the engine's, else the system clock.</summary>
    public static TimeProvider Clock => GameHost.CurrentOrNull?.Clock ?? TimeProvider.System;

    /// <summary>The current time on the UTC clock (never the local clock, so the time zone plays no part).</summary>
    public static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>The current Unix time in whole seconds.</summary>
    public static long NowSeconds() => Seconds(UtcNow);

    /// <summary>Whole seconds from the epoch to <paramref name="utc"/>; the epoch is built anew at each call.</summary>
    public static long Seconds(DateTime utc) =>
        Round((utc - new DateTime(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc)).Ticks, SecondsPerTick);

    /// <summary>A signed tick count times <paramref name="unitsPerTick"/>, rounded to the nearest whole unit, ties to even.</summary>
    public static long Round(long ticks, double unitsPerTick) =>
        (long)Math.Round(ticks * unitsPerTick, MidpointRounding.ToEven);
}
