/*
 * Checks running a scene without a window: stepping a set number of frames, writing one of them as
 * a PNG and clicking objects. BuildProgressScene makes a bar whose fill follows the frame count,
 * so the number of orange pixels tells which frame was written. The click test steps a runner by
 * hand instead of calling the static Run, and clicks between its frames.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Window.Headless;
using Engine.Window.Tests.Support;
using SkiaSharp;
using TestSupport;

namespace Engine.Window.Tests.Headless;

public sealed class HeadlessRunnerTests
{
    private static readonly Color s_orange = Color.Parse("#f55100");

    /// <summary>
    /// A capture after frame 3 shows three tenths, null takes the last frame, and 0 draws the scene
    /// before any frame has filled the bar.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(null, 5)]
    [InlineData(0, 0)]
    public void Run_steps_the_virtual_clock_and_writes_the_chosen_frame(int? captureAfter, int expectedTenths)
    {
        using var host = Ui.NewHost();
        var bar = BuildProgressScene(host);
        using var temp = new TempFolder("window-headless");
        // The frames folder does not exist yet, so the run has to create it.
        var png = Path.Combine(temp.Path, "frames", "shot.png");

        var run = HeadlessRunner.Run(host, 5, 0.1, png, captureAfter, width: 270, height: 480);

        Assert.Equal(5, run);
        Assert.Equal(5, host.Time.FrameCount);
        Assert.Equal((270, 480), (host.Platform.ScreenWidth, host.Platform.ScreenHeight));
        using var frame = SKBitmap.Decode(png);
        Assert.Equal((270, 480), (frame.Width, frame.Height));

        // The bar is 500 x 100 canvas units at scale 0.5: 250 x 50 pixels, filled a tenth per frame.
        var expected = expectedTenths * 25 * 50;
        // For three tenths this is 3 * 25 * 50 = 3750 pixels. The margin of 50 is one pixel column
        // of the bar, for its edge.
        Assert.InRange(Pixels.Count(frame, s_orange, tolerance: 100), expected - 50, expected + 50);
        // The run goes on to frame 5 after an earlier capture, so the fill ends at one half in
        // each case.
        Assert.Equal(0.5f, bar.FillAmount);
    }

    [Fact]
    public void Run_stops_when_the_app_quits_and_rejects_a_frame_outside_the_run()
    {
        using var host = Ui.NewHost();
        BuildProgressScene(host);
        using var temp = new TempFolder("window-headless");
        var png = Path.Combine(temp.Path, "shot.png");
        // The refusal has to come before any frame runs: five frames stepped here would carry the
        // count past 2, and the hook below would never quit.
        Assert.Throws<ArgumentOutOfRangeException>(() => HeadlessRunner.Run(host, 5, 0.1, png, captureAfterFrame: 6));

        host.AddFrameHook(FramePhase.Update, () =>
        {
            if (host.Time.FrameCount == 2)
            {
                host.Platform.Quit();
            }
        });
        // Quitting in the second of ten frames ends the run early, and the picture is still
        // written.
        Assert.Equal(2, HeadlessRunner.Run(host, 10, 0.1, png));
        Assert.True(File.Exists(png));
    }

    [Fact]
    public void A_click_on_an_object_runs_its_button_listeners_between_frames()
    {
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var confirm = Ui.Rect(canvas, "Confirm", new Vector2(200, 80), new Vector2(0, -200));
        Ui.Solid(confirm, Color.White);
        var clicks = 0;
        confirm.AddComponent<Button>().AddListener(() => clicks++);
        using var runner = new HeadlessRunner(host);

        runner.StepFrames(2, 1 / 60.0);
        Assert.True(runner.Click(confirm));
        // The canvas centre is (270, 480) and the button sits 200 below it, hence y = 680. The
        // same point misses once the button is switched off.
        Assert.True(runner.Click(270, 680));
        Assert.False(runner.Click(10, 10));
        confirm.SetActive(false);
        Assert.False(runner.Click(270, 680));

        Assert.Equal(2, clicks);
    }

    private static FilledImage BuildProgressScene(GameHost host)
    {
        var canvas = Ui.Canvas(host, 540, 960);
        var bar = Ui.Rect(canvas, "Bar", new Vector2(500, 100)).AddComponent<FilledImage>();
        bar.Color = s_orange;
        // Bar is set before the component is added, so OnUpdate never finds it null.
        Ui.Rect(canvas, "Driver", Vector2.Zero).AddComponent(new ProgressDriver { Bar = bar });
        return bar;
    }

    private sealed class ProgressDriver : Behaviour
    {
        public FilledImage? Bar;

        private void OnUpdate() => Bar!.FillAmount = Host.Time.FrameCount / 10f;
    }
}
