using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Engine.Logging;
using Engine.Platform;
using Engine.Resources;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;

namespace Engine;

/// <summary>The points of a frame at which subsystems may hook in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>After the main-thread queue was drained, before any behaviour runs (asset-package work).</summary>
    EarlyUpdate,

    /// <summary>After the behaviours' fixed-step operations, once per fixed step.</summary>
    FixedStep,

    /// <summary>After the behaviours' per-frame operations, the repeating timers and the routines.</summary>
    Update,

    /// <summary>At the end of the frame, after the second drain of the main-thread queue (drawing).</summary>
    LateUpdate,
}

/// <summary>
/// One running engine: its scene, frame loop and clock, log, preference store, platform facts, routines and timers.
/// </summary>
/// <remarks>
/// The thread that makes the host is its main thread; everything but <see cref="MainThreadContext.Post"/> must be
/// used from it. A frame runs, in order: the clock advance; the canvas fit to the screen; a drain of the main-thread
/// queue; <see cref="FramePhase.EarlyUpdate"/>; the before-first-frame steps of new behaviours; the fixed steps
/// (behaviours' "OnPhysicsStep", then <see cref="FramePhase.FixedStep"/>); the behaviours' "OnUpdate"; the repeating
/// timers; the routines; <see cref="FramePhase.Update"/>; a second drain; <see cref="FramePhase.LateUpdate"/>.
/// </remarks>
public sealed partial class GameHost : IDisposable
{
    // The engine of each main thread comes first, so engines on separate threads (parallel tests, benches) never
    // see each other; threads without an engine of their own fall back to the engine made or stepped last. Only the
    // constructor, a frame and Dispose set them.
    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "t_ marks a thread-static field.")]
    private static GameHost? t_current;
    private static GameHost? s_current;
    // Replaced, never changed in place, so a frame runs a phase's hooks without copying them: a hook added or removed
    // while the phase runs takes effect from the next run of that phase.
    private readonly Action[][] _hooks = new Action[Enum.GetValues<FramePhase>().Length][];
    private readonly Stopwatch _realClock = new();
    private readonly int _mainThreadId;
    private readonly SynchronizationContext? _previousContext;
    private PreferenceStore? _preferences;

    /// <summary>Makes an engine whose main thread is the calling thread, and makes it the current one.</summary>
    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log = new EngineLog { WriteToConsole = Options.LogToConsole };
        Platform = new AppPlatform(Options, Log);
        if (Options.LogToFile)
        {
            Log.AttachFile(Path.Combine(Platform.PersistentDataPath, "logs", "engine.log"));
        }

        Time = new FrameTime();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Timers = new RepeatingTimers(this);
        Resources = new BuiltinResources(Options.ResourcesPath);
        MainThread = new MainThreadContext(this);
        Array.Fill(_hooks, []);

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        t_current = this;
        s_current = this;
    }

    /// <summary>The engine the game runs in: the engine of the calling thread, else the one made or stepped last.</summary>
    /// <remarks>
    /// The launcher reaches its engine without a handle, also from thread-pool continuations; a process normally runs
    /// one engine, so the fallback is that engine. Tests may run engines in parallel on their own threads, but a test
    /// whose code reads <see cref="Current"/> from a thread without an engine (the thread pool) sees whichever engine
    /// was made or stepped last in the process: such tests run in a collection without parallelisation.
    /// </remarks>
    /// <exception cref="InvalidOperationException">No engine has been made.</exception>
    public static GameHost Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The current engine (as for <see cref="Current"/>), or null.</summary>
    public static GameHost? CurrentOrNull => t_current ?? s_current;

    /// <summary>How this engine was set up.</summary>
    public GameHostOptions Options { get; }

    /// <summary>The log.</summary>
    public EngineLog Log { get; }

    /// <summary>The frame clock.</summary>
    public FrameTime Time { get; }

    /// <summary>The live scene.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The routine runner.</summary>
    public RoutineRunner Routines { get; }

    /// <summary>The repeating timers.</summary>
    public RepeatingTimers Timers { get; }

    /// <summary>App facts and actions.</summary>
    public AppPlatform Platform { get; }

    /// <summary>The built-in data assets.</summary>
    public BuiltinResources Resources { get; }

    /// <summary>The main thread's synchronisation context.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>The wall clock (UTC and local).</summary>
    public TimeProvider Clock => Options.Clock;

    /// <summary>
    /// The preference store, opened at first use as "prefs.db" in the persistent-data folder; a damaged file found
    /// then is set aside with one warning line naming it and where it went.
    /// </summary>
    /// <exception cref="PreferenceStoreException">The store cannot be opened (see <see cref="PreferenceStore(string, TimeProvider?)"/>).</exception>
    public PreferenceStore Preferences => _preferences ??= OpenPreferences();

    /// <summary>Whether the calling thread is the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Adds work that runs at the given phase of every frame, after the work added before it.</summary>
    public void AddFrameHook(FramePhase phase, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _hooks[(int)phase] = [.. _hooks[(int)phase], action];
    }

    /// <summary>Removes work added with <see cref="AddFrameHook"/>.</summary>
    public void RemoveFrameHook(FramePhase phase, Action action)
    {
        var hooks = _hooks[(int)phase];
        var index = Array.IndexOf(hooks, action);
        if (index >= 0)
        {
            _hooks[(int)phase] = [.. hooks[..index], .. hooks[(index + 1)..]];
        }
    }

    /// <summary>Runs one frame that advances the clock by <paramref name="unscaledDeltaSeconds"/> (the virtual clock).</summary>
    public void Step(double unscaledDeltaSeconds)
    {
        if (!double.IsFinite(unscaledDeltaSeconds) || unscaledDeltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledDeltaSeconds), unscaledDeltaSeconds, "A frame must advance by a finite, non-negative time.");
        }

        RunFrame(unscaledDeltaSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="unscaledDeltaSeconds"/> each.</summary>
    public void StepFrames(int frames, double unscaledDeltaSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(unscaledDeltaSeconds);
        }
    }

    /// <summary>Runs frames of <paramref name="unscaledDeltaSeconds"/> until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, double unscaledDeltaSeconds, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(unscaledDeltaSeconds);
        }

        return condition();
    }

    /// <summary>Runs one frame on the real clock: it advances by the time since the previous real-clock frame.</summary>
    public void StepRealTime()
    {
        var elapsed = _realClock.IsRunning ? _realClock.Elapsed.TotalSeconds : 0;
        _realClock.Restart();
        RunFrame(elapsed);
    }

    /// <summary>Runs an engine callback, writing an exception it raises to the log instead of passing it on.</summary>
    public void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private PreferenceStore OpenPreferences()
    {
        var store = new PreferenceStore(Path.Combine(Platform.PersistentDataPath, "prefs.db"), Clock);
        if (store.SetAsidePath is { } aside)
        {
            Log.Warning($"The preference store '{store.FilePath}' was damaged ({store.DamageReason}); it was moved to '{aside}' and a fresh store was made.");
        }

        return store;
    }

    private void RunFrame(double delta)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        t_current = this;
        s_current = this;
        try
        {
            Time.BeginFrame(delta);
            FitCanvases();
            MainThread.Drain();
            RunHooks(FramePhase.EarlyUpdate);
            Scenes.StartPending();
            while (Time.FixedAccumulator >= FrameTime.FixedDeltaTime - 1e-7)
            {
                Time.FixedAccumulator -= FrameTime.FixedDeltaTime;
                Time.CountFixedStep();
                Time.InFixedStep = true;
                Scenes.ForEachRunning("OnPhysicsStep");
                RunHooks(FramePhase.FixedStep);
                Time.InFixedStep = false;
            }

            Scenes.ForEachRunning("OnUpdate");
            Timers.Update();
            Routines.Update();
            RunHooks(FramePhase.Update);
            MainThread.Drain();
            RunHooks(FramePhase.LateUpdate);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous ?? MainThread);
        }
    }

    // Fitting only sets rectangle fields, so the hierarchy is walked in place by index: no copies or enumerators each frame.
    private void FitCanvases()
    {
        var width = Platform.ScreenWidth;
        var height = Platform.ScreenHeight;
        var roots = Scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Fit(roots[i], width, height);
        }
    }

    private static void Fit(SceneObject obj, float width, float height)
    {
        obj.GetComponent<CanvasScaler>()?.Apply(width, height);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Fit(children[i], width, height);
        }
    }

    private void RunHooks(FramePhase phase)
    {
        foreach (var hook in _hooks[(int)phase])
        {
            Run(hook);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _preferences?.Dispose();
        _preferences = null;
        Log.Dispose();
        if (t_current == this)
        {
            t_current = null;
        }

        if (s_current == this)
        {
            s_current = null;
        }

        if (SynchronizationContext.Current == MainThread)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
