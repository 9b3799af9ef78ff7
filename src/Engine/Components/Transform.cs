using System.Numerics;
using Engine.Scenes;

namespace Engine;

/// <summary>The position and scale of an object relative to its parent.</summary>
public class Transform : Component
{
    /// <summary>Local position (x, y, z); for UI objects x and y are offsets in canvas units from the anchor point.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Local scale; (1, 1, 1) by default.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    internal virtual void CopyFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalScale = other.LocalScale;
    }
}
