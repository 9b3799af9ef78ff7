using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Scenes;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;
using SkiaSharp;

namespace Engine.Window.Bench;

/// <summary>
/// One 540 x 960 frame of the app's own loading scene (the scene file and pictures the app ships), in the state the
/// launcher puts it in mid-download (logo, bar at 42 %, the ship marker, "Loading", its dots and the tips line), and
/// with the consent dialog up, in each of the launcher's three languages.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    // What the launcher's text table shows mid-download, by language: loading, tips, dialog title, content, confirm.
    private static readonly Dictionary<string, string[]> s_texts = new(StringComparer.Ordinal)
    {
        ["en"] = ["Loading", "Downloading resources ({0}%)", "UPDATE REQUIRED", "Please update to the latest version to continue to play.\n Resource Size:<color=#f55100> 12.5MB</color>", "UPDATE"],
        ["ja"] = ["ロード中", "リソースダウンロード中 ({0}%)", "更新のご案内", "続行するために、\n最新バージョンにアップデートしてください。\nリソースサイズ：<color=#f55100> 12.5MB</color>", "アップデート"],
        ["zh-Hant"] = ["加載中", "下載資源 ({0}%)", "更新要求", "請更新到最新版本才能繼續遊戲。\n資源大小：<color=#f55100> 12.5MB</color>", "更新"],
    };

    private GameHost _host = null!;
    private SceneRenderer _renderer = null!;
    private SKBitmap _frame = null!;
    private Text _tips = null!;
    private string _tipsFormat = null!;
    private int _frameNumber;

    /// <summary>The launcher's language.</summary>
    [Params("en", "ja", "zh-Hant")]
    public string Language { get; set; } = "en";

    /// <summary>Whether the consent dialog is up over the screen.</summary>
    [Params(false, true)]
    public bool Dialog { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = Ui.NewHost();
        var scene = Path.Combine(AppContext.BaseDirectory, "Scenes", "loading.scene.json");
        SceneFile.Load(_host, scene, name => name.StartsWith("BuiltIn.Launch.AppLauncher,", StringComparison.Ordinal) ? typeof(LauncherStandIn) : null);
        _host.Step(1f / 60);
        ShowMidDownload();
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

    /// <summary>A frame whose tips line shows a percentage never shown before, so that one text is laid out again.</summary>
    [Benchmark]
    public void FrameWithNewTips()
    {
        _tips.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, _tipsFormat, _frameNumber++ % 100_000);
        _renderer.RenderInto(_host, _frame);
    }

    // The screen objects as the launcher sets them: its start-up state, then a download at 42 %.
    private void ShowMidDownload()
    {
        var texts = s_texts[Language];
        SceneObject Find(string path) => _host.Scenes.Find("Launcher/" + path) ?? throw new InvalidOperationException($"The loading scene has no '{path}'.");
        T Get<T>(string path)
            where T : Component => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

        Find("Loading/bg/Icon").SetActive(Language != "ja");
        Find("Loading/bg/Icon_jp").SetActive(Language == "ja");
        Find("Loading/btnSupport").SetActive(false);
        Find("Loading/VersionInfo").SetActive(false);
        CoverTheCanvas();

        Get<Text>("Loading/ProgressBgImage/LoadingContentText").Content = texts[0];
        Get<Text>("Loading/ProgressBgImage/LoadingContentText/point").Content = "..";
        _tipsFormat = texts[1];
        _tips = Get<Text>("Loading/ProgressBgImage/TipsRoot/tips");
        _tips.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, _tipsFormat, 42);
        Get<FilledImage>("Loading/ProgressBgImage/Fill").FillAmount = 0.42f;
        var ship = Find("Loading/ProgressBgImage/ImageShip");
        ship.SetActive(true);
        ship.Transform.LocalPosition = ship.Transform.LocalPosition with { X = (678 * 0.42f) - (678 * 0.5f) };

        Find("Loading/Dialog").SetActive(Dialog);
        Get<Text>("Loading/Dialog/Kuang/title").Content = texts[2];
        Get<Text>("Loading/Dialog/Kuang/content").Content = texts[3];
        Get<Text>("Loading/Dialog/Kuang/Confirm/Text").Content = texts[4];
    }

    // As the launcher does once the canvas has its size: the background grows, keeping its shape, to cover a canvas
    // larger than its 1200 x 1920 design size.
    private void CoverTheCanvas()
    {
        var canvas = (RectTransform)_host.Scenes.Find("Launcher/Loading")!.Transform;
        var background = (RectTransform)_host.Scenes.Find("Launcher/Loading/bg")!.Transform;
        var k = MathF.Max(canvas.Size.Y / 1920, canvas.Size.X / 1200);
        if (k > 1)
        {
            background.Size = new Vector2(1200 * k, 1920 * k);
        }
    }

    /// <summary>Takes the launcher behaviour's place in the scene file: the bench draws the screen and runs no boot.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The scene file sets the launcher's public fields by name.")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Named as the launcher's own fields, which the scene file sets by name.")]
    public sealed class LauncherStandIn : Behaviour
    {
        /// <summary>The scene's load mode (unused here).</summary>
        public int m_ResourceLoadMode;

        /// <summary>The scene's canvas scaler (unused here).</summary>
        public CanvasScaler? canvasScaler;

        /// <summary>The scene's background (unused here).</summary>
        public RawImage? loadingBgTex;
    }
}
