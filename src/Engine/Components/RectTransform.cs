using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI object in canvas reference units: anchors relative to the parent's rectangle, a pivot and a
/// size. With equal anchors the rectangle has exactly <see cref="SizeDelta"/> as its size; with spread anchors it
/// stretches with the parent.
/// </summary>
public sealed class RectTransform : Transform
{
    /// <summary>Lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that sits at the anchored position, as fractions of its own size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The size added to the anchored span of the parent.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>
    /// The size of the rectangle in canvas units. Setting it adjusts <see cref="SizeDelta"/> so that the rectangle has
    /// that size within its current parent.
    /// </summary>
    public Vector2 Size
    {
        get => ParentSize() * (AnchorMax - AnchorMin) + SizeDelta;
        set => SizeDelta = value - (ParentSize() * (AnchorMax - AnchorMin));
    }

    /// <summary>
    /// The size the rectangle gets when its root canvas has the given size (used by the renderer, which knows the
    /// canvas size before the engine's own view of it).
    /// </summary>
    public Vector2 SizeWithin(Vector2 parentSize) => parentSize * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>The size of the canvas a root rectangle spans, set by the canvas scaler each frame.</summary>
    internal Vector2? RootSize { get; set; }

    private Vector2 ParentSize()
    {
        if (Owner?.Parent?.Transform is RectTransform parent)
        {
            return parent.Size;
        }

        return RootSize ?? Vector2.Zero;
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform rect)
        {
            AnchorMin = rect.AnchorMin;
            AnchorMax = rect.AnchorMax;
            Pivot = rect.Pivot;
            SizeDelta = rect.SizeDelta;
        }
    }
}
