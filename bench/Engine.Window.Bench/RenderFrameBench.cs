using BenchmarkDotNet.Attributes;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using SkiaSharp;

namespace Engine.Window.Bench;

/// <summary>
/// One 540 x 960 frame of the sample loading screen (28 objects: a picture background, rounded panels, a filled bar,
/// eleven texts in English, Japanese and Traditional Chinese, a dialog with coloured markup and two buttons).
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private GameHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SKBitmap _frame = null!;
    private Text _tips = null!;
    private int _frameNumber;

    [GlobalSetup]
    public void Setup()
    {
        _host = Ui.NewHost();
        SampleScene.Build(_host, Path.Combine(Path.GetTempPath(), "tidewell-window-bench"));
        _tips = _host.Scenes.Find("Launcher/Loading/ProgressBgImage/TipsRoot/tips")!.GetComponent<Text>()!;
        _renderer = new SceneRenderer();
        _frame = new SKBitmap(SceneRenderer.FrameInfo(540, 960));
        _renderer.RenderInto(_host, _frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame.Dispose();
        _renderer.Dispose();
        _host.Dispose();
    }

    /// <summary>A frame whose texts are unchanged since the last one (their layouts are cached).</summary>
    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _renderer.RenderInto(_host, _frame);

    /// <summary>A frame whose tips line has text never shown before, so that one text is laid out again.</summary>
    [Benchmark]
    public void FrameWithNewTips()
    {
        _tips.Content = $"Downloading ({_frameNumber++} KB)";
        _renderer.RenderInto(_host, _frame);
    }
}
