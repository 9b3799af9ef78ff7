/*
 * Checks where rectangles land on screen, by filling them with a flat colour and reading back the
 * bounds and number of pixels of that colour. The theory takes one rectangle at a time through
 * different anchors, pivots, positions and sizes. The other tests place a child inside a parent,
 * scale the parent, and switch objects off between two renders by the same renderer, so a later
 * frame must follow the changed scene.
 */
using System.Numerics;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using SkiaSharp;

namespace Engine.Window.Tests.Rendering;

public sealed class LayoutTests
{
    private static readonly Color s_red = new(230, 20, 20);

    /// <summary>
    /// Size is added to the span between the anchors, and position moves the pivot from its anchor
    /// point with y up. For the top edge case the width is 540 - 40 = 500 and the pivot, at the
    /// middle of the top side, sits at x 270 and 10 below the top, which gives x 20..520, y 10..70.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, SKRectI> Placements => new()
    {
        // name, anchorMin, anchorMax, pivot, position, size, expected pixels (left, top, right, bottom; y down)
        { "bottom-left anchor and pivot", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new SKRectI(10, 890, 110, 940) },
        { "top-right anchor and pivot", Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(40, 40), new SKRectI(495, 5, 535, 45) },
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new SKRectI(170, 430, 370, 530) },
        { "pivot at its lower right", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), Vector2.Zero, new(100, 100), new SKRectI(170, 380, 270, 480) },
        { "stretched along the top edge", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-40, 60), new SKRectI(20, 10, 520, 70) },
        { "stretched over the whole canvas with an inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -200), new SKRectI(50, 100, 490, 860) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_rectangle_lands_where_its_anchors_pivot_position_and_size_put_it(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, SKRectI expected)
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        Ui.Solid(Ui.Rect(canvas, name, size, position, anchorMin, anchorMax, pivot), s_red);

        using var renderer = new SceneRenderer();
        using var frame = renderer.Render(host, 540, 960);

        Assert.Equal(expected, Pixels.Bounds(frame, s_red));
        // Bounds alone would accept a rectangle with holes, so the pixel count must also equal the
        // full area.
        Assert.Equal(expected.Width * expected.Height, Pixels.Count(frame, s_red));
    }

    [Fact]
    public void Children_are_placed_within_their_parent_and_follow_its_scale_around_the_pivot()
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        // With the default centre anchor the panel's middle is at x 270 - 100 = 170 and, since
        // layout y points up, at screen y 480 - 200 = 280.
        var parent = Ui.Rect(canvas, "Panel", new Vector2(200, 100), new Vector2(-100, 200));
        Ui.Solid(Ui.Rect(parent, "TopLeftChild", new Vector2(20, 10), new Vector2(5, -5), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)), s_red);
        using var renderer = new SceneRenderer();

        // The panel spans x 70..270 and y 230..330 on screen; its child sits 5 in and 5 down from its top-left corner.
        using (var frame = renderer.Render(host, 540, 960))
        {
            Assert.Equal(new SKRectI(75, 235, 95, 245), Pixels.Bounds(frame, s_red));
        }

        // Scaling the panel by 2 around its centre (170, 280) puts the child at x -20..20, y 190..210, cut off at the left edge.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        using (var frame = renderer.Render(host, 540, 960))
        {
            // The child's corner (75, 235) is (-95, -45) from the pivot. Doubled, that is (-190,
            // -90), which puts the corner at (-20, 190), and the 20 x 10 child becomes 40 x 20.
            Assert.Equal(new SKRectI(0, 190, 20, 210), Pixels.Bounds(frame, s_red));
        }
    }

    [Fact]
    public void Switched_off_objects_and_everything_under_them_draw_nothing()
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var panel = Ui.Rect(canvas, "Panel", new Vector2(300, 300));
        Ui.Solid(panel, s_red);
        var child = Ui.Rect(panel, "Child", new Vector2(100, 100));
        Ui.Solid(child, Color.White);
        Ui.Label(Ui.Rect(canvas, "Caption", new Vector2(400, 80), new Vector2(0, -300)), "hidden text", 40, new Color(250, 220, 0));
        using var renderer = new SceneRenderer();

        child.SetActive(false);
        using (var frame = renderer.Render(host, 540, 960))
        {
            Assert.Equal(0, Pixels.Count(frame, Color.White));
            // The full 300 x 300 count shows that the panel also fills the area where the child
            // would have been drawn.
            Assert.Equal(300 * 300, Pixels.Count(frame, s_red));
        }

        // The canvas itself stays on, so the black frame below has to come from the objects under
        // it being off.
        panel.SetActive(false);
        canvas.Find("Caption")!.SetActive(false);
        using (var frame = renderer.Render(host, 540, 960))
        {
            // With tolerance 0 even a faint trace of the caption's glyph edges would fail.
            Assert.Equal(540 * 960, Pixels.Count(frame, Color.Black, tolerance: 0));
        }
    }
}
