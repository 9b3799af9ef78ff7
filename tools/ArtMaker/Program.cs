using SkiaSharp;

namespace ArtMaker;

/// <summary>
/// Draws the loading screen's pictures (background, logos, progress bar, ship marker, dialog panel, buttons) into a
/// folder, by default src/App/Scenes/art. Run from the repository root: dotnet run --project tools/ArtMaker [folder].
/// </summary>
public static class Program
{
    /// <summary>Writes every picture; answers 0.</summary>
    public static int Main(string[] args)
    {
        var folder = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("src", "App", "Scenes", "art"));
        Directory.CreateDirectory(folder);
        var pictures = new (string Name, int Width, int Height, Action<SKCanvas, int, int> Draw)[]
        {
            ("background.png", 1200, 1920, Pictures.Background),
            ("logo_en.png", 960, 400, Pictures.LogoEnglish),
            ("logo_jp.png", 960, 400, Pictures.LogoJapanese),
            ("bar_frame.png", 760, 64, Pictures.BarFrame),
            ("bar_fill.png", 678, 26, Pictures.BarFill),
            ("ship.png", 112, 112, Pictures.Ship),
            ("dialog_panel.png", 920, 640, Pictures.DialogPanel),
            ("button_confirm.png", 380, 120, Pictures.ConfirmButton),
            ("button_close.png", 96, 96, Pictures.CloseButton),
            ("button_support.png", 104, 104, Pictures.SupportButton),
        };
        foreach (var (name, width, height, draw) in pictures)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                draw(canvas, width, height);
            }

            var path = Path.Combine(folder, name);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(path);
            data.SaveTo(file);
            Console.WriteLine($"{path} ({new FileInfo(path).Length / 1024} KB)");
        }

        return 0;
    }
}
