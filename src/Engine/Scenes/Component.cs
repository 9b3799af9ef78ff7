namespace Engine.Scenes;

/// <summary>A part of a scene object, got from it by kind.</summary>
public abstract class Component
{
    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>Whether the owning object was destroyed.</summary>
    public bool IsDestroyed => Owner is null || Owner.IsDestroyed;

    /// <summary>The liveness test for components: false for null and for a component whose object was destroyed.</summary>
    public static bool Exists(Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>The owner's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>Another component of the same object.</summary>
    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();
}
