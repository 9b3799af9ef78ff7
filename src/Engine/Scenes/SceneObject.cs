namespace Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a place in the hierarchy, an active flag and its components.
/// </summary>
/// <remarks>Main thread only. A destroyed object stays a valid reference but counts as none for <see cref="Exists"/>.</remarks>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes an object with a transform, not yet part of any scene.</summary>
    public SceneObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Transform = new Transform();
        Attach(Transform);
    }

    /// <summary>The object's name, used by path look-ups.</summary>
    public string Name { get; set; }

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's transform (a <see cref="RectTransform"/> for UI objects).</summary>
    public Transform Transform { get; private set; }

    /// <summary>The scene set the object belongs to, once it is part of one.</summary>
    public SceneManager? Scenes { get; internal set; }

    /// <summary>Whether the object itself is switched on.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its parents are switched on.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;

    /// <summary>Whether the object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The liveness test: false for null and for a destroyed object.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Switches the object on or off.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (or a root when null), at the end of its children.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == this || (parent is not null && parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot be parented to itself or to one of its descendants.");
        }

        Parent?._children.Remove(this);
        Scenes?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent.Scenes is not null && Scenes is null)
            {
                parent.Scenes.Adopt(this);
            }
        }
        else
        {
            Scenes?.AddRoot(this);
        }
    }

    /// <summary>
    /// Finds a descendant by a slash-separated path of names, such as "Loading/ProgressBgImage/Fill"; null when absent.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Adds a new component of the given kind; a behaviour gets its creation step when the object is live in a scene.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere. A <see cref="RectTransform"/> replaces the plain transform.</summary>
    public void AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        if (component is Transform transform)
        {
            if (Transform.GetType() != typeof(Transform) || transform is not RectTransform)
            {
                throw new InvalidOperationException($"'{Name}' already has a transform.");
            }

            transform.CopyFrom(Transform);
            _components[0] = transform;
            component.Owner = this;
            Transform = transform;
            return;
        }

        Attach(component);
        if (component is Behaviour behaviour)
        {
            Scenes?.OnBehaviourAdded(behaviour);
        }
    }

    /// <summary>Destroys the object and its descendants: they leave the scene and count as none from now on.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }

        IsDestroyed = true;
        Parent?._children.Remove(this);
        Scenes?.OnDestroyed(this);
    }

    /// <summary>The object's path from its root, names joined by "/".</summary>
    public string GetPath() => Parent is null ? Name : Parent.GetPath() + "/" + Name;

    /// <inheritdoc />
    public override string ToString() => GetPath();

    /// <summary>This object and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var d in child.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    private bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    private void Attach(Component component)
    {
        component.Owner = this;
        _components.Add(component);
    }
}
