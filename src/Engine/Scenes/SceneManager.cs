namespace Engine.Scenes;

/// <summary>
/// The live scene: its root objects, the objects kept across scene loads, and the behaviours the frame loop drives.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class SceneManager
{
    private readonly List<SceneObject> _roots = [];
    private readonly HashSet<SceneObject> _kept = [];
    private readonly List<Behaviour> _behaviours = [];
    private int _buildDepth;
    private readonly List<Behaviour> _pendingCreate = [];

    internal SceneManager(GameHost host) => Host = host;

    /// <summary>The engine the scene runs in.</summary>
    public GameHost Host { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The name of the scene loaded last.</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>Adds a new root object to the live scene.</summary>
    public SceneObject CreateRoot(string name)
    {
        var obj = new SceneObject(name);
        Add(obj);
        return obj;
    }

    /// <summary>Adds an object built outside the scene (with its descendants) as a root.</summary>
    public void Add(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Parent is not null)
        {
            throw new InvalidOperationException($"'{obj.Name}' is not a root object.");
        }

        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }

        Adopt(obj);
    }

    /// <summary>The first live root object with the given name, or null.</summary>
    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => !r.IsDestroyed && r.Name == name);

    /// <summary>
    /// Finds an object by a path whose first segment names a root object, such as "Canvas/Loading"; null when absent.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = FindRoot(slash < 0 ? path : path[..slash]);
        return slash < 0 || root is null ? root : root.Find(path[(slash + 1)..]);
    }

    /// <summary>Keeps the root of <paramref name="obj"/> alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        _kept.Add(root);
    }

    /// <summary>Whether the object's root is kept across scene loads.</summary>
    public bool IsKeptAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        return _kept.Contains(root);
    }

    /// <summary>
    /// Loads a scene: every root object not kept across loads is destroyed, then the builder adds the new objects,
    /// whose behaviours get their creation step once the whole scene is built.
    /// </summary>
    public void Load(string sceneName, Action<SceneManager> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        foreach (var root in _roots.ToArray())
        {
            if (!_kept.Contains(root))
            {
                root.Destroy();
            }
        }

        ActiveSceneName = sceneName;
        BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            EndBuild();
        }
    }

    /// <summary>Defers creation steps until the matching <see cref="EndBuild"/>, so that look-ups see the whole scene.</summary>
    public void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build started by <see cref="BeginBuild"/> and runs the deferred creation steps in order.</summary>
    public void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        var pending = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var behaviour in pending)
        {
            RunCreate(behaviour);
        }
    }

    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal void Adopt(SceneObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
        {
            if (o.Scenes == this)
            {
                continue;
            }

            o.Scenes = this;
            foreach (var c in o.Components)
            {
                if (c is Behaviour b)
                {
                    OnBehaviourAdded(b);
                }
            }
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        if (_behaviours.Contains(behaviour))
        {
            return;
        }

        _behaviours.Add(behaviour);
        if (_buildDepth > 0)
        {
            _pendingCreate.Add(behaviour);
        }
        else
        {
            RunCreate(behaviour);
        }
    }

    internal void OnDestroyed(SceneObject obj)
    {
        _roots.Remove(obj);
        _kept.Remove(obj);
        foreach (var c in obj.Components)
        {
            if (c is Behaviour b)
            {
                _behaviours.Remove(b);
                _pendingCreate.Remove(b);
                Host.Routines.StopAll(b);
                Host.Timers.RemoveAll(b);
                Host.Run(() => b.InvokeByName("OnDestroyed"));
            }
        }
    }

    /// <summary>Runs the before-first-frame step of every behaviour that is live, created and not yet started.</summary>
    internal void StartPending()
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.Started && b.Created && !b.IsDestroyed && b.Enabled && b.Owner.ActiveInHierarchy)
            {
                b.Started = true;
                Host.Run(() => b.InvokeByName("OnBeforeFirstFrame"));
            }
        }
    }

    internal void ForEachRunning(string methodName)
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (b.Started && !b.IsDestroyed && b.Enabled && b.Owner.ActiveInHierarchy && b.HasMethod(methodName))
            {
                Host.Run(() => b.InvokeByName(methodName));
            }
        }
    }

    private void RunCreate(Behaviour behaviour)
    {
        if (behaviour.Created || behaviour.IsDestroyed)
        {
            return;
        }

        behaviour.Created = true;
        Host.Run(() => behaviour.InvokeByName("OnCreate"));
    }
}
