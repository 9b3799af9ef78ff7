/*
 * Builds the sample loading screen, runs it through HeadlessRunner into a PNG file, then decodes
 * that file and checks its size and that two accent colours cover enough pixels.
 */
using Engine.Window.Headless;
using Engine.Window.Tests.Support;
using SkiaSharp;

namespace Engine.Window.Tests.Rendering;

public sealed class SampleSceneTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1536, 2048)]
    public void The_sample_loading_screen_renders_its_parts_at_phone_and_tablet_sizes(int width, int height)
    {
        using var host = Ui.NewHost(width, height);
        var folder = Path.Combine(AppContext.BaseDirectory, "renders");
        SampleScene.Build(host, folder);
        // The size is part of the name, so the two cases don't overwrite each other's picture.
        var png = Path.Combine(folder, $"sample-{width}x{height}.png");
        HeadlessRunner.Run(host, 3, 1 / 60.0, png, width: width, height: height);

        using var frame = SKBitmap.Decode(png);
        Assert.Equal((width, height), (frame.Width, frame.Height));
        Assert.True(Pixels.Count(frame, SampleScene.Orange, tolerance: 10) > 100, "the bar and the coloured size show the accent colour");
        Assert.True(Pixels.Count(frame, SampleScene.ConfirmBlue, tolerance: 10) > 1000, "the confirm button shows");
    }
}
