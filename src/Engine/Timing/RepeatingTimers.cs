using System.Reflection;
using Engine.Scenes;

namespace Engine.Timing;

/// <summary>Repeating calls of behaviour operations by name, on scaled time, for the life of the behaviour's object.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RepeatingTimers
{
    private readonly GameHost _host;
    private readonly List<Entry> _entries = [];

    internal RepeatingTimers(GameHost host) => _host = host;

    /// <summary>The number of timers running.</summary>
    public int Count => _entries.Count;

    internal void Add(Behaviour target, MethodInfo method, float firstSeconds, float repeatSeconds)
    {
        if (!float.IsFinite(firstSeconds) || firstSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(firstSeconds), firstSeconds, "The first delay must be 0 or more seconds.");
        }

        if (!float.IsFinite(repeatSeconds) || repeatSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(repeatSeconds), repeatSeconds, "The repeat interval must be more than 0 seconds.");
        }

        _entries.Add(new Entry(target, method, _host.Time.Time + firstSeconds, repeatSeconds));
    }

    internal void RemoveAll(Behaviour target) => _entries.RemoveAll(e => e.Target == target);

    internal void Update()
    {
        var now = _host.Time.Time;
        foreach (var entry in _entries.ToArray())
        {
            if (entry.Target.IsDestroyed)
            {
                _entries.Remove(entry);
                continue;
            }

            // One call per frame at most, as a frame-driven timer does; after a stall the schedule restarts from now.
            if (now + FrameTime.ReachedToleranceSeconds >= entry.DueTime)
            {
                entry.DueTime += entry.RepeatSeconds;
                if (entry.DueTime <= now)
                {
                    entry.DueTime = now + entry.RepeatSeconds;
                }

                _host.Run(() => entry.Target.InvokeByName(entry.Method.Name));
            }
        }
    }

    private sealed class Entry(Behaviour target, MethodInfo method, double dueTime, float repeatSeconds)
    {
        public Behaviour Target { get; } = target;

        public MethodInfo Method { get; } = method;

        public double DueTime { get; set; } = dueTime;

        public float RepeatSeconds { get; } = repeatSeconds;
    }
}
