using Engine.Scenes;
using SkiaSharp;

namespace Engine.Window.Rendering;

/// <summary>An active UI object placed on the screen: its rectangle in its own units and the matrix from them to pixels.</summary>
/// <param name="Object">The object.</param>
/// <param name="Rect">Its rectangle, y downwards, in canvas units of its own space.</param>
/// <param name="ToScreen">The matrix from its space to screen pixels.</param>
internal readonly record struct LayoutNode(SceneObject Object, SKRect Rect, SKMatrix ToScreen);

/// <summary>
/// Places the active UI objects of the scene in drawing order (roots in order, parents before children). A root with
/// a canvas scaler spans the screen in canvas units at the scaler's factor; any other root rectangle spans it at
/// factor 1; objects without a rectangle outside a canvas are not drawn, but their children may be canvases.
/// </summary>
internal static class UiLayout
{
    public static void Build(SceneManager scenes, int width, int height, List<LayoutNode> nodes)
    {
        // Runs every frame: indexed loops, as enumerating the read-only lists would allocate an enumerator per object.
        nodes.Clear();
        var roots = scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            PlaceOutsideCanvas(roots[i], width, height, nodes);
        }
    }

    private static void PlaceOutsideCanvas(SceneObject obj, int width, int height, List<LayoutNode> nodes)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        if (obj.Transform is RectTransform)
        {
            var scaler = obj.GetComponent<CanvasScaler>();
            var scale = scaler?.ScaleFactor(width, height) ?? 1f;
            var rect = new SKRect(0, 0, width / scale, height / scale);
            var matrix = SKMatrix.CreateScale(scale, scale);
            nodes.Add(new LayoutNode(obj, rect, matrix));
            PlaceChildren(obj, rect, matrix, nodes);
            return;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            PlaceOutsideCanvas(children[i], width, height, nodes);
        }
    }

    private static void PlaceChildren(SceneObject parent, SKRect parentRect, SKMatrix parentMatrix, List<LayoutNode> nodes)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var (rect, pivot) = Place(child.Transform, parentRect);
            var s = child.Transform.LocalScale;
            var matrix = parentMatrix;
            if (s.X != 1 || s.Y != 1)
            {
                matrix = parentMatrix.PreConcat(SKMatrix.CreateScale(s.X, s.Y, pivot.X, pivot.Y));
            }

            nodes.Add(new LayoutNode(child, rect, matrix));
            PlaceChildren(child, rect, matrix, nodes);
        }
    }

    // Anchors, pivot and position use y upwards, as the rectangle's own terms do; the result is y downwards.
    private static (SKRect Rect, SKPoint Pivot) Place(Transform transform, SKRect parent)
    {
        var position = transform.LocalPosition;
        if (transform is not RectTransform rt)
        {
            var moved = parent;
            moved.Offset(position.X, -position.Y);
            return (moved, new SKPoint(moved.MidX, moved.MidY));
        }

        var minX = parent.Left + (parent.Width * rt.AnchorMin.X);
        var maxX = parent.Left + (parent.Width * rt.AnchorMax.X);
        var minY = parent.Bottom - (parent.Height * rt.AnchorMin.Y);
        var maxY = parent.Bottom - (parent.Height * rt.AnchorMax.Y);
        var width = (maxX - minX) + rt.SizeDelta.X;
        var height = (minY - maxY) + rt.SizeDelta.Y;
        var pivotX = minX + ((maxX - minX) * rt.Pivot.X) + position.X;
        var pivotY = minY + ((maxY - minY) * rt.Pivot.Y) - position.Y;
        var left = pivotX - (width * rt.Pivot.X);
        var bottom = pivotY + (height * rt.Pivot.Y);
        return (new SKRect(left, bottom - height, left + width, bottom), new SKPoint(pivotX, pivotY));
    }
}
