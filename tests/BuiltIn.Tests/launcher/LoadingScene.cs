using System.Reflection;
using System.Text.Json.Nodes;
using BuiltIn.Tests.SdkBridge;
using BuiltIn.Utils;
using Engine;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Window.Desktop;
using Engine.Window.Rendering;

namespace BuiltIn.Tests.Launcher;

/// <summary>
/// The app's loading scene over a fresh load of the system's assembly (so the text language, the telemetry
/// singleton and the launcher's statics start anew, as in a new process), on an engine over a temporary folder.
/// The launcher is disabled, so the boot's start-up never runs; each test calls the steps it exercises.
/// </summary>
internal sealed class LoadingScene : IDisposable
{
    public const string LauncherType = "BuiltIn.Launch.AppLauncher";

    private readonly string _folder = Directory.CreateTempSubdirectory("loading-scene-").FullName;
    private readonly string? _editedScene;
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public LoadingScene(
        int? launchLan = null,
        SystemLanguage systemLanguage = SystemLanguage.English,
        int width = 1080,
        int height = 1920,
        Action<JsonObject>? edit = null,
        Action<IsolatedBuiltIn>? beforeLoad = null)
    {
        Host = new GameHost(new GameHostOptions
        {
            PersistentDataPath = _folder,
            StreamingAssetsPath = Path.Combine(_folder, "StreamingAssets"),
            SystemLanguage = systemLanguage,
            NetworkReachability = NetworkReachability.ReachableViaLocalAreaNetwork,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToConsole = false,
        });
        Host.Platform.UrlOpener = _ => { };
        Log = Host.Log.Capture();
        if (launchLan is { } code)
        {
            MGameStoreMgr.SetStoreInt("launchLan", code);
        }

        Fresh = new IsolatedBuiltIn();
        Fresh.Set("BuiltIn.Configuration.LauncherSettings", "GatewayHost", "127.0.0.1");
        beforeLoad?.Invoke(Fresh);
        var scene = ScenePath;
        if (edit is not null)
        {
            var root = JsonNode.Parse(File.ReadAllText(ScenePath))!.AsObject();
            edit(root);
            _editedScene = Path.Combine(Path.GetDirectoryName(ScenePath)!, $"edited-{Guid.NewGuid():N}.scene.json");
            File.WriteAllText(_editedScene, root.ToJsonString());
            scene = _editedScene;
        }

        SceneFile.Load(Host, scene, name => name.StartsWith(LauncherType + ",", StringComparison.Ordinal) ? Fresh.Type(LauncherType) : null);
        Launcher = (Behaviour)Host.Scenes.Find("Launcher")!.Components.Single(c => c.GetType().FullName == LauncherType);
        Launcher.Enabled = false;
    }

    public static string ScenePath => Path.Combine(AppContext.BaseDirectory, "Scenes", "loading.scene.json");

    public GameHost Host { get; }

    public IsolatedBuiltIn Fresh { get; }

    public Behaviour Launcher { get; }

    public LogCapture Log { get; }

    public SceneObject At(string path) => Host.Scenes.Find("Launcher/" + path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    public Text TextAt(string path) => At(path).GetComponent<Text>()!;

    public string Tips => TextAt("Loading/ProgressBgImage/TipsRoot/tips").Content;

    public float Fill => At("Loading/ProgressBgImage/Fill").GetComponent<FilledImage>()!.FillAmount;

    public SceneObject Ship => At("Loading/ProgressBgImage/ImageShip");

    public string TextDesc(int id) => (string)Fresh.Call("AOT.Launch.LocalLanInstance", "GetTextDesc", id)!;

    /// <summary>
    /// Steps frames of 1/60 s until <paramref name="condition"/> holds, for work that also waits on the thread pool
    /// (file reads); the wall-clock bound only guards against a hang.
    /// </summary>
    public bool PumpUntil(Func<bool> condition) => Frames.PumpUntil(Host, condition, 1.0 / 60);

    /// <summary>The look-up step of the start-up: the screen objects and their first state.</summary>
    public void FindScreenObjects() => Call("FindScreenObjects");

    /// <summary>
    /// Calls an operation of the launcher, whatever its access, on the engine's main-thread context as the frame loop
    /// would (so async operations resume in the frame loop); an exception it raises comes out as it is.
    /// </summary>
    public object? Call(string method, params object[] args)
    {
        SynchronizationContext.SetSynchronizationContext(Host.MainThread);
        var info = Launcher.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(LauncherType, method);
        return Reflected.Invoke(info, info.IsStatic ? null : Launcher, args);
    }

    public T Field<T>(string name) => (T)FieldInfo(name).GetValue(FieldInfo(name).IsStatic ? null : Launcher)!;

    public void SetField(string name, object? value) => FieldInfo(name).SetValue(FieldInfo(name).IsStatic ? null : Launcher, value);

    /// <summary>Sets a field of the launcher to a value of its enumeration type given by number.</summary>
    public void SetEnumField(string name, int value) => SetField(name, Enum.ToObject(FieldInfo(name).FieldType, value));

    /// <summary>Clicks a button where it is drawn, as the window does: only while the event-system object lets input through.</summary>
    public bool ClickAsUser(string path, SceneRenderer renderer)
    {
        var gate = GameWindow.WhileActive(Host, "Launcher/EventSystem");
        var rect = renderer.ScreenRectOf(Host, At(path), Host.Platform.ScreenWidth, Host.Platform.ScreenHeight);
        if (!gate() || rect is null)
        {
            return false;
        }

        var button = renderer.HitTest(Host, rect.Value.MidX, rect.Value.MidY, Host.Platform.ScreenWidth, Host.Platform.ScreenHeight);
        button?.Click();
        return button is not null;
    }

    /// <summary>Removes the object at a path of names under the launcher from the scene file.</summary>
    public static Action<JsonObject> Without(params string[] paths) => root =>
    {
        foreach (var path in paths)
        {
            var (parent, node) = Locate(root, path);
            parent.Remove(node);
        }
    };

    /// <summary>Removes the component of a kind from the object at a path under the launcher.</summary>
    public static Action<JsonObject> WithoutComponent(string path, string type) => root =>
    {
        var (_, node) = Locate(root, path);
        var components = node["components"]!.AsArray();
        components.Remove(components.First(c => (string?)c!["type"] == type));
    };

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Fresh.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (_editedScene is not null)
        {
            File.Delete(_editedScene);
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private FieldInfo FieldInfo(string name) =>
        Launcher.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(LauncherType, name);

    private static (JsonArray Parent, JsonObject Node) Locate(JsonObject root, string path)
    {
        var parent = root["objects"]!.AsArray()[0]!["children"]!.AsArray();
        JsonObject? node = null;
        foreach (var name in path.Split('/'))
        {
            if (node is not null)
            {
                parent = node["children"]!.AsArray();
            }

            node = parent.Select(n => n!.AsObject()).FirstOrDefault(n => (string?)n["name"] == name)
                ?? throw new InvalidOperationException($"The scene has no object '{name}' on the way to '{path}'.");
        }

        return (parent, node!);
    }
}
