using System.Numerics;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using SkiaSharp;

namespace Engine.Window.Tests.Rendering;

public sealed class CanvasScalingTests
{
    private static readonly Color s_green = new(20, 200, 60);

    [Theory]
    // A 600 x 960 box is half the 1200 x 1920 reference: with match 0 it spans half the screen width, with 1 half its height.
    [InlineData(540, 960, 0f, 270, 432)]
    [InlineData(540, 960, 1f, 300, 480)]
    [InlineData(540, 960, 0.5f, 284.6, 455.4)]
    [InlineData(1536, 2048, 0f, 768, 1228.8)]
    [InlineData(1536, 2048, 1f, 640, 1024)]
    [InlineData(1200, 1920, 0.3f, 600, 960)]
    public void The_canvas_scaler_fits_the_reference_canvas_to_the_screen_as_its_match_value_says(int width, int height, float match, double boxWidth, double boxHeight)
    {
        using var host = Ui.NewHost(width, height);
        var canvas = Ui.Canvas(host, 1200, 1920, match);
        Ui.Solid(Ui.Rect(canvas, "Half", new Vector2(600, 960)), s_green);

        using var renderer = new SceneRenderer();
        using var frame = renderer.Render(host, width, height);

        var bounds = Pixels.Bounds(frame, s_green, tolerance: 120)!.Value;
        Assert.InRange(bounds.Width, boxWidth - 1, boxWidth + 2);
        Assert.InRange(bounds.Height, boxHeight - 1, boxHeight + 2);
        Assert.InRange(bounds.MidX, (width / 2) - 1, (width / 2) + 1);
        Assert.InRange(bounds.MidY, (height / 2) - 1, (height / 2) + 1);

        // The engine's own view of the canvas rectangle, which game code reads, agrees with what is drawn.
        host.Step(0.016);
        var canvasSize = ((RectTransform)canvas.Transform).Size;
        var scale = boxWidth / 600;
        Assert.Equal(width / scale, canvasSize.X, 0.5);
        Assert.Equal(height / scale, canvasSize.Y, 0.5);
    }
}
