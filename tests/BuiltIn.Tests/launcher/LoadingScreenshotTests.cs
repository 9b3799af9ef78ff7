/*
 * Draws the loading screen without a window and checks pixels and text runs as well as object
 * state. Each test builds a LoadingScene and a HeadlessRunner of the same size, runs StartScreen,
 * changes the screen through launcher calls and then renders. ScreenRectOf turns a scene object
 * into the pixel area to examine. StartScreen has to come first, because it makes the look-ups and
 * lets the canvas fit take effect.
 */
using System.Globalization;
using BuiltIn.Tests.SdkBridge;
using Engine.Platform;
using Engine.Window.Headless;
using SkiaSharp;

namespace BuiltIn.Tests.Launcher;

/// <summary>
/// The loading screen drawn headless as the player sees it, in each language and with each dialog; the PNGs are
/// written to "screens" beside the tests for a look.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class LoadingScreenshotTests
{
    /// <summary>
    /// 720 / 1280 is exactly 9 by 16, so SetCanvasScaler matches the canvas to the width.
    /// </summary>
    private const int Width = 720;
    private const int Height = 1280;

    public static string ScreensFolder => Path.Combine(AppContext.BaseDirectory, "screens");

    [Theory]
    [InlineData("en", 0, SystemLanguage.English, "Downloading resources (42%)")]
    [InlineData("ja", 27, SystemLanguage.English, "リソースダウンロード中 (42%)")]
    [InlineData("zh-Hant", 9, SystemLanguage.English, "下載資源 (42%)")]
    public void The_loading_screen_mid_download(string language, int launchLan, SystemLanguage system, string tips)
    {
        using var scene = new LoadingScene(launchLan, system, Width, Height);
        using var runner = new HeadlessRunner(scene.Host, Width, Height);
        StartScreen(scene, runner);

        // Text 6 is a format string that takes the percentage. The 42 in the text and the 0.42 for
        // the bar are passed separately and have to agree.
        scene.Call("UpdateStateTips", string.Format(CultureInfo.CurrentCulture, scene.TextDesc(6), 42), 0.42f);
        runner.StepFrames(1, 1.0 / 60);
        using var frame = Capture(runner, $"loading-{language}.png");

        Assert.Equal(tips, scene.Tips);
        var bar = runner.Renderer.ScreenRectOf(scene.Host, scene.At("Loading/ProgressBgImage/Fill"), Width, Height)!.Value;
        // The samples at 20% and 80% of the bar's width lie on either side of the 42% fill edge.
        var filled = frame.GetPixel((int)(bar.Left + (bar.Width * 0.2f)), (int)bar.MidY);
        var empty = frame.GetPixel((int)(bar.Left + (bar.Width * 0.8f)), (int)bar.MidY);
        Assert.True(filled.Green > 150 && filled.Blue > 150, $"the filled part of the bar is {filled}");
        Assert.True(empty.Green < 60 && empty.Blue < 60, $"the empty part of the bar is {empty}");
        var ship = runner.Renderer.ScreenRectOf(scene.Host, scene.Ship, Width, Height)!.Value;
        // The ship's middle has to be within 2 pixels of the fill edge, which ties its position
        // formula to the drawn bar.
        Assert.InRange(ship.MidX, bar.Left + (bar.Width * 0.42f) - 2, bar.Left + (bar.Width * 0.42f) + 2);
    }

    [Theory]
    [InlineData(27, "接続", "Noto Sans CJK JP")]
    [InlineData(9, "連接", "Noto Sans CJK TC")]
    public void The_han_only_connecting_tips_are_drawn_in_the_glyph_forms_of_the_screen_language(int launchLan, string tips, string family)
    {
        // Checked first, so that a missing font is reported as such and not as a wrong family
        // further down.
        Assert.True(SKFontManager.Default.MatchFamily(family) is not null, $"'{family}' is not installed (.ci/setup installs it)");
        using var scene = new LoadingScene(launchLan, SystemLanguage.English, Width, Height);
        using var runner = new HeadlessRunner(scene.Host, Width, Height);
        StartScreen(scene, runner);

        scene.Call("UpdateStateTips", scene.TextDesc(1), 0f);
        runner.StepFrames(1, 1.0 / 60);
        using var frame = runner.Render();

        Assert.Equal(tips, scene.Tips);
        var runs = runner.Renderer.RunsDrawn(scene.TextAt("Loading/ProgressBgImage/TipsRoot/tips"));
        // The runs joined together must give the whole text. This also rules out an empty list,
        // for which the family check below would pass.
        Assert.Equal(tips, string.Concat(runs.Select(r => r.Characters)));
        Assert.All(runs, r => Assert.True(r.Family == family, $"\"{r.Characters}\" is drawn in '{r.Family}'"));
    }

    [Fact]
    public void The_download_consent_dialog_with_the_size_coloured()
    {
        using var scene = new LoadingScene(width: Width, height: Height);
        using var runner = new HeadlessRunner(scene.Host, Width, Height);
        StartScreen(scene, runner);
        scene.Call("UpdateStateTips", scene.TextDesc(4), 0.05f);

        scene.Call("ShowDownLoadRes", "12.5");
        using var frame = Capture(runner, "dialog-download-en.png");

        var content = runner.Renderer.ScreenRectOf(scene.Host, scene.At("Loading/Dialog/Kuang/content"), Width, Height)!.Value;
        // The same colour as the #f55100 markup that the dialog puts around the size.
        Assert.True(HasColourNear(frame, content, new SKColor(0xf5, 0x51, 0x00)), "the size is drawn in its colour");
    }

    [Fact]
    public void The_forced_update_dialog()
    {
        using var scene = new LoadingScene(width: Width, height: Height);
        using var runner = new HeadlessRunner(scene.Host, Width, Height);
        StartScreen(scene, runner);
        scene.Call("UpdateStateTips", scene.TextDesc(3), 0);

        scene.Call("ShowUpdateGame");
        using var frame = Capture(runner, "dialog-update-en.png");

        var content = runner.Renderer.ScreenRectOf(scene.Host, scene.At("Loading/Dialog/Kuang/content"), Width, Height)!.Value;
        Assert.False(HasColourNear(frame, content, new SKColor(0xf5, 0x51, 0x00)), "nothing is coloured in the update text");
        // Finding the text's own colour shows that the dialog was drawn, so the absence of orange
        // above isn't just the result of a blank area.
        Assert.True(HasColourNear(frame, content, new SKColor(0xff, 0xf3, 0xd6)), "the update text is drawn");
    }

    // What the start-up does for the screen: the look-ups and the canvas fit, then a frame.
    private static void StartScreen(LoadingScene scene, HeadlessRunner runner)
    {
        scene.FindScreenObjects();
        scene.Call("SetCanvasScaler");
        // The background is resized on the frame after SetCanvasScaler, so a capture without
        // stepping would show it at its old size.
        runner.StepFrames(2, 1.0 / 60);
    }

    /// <summary>
    /// Writes the PNG, then renders the same state again as a bitmap, which the caller owns and
    /// must dispose. No frame is stepped in between.
    /// </summary>
    private static SKBitmap Capture(HeadlessRunner runner, string name)
    {
        runner.WritePng(Path.Combine(ScreensFolder, name));
        return runner.Render();
    }

    /// <summary>
    /// Scans the area row by row, leaving out its right and bottom edges, and stops at the first
    /// match; an empty area gives false.
    /// </summary>
    private static bool HasColourNear(SKBitmap frame, SKRect area, SKColor wanted)
    {
        for (var y = (int)area.Top; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.Left; x < (int)area.Right; x++)
            {
                var c = frame.GetPixel(x, y);
                // The differences of the three channels are summed and alpha is ignored. Against
                // (245, 81, 0), a pixel of (235, 90, 10) differs by 10 + 9 + 10 = 29 and counts as
                // near.
                if (Math.Abs(c.Red - wanted.Red) + Math.Abs(c.Green - wanted.Green) + Math.Abs(c.Blue - wanted.Blue) < 40)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
