using System.Collections;
using Engine.Scenes;

namespace Engine.Routines;

/// <summary>
/// Runs step-wise routines in the frame loop. A routine yields what it waits for: null (the next frame),
/// <see cref="WaitForSeconds"/> (scaled time), <see cref="WaitUntil"/>, an <see cref="IPendingOperation"/>, another
/// routine body (<see cref="IEnumerator"/>, run nested) or a started <see cref="Routine"/>; anything else waits one frame.
/// </summary>
/// <remarks>
/// Main thread only. Routines resume at the per-frame update, after the behaviours' own updates, in the order they were
/// started. A failure of a step is written to the log and ends the routine (and a routine waiting on it).
/// </remarks>
public sealed class RoutineRunner
{
    private readonly GameHost _host;
    private readonly List<Routine> _running = [];

    internal RoutineRunner(GameHost host) => _host = host;

    /// <summary>The number of routines still running.</summary>
    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException("A routine cannot start on a destroyed object.");
        }

        var routine = new Routine(owner, body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running.ToArray())
        {
            if (r.Owner == owner)
            {
                _running.Remove(r);
                r.Finish(null, stopped: true);
            }
        }
    }

    internal void Update()
    {
        foreach (var routine in _running.ToArray())
        {
            if (routine.IsDone)
            {
                _running.Remove(routine);
                continue;
            }

            if (routine.Owner.IsDestroyed)
            {
                _running.Remove(routine);
                routine.Finish(null, stopped: true);
                continue;
            }

            if (IsReady(routine))
            {
                Step(routine);
            }
        }
    }

    private bool IsReady(Routine routine)
    {
        var time = _host.Time;
        return routine.Wait switch
        {
            WaitForSeconds => time.Time + Timing.FrameTime.ReachedToleranceSeconds >= routine.WaitUntilTime,
            WaitUntil w => w.Condition(),
            Routine other => other.IsDone,
            IPendingOperation op => op.IsDone,
            _ => time.FrameCount > routine.WaitFrame,
        };
    }

    private void Step(Routine routine)
    {
        if (routine.Wait is Routine nested && nested.Exception is not null)
        {
            End(routine, nested.Exception);
            return;
        }

        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
            End(routine, e);
            return;
        }

        if (!more)
        {
            End(routine, null);
            return;
        }

        var wait = routine.Body.Current;
        routine.WaitFrame = _host.Time.FrameCount;
        if (wait is IEnumerator body)
        {
            wait = Start(routine.Owner, body);
        }
        else if (wait is WaitForSeconds seconds)
        {
            routine.WaitUntilTime = _host.Time.Time + seconds.Seconds;
        }

        routine.Wait = wait;
    }

    private void End(Routine routine, Exception? failure)
    {
        _running.Remove(routine);
        routine.Finish(failure, stopped: false);
    }
}
