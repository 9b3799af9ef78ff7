using System.Diagnostics;
using Engine;

namespace TestSupport;

/// <summary>Frame stepping for tests whose work also runs on the thread pool (file reads, downloads, requests).</summary>
public static class Frames
{
    /// <summary>How long <see cref="PumpUntil"/> runs at most by default: a guard against a hang, never a wait.</summary>
    public static readonly TimeSpan DefaultGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> on the virtual clock until <paramref name="condition"/> holds;
    /// between frames it runs <paramref name="betweenFrames"/> (by default it yields the thread). Answers false when
    /// <paramref name="guard"/> (30 s by default) of real time passed first.
    /// </summary>
    public static bool PumpUntil(GameHost host, Func<bool> condition, double frameSeconds = 0.02, Action? betweenFrames = null, TimeSpan? guard = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var limit = guard ?? DefaultGuard;
        var started = Stopwatch.StartNew();
        while (!condition())
        {
            if (started.Elapsed > limit)
            {
                return false;
            }

            host.Step(frameSeconds);
            if (!condition())
            {
                (betweenFrames ?? YieldThread)();
            }
        }

        return true;
    }

    private static void YieldThread() => Thread.Yield();
}
