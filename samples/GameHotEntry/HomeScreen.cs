using System.Globalization;
using System.Numerics;
using AOT.Launch;
using BuiltIn.Launch;
using BuiltIn.SDK;
using BuiltIn.Utils;
using Engine;
using Engine.Packages;
using Engine.Packages.Assets;
using Engine.Scenes;
using Framework.Resource;

namespace HotLauncher;

/// <summary>
/// The game's first screen, drawn over the loading screen: a harbour at dusk with the game's banner (an asset of the
/// package), the player's voyage count (kept in the store), what the launcher and the device report, and a button
/// that sends a game event.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class HomeScreen
{
    /// <summary>The package location of the banner text.</summary>
    public const string BannerLocation = "Assets/Art/Game/HomeBanner";

    /// <summary>The store key of the number of visits to the harbour.</summary>
    public const string VisitsKey = "harbourVisits";

    /// <summary>The game event sent when the player sets sail.</summary>
    public const int SetSailEvent = 40001;

    private HomeScreen(SceneObject root, Text banner, Text status, Button play)
    {
        Root = root;
        Banner = banner;
        Status = status;
        Play = play;
    }

    /// <summary>The screen's root object, a canvas of its own.</summary>
    public SceneObject Root { get; }

    /// <summary>The banner, filled from the package asset once it has loaded.</summary>
    public Text Banner { get; }

    /// <summary>The status line under the button.</summary>
    public Text Status { get; }

    /// <summary>The button that sets sail.</summary>
    public Button Play { get; }

    /// <summary>Builds the screen on top of the scene and starts loading its banner.</summary>
    public static HomeScreen Show(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var visits = MGameStoreMgr.GetStoreInt(VisitsKey) + 1;
        MGameStoreMgr.SetStoreInt(VisitsKey, visits);

        // The launcher leaves its screen up; this screen covers it.
        var root = host.Scenes.CreateRoot("GameHome");
        var canvas = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        root.AddComponent(canvas);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1200, 1920);
        scaler.MatchWidthOrHeight = GlobalConfig.mLaunchScripts?.canvasScaler?.MatchWidthOrHeight ?? 0;

        // The dusk sky in bands, from night at the top to the glow over the water.
        string[] sky = ["#1b2a5a", "#25306a", "#3a3575", "#573a7a", "#7b4377", "#a2506f", "#c76265", "#e9805e"];
        for (var i = 0; i < sky.Length; i++)
        {
            var top = 1f - (i * 0.58f / sky.Length);
            Panel(root, "Sky" + i, new(0, top - (0.58f / sky.Length)), new(1, top), Vector2.Zero, new(0, 6), Color.Parse(sky[i]));
        }

        Panel(root, "Sun", new(0.5f, 0.42f), new(0.5f, 0.42f), new(0, 40), new(360, 360), Color.Parse("#ffd88a"), 180);
        Panel(root, "Sea", new(0, 0), new(1, 0.42f), Vector2.Zero, Vector2.Zero, Color.Parse("#0d3b5e"));
        for (var i = 0; i < 6; i++)
        {
            var y = 0.40f - (i * 0.065f);
            Panel(root, "Wave" + i, new(0.12f + (i % 2 * 0.2f), y), new(0.68f + (i % 2 * 0.2f), y), Vector2.Zero, new(0, 10), Color.Parse("#5fb8d8a0"), 5);
        }

        var banner = Label(root, "Banner", new(0.5f, 1), new(0, -300), new(1100, 160), "…", 104, Color.Parse("#ffe39a"), bold: true);
        Label(root, "Welcome", new(0.5f, 1), new(0, -430), new(1100, 80), LocalLanInstance.GetTextDesc(2), 48, Color.Parse("#fff3d6"), bold: false);

        var card = Panel(root, "Card", new(0.5f, 0.42f), new(0.5f, 0.42f), new(0, -330), new(900, 360), Color.Parse("#0a1a33e0"), 32);
        Label(card, "Voyages", new(0.5f, 1), new(0, -40), new(840, 70), string.Format(CultureInfo.InvariantCulture, "Voyage #{0}", visits), 52, Color.Parse("#ffe39a"), bold: true);
        Label(card, "Build", new(0.5f, 1), new(0, -130), new(840, 56), $"Resources {GlobalConfig.m_LocalVersion} · channel {GlobalConfig.m_AppChannel}", 36, Color.Parse("#d6ecff"), bold: false);
        Label(card, "Device", new(0.5f, 1), new(0, -200), new(840, 56), DeviceLine(host), 36, Color.Parse("#d6ecff"), bold: false);

        var playObject = Panel(root, "Play", new(0.5f, 0), new(0.5f, 0), new(0, 260), new(440, 130), Color.Parse("#f38a22"), 65);
        var play = playObject.AddComponent<Button>();
        Label(playObject, "Label", new(0.5f, 0.5f), Vector2.Zero, new(440, 130), "SET SAIL", 54, Color.White, bold: true);
        var status = Label(root, "Status", new(0.5f, 0), new(0, 160), new(1100, 60), string.Empty, 36, Color.Parse("#fff3d6"), bold: false);

        var screen = new HomeScreen(root, banner, status, play);
        play.AddListener(() =>
        {
            screen.Status.Content = "Bon voyage!";
            UserLaunchTrace.Ins.OnTraceGameEvent(SetSailEvent, "set sail", visits);
        });

        // The launcher switched its input off when it handed over; the game's screen takes input from now on.
        GlobalConfig.launchObj?.Find("EventSystem")?.SetActive(true);

        if (PackageManager.TryGetPackage(GlobalConfig.m_PackageName) is null)
        {
            // Run without a package (its code already loaded, as in the editor): the asset is read from the game's own folder.
            var file = Path.Combine(AppContext.BaseDirectory, "SampleGameAssets", BannerLocation + ".txt");
            banner.Content = File.Exists(file) ? File.ReadAllText(file).Trim() : banner.Content;
            return screen;
        }

        GlobalConfig.LoadAssetAsync(
            BannerLocation,
            typeof(TextAsset),
            0,
            new LoadAssetCallbacks(
                (_, asset, _, _) => banner.Content = ((TextAsset)asset).Text.Trim(),
                (_, _, message, _) => host.Log.Warning(message)),
            null);
        return screen;
    }

    private static string DeviceLine(GameHost host)
    {
        var device = host.Platform.Device;
        var language = BInterfaceSdk.GetSysLangCode() ?? "-";
        var country = BInterfaceSdk.GetTheCodeOfCountry() ?? "-";
        return $"{device.Model} · {language} · {country} · {BInterfaceSdk.GetConnectTypeOfNet()}";
    }

    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color, float cornerRadius = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent(new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, SizeDelta = size });
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        obj.SetParent(parent);
        return obj;
    }

    private static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string content, float fontSize, Color color, bool bold)
    {
        var obj = new SceneObject(name);
        obj.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, Pivot = new(0.5f, anchor.Y), SizeDelta = size });
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        obj.SetParent(parent);
        return text;
    }
}
