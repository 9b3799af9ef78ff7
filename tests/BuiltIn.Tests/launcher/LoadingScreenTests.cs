/*
 * Checks the launcher's loading screen: logo, progress bar, tips, animated dots, canvas fit,
 * dialogs and its behaviour when scene objects are missing. Each test builds its own LoadingScene,
 * which loads the scene with the launcher disabled, then calls single launcher operations by name
 * through reflection and reads the scene objects back. FindScreenObjects has to run before
 * operations that use the looked-up objects; the logo and support button are already settled when
 * the constructor returns. Time moves only when a test steps the host.
 */
using BuiltIn.Tests.SdkBridge;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Window.Rendering;

namespace BuiltIn.Tests.Launcher;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other. That matters because
/// LoadingScene replaces the current synchronization context and writes to the static MGameStoreMgr
/// store.
/// </summary>
[Collection(EngineHostCollection.Name)]
public sealed class LoadingScreenTests
{
    private const string Dialog = "Loading/Dialog";

    /// <summary>
    /// Only the stored code 27 selects the Japanese logo. With no stored code, or with 9, a
    /// Japanese system language still gives the English one.
    /// </summary>
    [Theory]
    [InlineData(27, SystemLanguage.English, false)]
    [InlineData(null, SystemLanguage.English, true)]
    [InlineData(null, SystemLanguage.Japanese, true)]
    [InlineData(9, SystemLanguage.Japanese, true)]
    [InlineData(28, SystemLanguage.English, true)]
    public void The_logo_follows_the_stored_language_code_and_the_support_button_is_hidden(int? launchLan, SystemLanguage system, bool english)
    {
        // No launcher operation is called here, because the logo and support button are set while
        // the constructor loads the scene.
        using var scene = new LoadingScene(launchLan, system);

        Assert.Equal(english, scene.At("Loading/bg/Icon").ActiveSelf);
        Assert.Equal(!english, scene.At("Loading/bg/Icon_jp").ActiveSelf);
        Assert.False(scene.At("Loading/btnSupport").ActiveSelf);
    }

    [Fact]
    public void The_look_ups_set_the_first_state_of_the_screen()
    {
        using var scene = new LoadingScene();
        // Switched off first, so that the later check proves the look-up step turns it on.
        scene.At("EventSystem").SetActive(false);

        scene.FindScreenObjects();

        Assert.True(scene.At("EventSystem").ActiveSelf);
        Assert.False(scene.At("Loading/VersionInfo").ActiveSelf);
        Assert.Equal("Loading", scene.TextAt("Loading/ProgressBgImage/LoadingContentText").Content);
        Assert.Equal("...", scene.TextAt("Loading/ProgressBgImage/LoadingContentText/point").Content);
        Assert.Equal(0, scene.Fill);
        Assert.False(scene.Ship.ActiveSelf);
        Assert.Equal(-339, scene.Ship.Transform.LocalPosition.X);
        Assert.Equal(string.Empty, scene.Tips);
        Assert.False(scene.At(Dialog).ActiveSelf);
        // A count of exactly one shows that the look-ups attach a single handler, so one click
        // acts once.
        Assert.Equal(1, scene.At("Loading/Dialog/Kuang/Close").GetComponent<Button>()!.ListenerCount);
        Assert.Equal(1, scene.At("Loading/Dialog/Kuang/Confirm").GetComponent<Button>()!.ListenerCount);
    }

    /// <summary>
    /// The ship's travel is centred on zero: 0.5 gives 678 × 0.5 − 339 = 0, and the ends are −339
    /// and 339. At value 0 the ship is hidden as well as at its left end.
    /// </summary>
    [Theory]
    [InlineData(0f, -339f, false)]
    [InlineData(0.3f, (678f * 0.3f) - 339f, true)]
    [InlineData(0.5f, 0f, true)]
    [InlineData(1f, 339f, true)]
    public void The_ship_rides_the_bar_at_678_times_the_value_less_339(float value, float x, bool shown)
    {
        using var scene = new LoadingScene();
        scene.FindScreenObjects();
        // The height is read before the update, to show that only X moves.
        var y = scene.Ship.Transform.LocalPosition.Y;

        scene.Call("UpdateProgressImg", value);

        Assert.Equal(value, scene.Fill);
        Assert.Equal(x, scene.Ship.Transform.LocalPosition.X);
        Assert.Equal(y, scene.Ship.Transform.LocalPosition.Y);
        Assert.Equal(shown, scene.Ship.ActiveSelf);
    }

    [Fact]
    public void The_bar_only_rises_and_a_lower_value_leaves_bar_and_ship_alone()
    {
        using var scene = new LoadingScene();
        scene.FindScreenObjects();

        scene.Call("UpdateProgressImg", 0.3f);
        scene.Call("UpdateProgressImg", 0.2f);
        // The tips text changes even though the value 0 is below the current 0.3 and leaves the
        // bar where it is.
        scene.Call("UpdateStateTips", "Check Version", 0f);

        Assert.Equal(0.3f, scene.Fill);
        Assert.Equal((678f * 0.3f) - 339f, scene.Ship.Transform.LocalPosition.X);
        Assert.Equal("Check Version", scene.Tips);
    }

    /// <summary>
    /// 0.579 is 57.9 percent and shows as 57, so 100% appears only once the value really reaches 1.
    /// The bar itself receives the uncut value.
    /// </summary>
    [Theory]
    [InlineData(0.579f, "Game Starting (57%)")]
    [InlineData(0.999f, "Game Starting (99%)")]
    [InlineData(1f, "Game Starting (100%)")]
    public void The_game_start_percentage_is_cut_toward_zero(float value, string tips)
    {
        using var scene = new LoadingScene();
        scene.FindScreenObjects();

        scene.Call("UpdateLoadResourcesProgress", value);

        Assert.Equal(tips, scene.Tips);
        Assert.Equal(value, scene.Fill);
    }

    [Fact]
    public void The_dots_step_on_the_virtual_clock_first_after_one_second_then_every_half_second()
    {
        using var scene = new LoadingScene();
        scene.FindScreenObjects();
        // The repeating call runs although LoadingScene has disabled the launcher. Its first call
        // comes at 1 s and the next ones 0.5 s apart.
        scene.Launcher.InvokeRepeating("LoopSetLoadingText", 1, 0.5f);
        var dots = scene.TextAt("Loading/ProgressBgImage/LoadingContentText/point");
        var seen = new List<(double Time, string Dots)> { (0, dots.Content) };

        for (var frame = 1; frame <= 12; frame++)
        {
            // Steps of 0.25 s are exact in binary, so the recorded times can be compared for
            // equality. The three dots wrap to empty at 1 s, grow by one at 1.5, 2 and 2.5 s, and
            // wrap again at 3 s.
            scene.Host.Step(0.25);
            seen.Add((frame * 0.25, dots.Content));
        }

        Assert.Equal(
            [(0, "..."), (0.25, "..."), (0.5, "..."), (0.75, "..."), (1, ""), (1.25, ""), (1.5, "."), (1.75, "."), (2, ".."), (2.25, ".."), (2.5, "..."), (2.75, "..."), (3, "")],
            seen);
    }

    /// <summary>
    /// The limit is 9 / 16 = 0.5625. 1080 × 1920 sits exactly on it and still matches the width
    /// (0), while 1200 × 1920 is 0.625 and matches the height (1).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1200, 1920, 1f)]
    public void The_canvas_matches_the_height_only_on_screens_wider_than_9_by_16(int width, int height, float match)
    {
        using var scene = new LoadingScene(width: width, height: height);

        scene.Call("SetCanvasScaler");

        Assert.Equal(match, scene.At("Loading").GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
    }

    /// <summary>
    /// The 1200 × 1920 background is scaled by the larger of the two ratios, which keeps its shape.
    /// For 1300 × 1920 that is 1300 / 1200, giving a height of 2080; for 1200 × 2100 it is 2100 /
    /// 1920, giving a width of 1312.5.
    /// </summary>
    [Theory]
    [InlineData(1200, 1920, 1920, 1200f, 1920f)]
    [InlineData(1300, 1920, 1920, 1300f, 2080f)]
    [InlineData(1200, 2100, 2100, 1312.5f, 2100f)]
    public void On_the_next_frame_the_background_grows_to_cover_a_canvas_larger_than_the_design(int width, int height, int referenceHeight, float bgWidth, float bgHeight)
    {
        using var scene = new LoadingScene(width: width, height: height);
        var scaler = scene.At("Loading").GetComponent<CanvasScaler>()!;
        // With the reference height equal to the screen height and the canvas matching the height,
        // the scale is 1 and the canvas measures the same as the screen.
        scaler.ReferenceResolution = new(1200, referenceHeight);
        var background = (RectTransform)scene.At("Loading/bg").Transform;

        scene.Call("SetCanvasScaler");
        // The background still has its design size straight after the call; it grows only once a
        // frame has been stepped.
        Assert.Equal(new(1200, 1920), background.Size);
        scene.Host.Step(1.0 / 60);

        Assert.Equal(new(width, height), ((RectTransform)scene.At("Loading").Transform).Size);
        Assert.Equal(new(bgWidth, bgHeight), background.Size);
    }

    [Fact]
    public void The_download_consent_dialog_shows_the_size_and_its_confirm_button_gives_consent()
    {
        using var scene = new LoadingScene();
        using var renderer = new SceneRenderer();
        scene.FindScreenObjects();

        scene.Call("ShowDownLoadRes", "12.5");

        Assert.True(scene.At(Dialog).ActiveSelf);
        Assert.Equal("UPDATE REQUIRED", scene.TextAt("Loading/Dialog/Kuang/title").Content);
        Assert.Equal("Please update to the latest version to continue to play.\n Resource Size:<color=#f55100> 12.5MB</color>", scene.TextAt("Loading/Dialog/Kuang/content").Content);
        Assert.Equal("UPDATE", scene.TextAt("Loading/Dialog/Kuang/Confirm/Text").Content);

        // The click goes through a hit test at the button's drawn position and needs the
        // event-system object active, which FindScreenObjects has ensured. It returns false if no
        // button is hit there.
        Assert.True(scene.ClickAsUser("Loading/Dialog/Kuang/Confirm", renderer));

        Assert.False(scene.At(Dialog).ActiveSelf);
        Assert.True(scene.Field<bool>("agreeToDownLoadRes"));
        // The click handler logs its own name at error level, so this list shows that it ran once
        // and that nothing else logged an error.
        Assert.Equal(["OnDialogConfirmClick"], scene.Log.Messages(LogLevel.Error));
        Assert.False(scene.Host.Platform.IsQuitting);
    }

    [Fact]
    public void The_forced_update_dialog_opens_the_store_page_on_the_configured_store_host()
    {
        // The store host is set on the freshly loaded assembly before the scene creates the
        // launcher.
        using var scene = new LoadingScene(beforeLoad: fresh => fresh.Set("BuiltIn.Configuration.LauncherSettings", "StoreHost", "store.example.test"));
        using var renderer = new SceneRenderer();
        scene.FindScreenObjects();

        scene.Call("ShowUpdateGame");

        Assert.Equal("UPDATE REQUIRED", scene.TextAt("Loading/Dialog/Kuang/title").Content);
        Assert.Equal("New version avaiable,\n click to update now.", scene.TextAt("Loading/Dialog/Kuang/content").Content);
        Assert.Equal("UPDATE", scene.TextAt("Loading/Dialog/Kuang/Confirm/Text").Content);
        Assert.True(scene.ClickAsUser("Loading/Dialog/Kuang/Confirm", renderer));
        // LoadingScene replaces the URL opener with one that does nothing, so the address is only
        // recorded and no browser opens.
        Assert.Equal([new Uri("https://store.example.test/store/apps/details?id=com.orrinworks.tidewell")], scene.Host.Platform.OpenedUrls);
        Assert.False(scene.At(Dialog).ActiveSelf);
        Assert.False(scene.Host.Platform.IsQuitting);
    }

    [Theory]
    [InlineData("ShowUpdateGame")]
    [InlineData("ShowDownLoadRes")]
    public void The_close_button_of_either_dialog_quits(string dialog)
    {
        using var scene = new LoadingScene();
        using var renderer = new SceneRenderer();
        scene.FindScreenObjects();

        // ShowUpdateGame takes no argument, while ShowDownLoadRes needs the size text.
        scene.Call(dialog, dialog == "ShowDownLoadRes" ? ["3.0"] : []);
        Assert.True(scene.ClickAsUser("Loading/Dialog/Kuang/Close", renderer));

        Assert.False(scene.At(Dialog).ActiveSelf);
        Assert.True(scene.Host.Platform.IsQuitting);
        Assert.Equal(["OnDialogCloseClick"], scene.Log.Messages(LogLevel.Error));
        Assert.False(scene.Field<bool>("agreeToDownLoadRes"));
    }

    [Fact]
    public void A_scene_without_the_optional_objects_starts_and_its_operations_skip_what_is_missing()
    {
        // Some objects are removed whole, but the labels and buttons lose only their component.
        // Their objects must stay, since the look-ups fail when a dialog label or button object is
        // absent.
        using var scene = new LoadingScene(edit: root =>
        {
            LoadingScene.Without("Loading/ProgressBgImage/TipsRoot", "Loading/VersionInfo", "Loading/ProgressBgImage/ImageShip")(root);
            LoadingScene.WithoutComponent("Loading/ProgressBgImage/Fill", "FilledImage")(root);
            LoadingScene.WithoutComponent("Loading/btnSupport", "Button")(root);
            foreach (var label in new[] { "Loading/Dialog/Kuang/title", "Loading/Dialog/Kuang/content", "Loading/Dialog/Kuang/Confirm/Text" })
            {
                LoadingScene.WithoutComponent(label, "Text")(root);
            }

            LoadingScene.WithoutComponent("Loading/Dialog/Kuang/Close", "Button")(root);
            LoadingScene.WithoutComponent("Loading/Dialog/Kuang/Confirm", "Button")(root);
        });

        scene.FindScreenObjects();
        scene.Call("UpdateStateTips", "Check Version", 0.5f);
        scene.Call("UpdateLoadResourcesProgress", 0.7f);
        scene.Call("LoopSetLoadingText");
        scene.Call("ShowDownLoadRes", "12.5");

        // Without its Button component the support object isn't hidden, unlike in the complete
        // scene.
        Assert.True(scene.At("Loading/btnSupport").ActiveSelf);
        Assert.True(scene.At(Dialog).ActiveSelf);
        // One step of the dots, from three to none, shows that the operation still works on the
        // parts that remain.
        Assert.Equal(string.Empty, scene.TextAt("Loading/ProgressBgImage/LoadingContentText/point").Content);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public void A_scene_without_the_progress_area_starts_and_the_bar_operations_do_nothing()
    {
        // Removing the whole area is tolerated, although removing just the fill or the dots from
        // an area that exists ends the start-up.
        using var scene = new LoadingScene(edit: LoadingScene.Without("Loading/ProgressBgImage"));

        scene.FindScreenObjects();
        scene.Call("UpdateStateTips", "Check Version", 0.5f);
        scene.Call("LoopSetLoadingText");

        Assert.True(scene.At("EventSystem").ActiveSelf);
        Assert.False(scene.At("Loading/VersionInfo").ActiveSelf);
    }

    [Theory]
    [InlineData("EventSystem")]
    [InlineData("Loading/Dialog")]
    [InlineData("Loading/Dialog/Kuang/title")]
    [InlineData("Loading/Dialog/Kuang/Close")]
    [InlineData("Loading/Dialog/Kuang/Confirm/Text")]
    [InlineData("Loading/ProgressBgImage/LoadingContentText/point")]
    [InlineData("Loading/ProgressBgImage/Fill")]
    public void A_scene_without_a_required_object_ends_the_start_up_there(string path)
    {
        using var scene = new LoadingScene(edit: LoadingScene.Without(path));

        // LoadingScene.Call lets the launcher's exception out unwrapped, so its type and message
        // can be checked directly.
        var error = Assert.Throws<InvalidOperationException>(scene.FindScreenObjects);

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Loading/bg/Icon", true)]
    [InlineData("Loading/bg/Icon_jp", true)]
    [InlineData("Loading/btnSupport", false)]
    public void A_scene_without_a_logo_or_the_support_button_ends_the_creation_step_there(string path, bool supportStillShown)
    {
        using var scene = new LoadingScene(edit: LoadingScene.Without(path));

        // The failure happens while the scene loads and is logged, not raised from the
        // LoadingScene constructor, so the test looks for it in the captured log.
        var failure = Assert.Single(scene.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains(path, failure.Message, StringComparison.Ordinal);
        // The logos are handled before the support button, so a missing logo leaves the button
        // unhidden. When the button itself is missing there is nothing to look up.
        if (supportStillShown)
        {
            Assert.True(scene.At("Loading/btnSupport").ActiveSelf);
        }
    }
}
