using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// A scripted component. The engine calls its per-object operations by name when the class declares them
/// (any visibility, no parameters): "OnCreate" when the object is built or the behaviour added, "OnBeforeFirstFrame"
/// once before its first frame, "OnUpdate" at every per-frame update, "OnPhysicsStep" at every fixed step and
/// "OnDestroyed" when its object is destroyed.
/// </summary>
/// <remarks>Main thread only. Per-frame and fixed-step operations run only while the object is active in the hierarchy.</remarks>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Whether the behaviour's per-frame and fixed-step operations run.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>The scene set the behaviour's object lives in.</summary>
    protected SceneManager SceneSet => Owner.Scenes ?? throw new InvalidOperationException($"'{Owner.Name}' is not part of a scene.");

    /// <summary>The engine this behaviour runs in.</summary>
    protected GameHost Host => SceneSet.Host;

    /// <summary>
    /// Starts a step-wise routine on this behaviour: its first step runs now, the rest in the frame loop; it stops
    /// when the object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneSet.Host.Routines.Start(this, routine);
    }

    /// <summary>Stops every routine started on this behaviour.</summary>
    public void StopAllRoutines() => SceneSet.Host.Routines.StopAll(this);

    /// <summary>
    /// Calls the operation named <paramref name="methodName"/> first after <paramref name="firstSeconds"/> and then every
    /// <paramref name="repeatSeconds"/> of scaled time, for the life of the object.
    /// </summary>
    /// <exception cref="MissingMethodException">The class declares no parameterless operation of that name.</exception>
    public void InvokeRepeating(string methodName, float firstSeconds, float repeatSeconds)
    {
        var method = FindMethod(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().FullName, methodName);
        SceneSet.Host.Timers.Add(this, method, firstSeconds, repeatSeconds);
    }

    /// <summary>Stops every repeating call of this behaviour.</summary>
    public void CancelInvoke() => SceneSet.Host.Timers.RemoveAll(this);

    internal bool HasMethod(string name) => FindMethod(GetType(), name) is not null;

    internal void InvokeByName(string name)
    {
        var method = FindMethod(GetType(), name);
        if (method is null)
        {
            return;
        }

        try
        {
            method.Invoke(this, null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    internal static MethodInfo? FindMethod(Type type, string name) =>
        s_methods.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null)
                {
                    return m;
                }
            }

            return null;
        });
}
