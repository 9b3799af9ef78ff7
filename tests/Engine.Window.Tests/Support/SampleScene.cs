using System.Numerics;
using Engine.Scenes;
using SkiaSharp;

namespace Engine.Window.Tests.Support;

/// <summary>
/// A loading screen of about thirty objects: a picture background, a logo, a progress bar with its marker, tips and
/// dots in three languages, and a dialog with a coloured size and two buttons.
/// </summary>
internal static class SampleScene
{
    public static readonly Color Orange = Color.Parse("#f55100");
    public static readonly Color ConfirmBlue = Color.Parse("#2a7de1");

    /// <summary>Builds the scene; the background picture is written into <paramref name="folder"/>.</summary>
    public static SceneObject Build(GameHost host, string folder, bool dialog = true)
    {
        Directory.CreateDirectory(folder);
        var background = Path.Combine(folder, "bg.png");
        WriteGradient(background, 120, 192);

        var canvas = host.Scenes.CreateRoot("Launcher");
        canvas.AddComponent(new RectTransform());
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1200, 1920);
        var loading = Ui.Stretch(canvas, "Loading");
        var bg = Ui.Rect(loading, "bg", new Vector2(1200, 1920));
        bg.AddComponent<RawImage>().ImagePath = background;

        var icon = Ui.Rect(bg, "Icon", new Vector2(640, 220), new Vector2(0, 560));
        Ui.Solid(icon, new Color(255, 255, 255, 40), 40);
        Ui.Label(Ui.Stretch(icon, "Title"), "TIDEWELL", 110, Color.White, bold: true);
        var jp = Ui.Rect(bg, "Icon_jp", new Vector2(640, 220), new Vector2(0, 560));
        Ui.Label(jp, "タイドウェル", 100);
        jp.SetActive(false);

        var support = Ui.Rect(loading, "btnSupport", new Vector2(120, 120), new Vector2(-80, -80), Vector2.One, Vector2.One, Vector2.One);
        Ui.Solid(support, Color.White, 60);
        support.AddComponent<Button>();
        support.SetActive(false);

        var bar = Ui.Rect(loading, "ProgressBgImage", new Vector2(760, 44), new Vector2(0, 300), new Vector2(0.5f, 0));
        Ui.Solid(bar, new Color(20, 30, 50, 220), 22);
        var fill = Ui.Stretch(bar, "Fill", new Vector2(6, 6));
        var filled = fill.AddComponent<FilledImage>();
        filled.Color = Orange;
        filled.CornerRadius = 16;
        filled.FillAmount = 0.45f;
        var ship = Ui.Rect(bar, "ImageShip", new Vector2(60, 60), new Vector2((678 * 0.45f) - 339, 40));
        Ui.Solid(ship, Color.White, 30);
        var tipsRoot = Ui.Rect(bar, "TipsRoot", new Vector2(1000, 60), new Vector2(0, -70));
        Ui.Label(Ui.Stretch(tipsRoot, "tips"), "Checking for updates", 40);
        var loadingText = Ui.Rect(bar, "LoadingContentText", new Vector2(300, 60), new Vector2(0, 110));
        Ui.Label(loadingText, "Loading", 44, bold: true);
        var point = Ui.Rect(loadingText, "point", new Vector2(80, 60), new Vector2(150, 0));
        Ui.Label(point, "...", 44, alignment: TextAlignment.MiddleLeft);
        var version = Ui.Rect(loading, "VersionInfo", new Vector2(400, 50), new Vector2(20, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Ui.Label(version, "v1.0.0", 30);
        version.SetActive(false);

        var lines = Ui.Rect(loading, "Lines", new Vector2(1100, 260), new Vector2(0, 640), new Vector2(0.5f, 0));
        Ui.Label(Ui.Rect(lines, "En", new Vector2(1100, 70), new Vector2(0, 90)), "Downloading game resources", 44);
        Ui.Label(Ui.Rect(lines, "Jp", new Vector2(1100, 70), Vector2.Zero), "ゲームリソースをダウンロード中", 44);
        Ui.Label(Ui.Rect(lines, "Tc", new Vector2(1100, 70), new Vector2(0, -90)), "正在下載遊戲資源，請稍候", 44);

        var dialogObj = Ui.Stretch(loading, "Dialog");
        Ui.Solid(dialogObj, new Color(0, 0, 0, 150));
        var kuang = Ui.Rect(dialogObj, "Kuang", new Vector2(960, 640), new Vector2(0, 100));
        Ui.Solid(kuang, new Color(245, 240, 230), 36);
        Ui.Label(Ui.Rect(kuang, "title", new Vector2(900, 100), new Vector2(0, 230)), "UPDATE REQUIRED", 56, new Color(30, 30, 40), bold: true);
        Ui.Label(
            Ui.Rect(kuang, "content", new Vector2(840, 300), new Vector2(0, 30)),
            "A download of resources is needed to continue.\nDownload size: <color=#f55100>12.5MB</color>",
            40,
            new Color(60, 60, 70));
        var close = Ui.Rect(kuang, "Close", new Vector2(90, 90), new Vector2(-20, -20), Vector2.One, Vector2.One, Vector2.One);
        Ui.Solid(close, new Color(200, 60, 60), 45);
        close.AddComponent<Button>();
        Ui.Label(Ui.Stretch(close, "Text"), "X", 50, bold: true);
        var confirm = Ui.Rect(kuang, "Confirm", new Vector2(420, 110), new Vector2(0, -220));
        Ui.Solid(confirm, ConfirmBlue, 55);
        confirm.AddComponent<Button>();
        Ui.Label(Ui.Stretch(confirm, "Text"), "UPDATE", 50, bold: true);
        dialogObj.SetActive(dialog);

        var events = new SceneObject("EventSystem");
        events.SetParent(canvas);
        return canvas;
    }

    public static void WriteGradient(string path, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint())
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(18, 60, 110), new SKColor(8, 22, 40)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
