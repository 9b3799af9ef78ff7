/*
 * Takes one real window through its whole life in a single test: opening, drawing, a capture
 * compared with the headless renderer, gated clicks, a resize and quit. The order matters, since
 * each stage goes on with the window and host that the earlier ones left. Frames run only when
 * RunFrame is called, so queued clicks and a new size are checked after a frame.
 */
using Engine.Window.Desktop;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using Raylib_cs;
using SkiaSharp;
using TestSupport;

namespace Engine.Window.Tests.Desktop;

public sealed class GameWindowTests
{
    [WindowFact]
    public void The_window_shows_the_headless_frame_takes_clicks_through_its_gate_follows_its_size_and_ends_on_quit()
    {
        XServer.EnsureDisplay();
        // Starts at a size other than the window's, so the asserts below show that the platform
        // size has changed to match it.
        using var host = Ui.NewHost(100, 100);
        using var temp = new TempFolder("window-desktop");
        var folder = temp.Path;
        SampleScene.Build(host, folder);
        var confirm = host.Scenes.Find("Launcher/Loading/Dialog/Kuang/Confirm")!;
        var clicks = 0;
        confirm.GetComponent<Button>()!.AddListener(() => clicks++);

        using var window = new GameWindow(host);
        Assert.Equal((540, 960), (window.Width, window.Height));
        Assert.Equal((540, 960), (host.Platform.ScreenWidth, host.Platform.ScreenHeight));
        // A second window is refused while the first is open.
        Assert.Throws<InvalidOperationException>(() => new GameWindow(host));

        for (var i = 0; i < 10; i++)
        {
            Assert.True(window.RunFrame(1 / 60.0));
        }

        Assert.Equal(10, host.Time.FrameCount);
        var shotPath = Path.Combine(folder, "window.png");
        window.CaptureToPng(shotPath);
        using (var shot = SKBitmap.Decode(shotPath))
        using (var renderer = new SceneRenderer())
        using (var headless = renderer.Render(host, 540, 960))
        {
            // Two blank images would also compare as equal, so the capture must first show enough
            // of the button's blue.
            Assert.True(Pixels.Count(shot, SampleScene.ConfirmBlue, tolerance: 10) > 1000, "the capture shows the scene");
            var max = Pixels.MaxDifference(shot, headless, out var differing);
            Assert.True(differing == 0, $"{differing} pixels differ from the headless render (largest difference {max})");
        }

        // The loading screen's buttons work only while its input object is on.
        var button = window.Renderer.ScreenRectOf(host, confirm, window.Width, window.Height)!.Value;
        var events = host.Scenes.Find("Launcher/EventSystem")!;
        window.InputGate = GameWindow.WhileActive(host, "Launcher/EventSystem");
        events.SetActive(false);
        // This click meets a closed gate and is dropped, not held back: once the gate opens, only
        // the new click is counted.
        window.QueueClick(button.MidX, button.MidY);
        Assert.True(window.RunFrame(1 / 60.0));
        Assert.Equal(0, clicks);
        events.SetActive(true);
        window.QueueClick(button.MidX, button.MidY);
        // Lies outside the button, so the two queued clicks give a count of one.
        window.QueueClick(5, 5);
        Assert.True(window.RunFrame(1 / 60.0));
        Assert.Equal(1, clicks);

        Raylib.SetWindowSize(600, 800);
        // The new size may take some frames to arrive, so up to 30 are allowed before the asserts
        // decide.
        for (var i = 0; i < 30 && window.Width != 600; i++)
        {
            window.RunFrame(1 / 60.0);
        }

        Assert.Equal((600, 800), (window.Width, window.Height));
        Assert.Equal((600, 800), (host.Platform.ScreenWidth, host.Platform.ScreenHeight));

        host.Platform.Quit();
        Assert.False(window.RunFrame(1 / 60.0));
        var frames = host.Time.FrameCount;
        // Asked again after quitting, RunFrame must still return false and leave the frame count
        // alone.
        Assert.False(window.RunFrame(1 / 60.0));
        Assert.Equal(frames, host.Time.FrameCount);
    }
}
