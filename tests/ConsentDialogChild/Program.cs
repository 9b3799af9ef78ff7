using System.Reflection;
using AOT.Launch;
using BuiltIn.Launch;
using Engine;
using Engine.Platform;
using Engine.Scenes;
using Engine.Window.Headless;
using Engine.Window.Rendering;

namespace ConsentDialogChild;

/// <summary>
/// Draws the loading scene's download-consent dialog in one language and writes it as a PNG: "LANGUAGE FILE", the
/// language en, ja or zh-Hant. The process's locale and fonts are the environment's; a renderer that cannot start
/// prints its error on the standard error and exits with 3.
/// </summary>
internal static class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private const double FrameSeconds = 1.0 / 60;

    public static int Main(string[] args)
    {
        SystemLanguage? language = args is [var code, _] ? code switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "zh-Hant" => SystemLanguage.ChineseTraditional,
            _ => null,
        } : null;
        if (language is null)
        {
            Console.Error.WriteLine("usage: en|ja|zh-Hant FILE.png");
            return 2;
        }

        var folder = Directory.CreateTempSubdirectory("consent-dialog-").FullName;
        try
        {
            using var host = new GameHost(new GameHostOptions
            {
                PersistentDataPath = folder,
                StreamingAssetsPath = Path.Combine(folder, "StreamingAssets"),
                SystemLanguage = language,
                NetworkReachability = NetworkReachability.ReachableViaCarrierDataNetwork,
                ScreenWidth = Width,
                ScreenHeight = Height,
                LogToConsole = false,
            });
            SceneFile.Load(host, Path.Combine(AppContext.BaseDirectory, "Scenes", "loading.scene.json"));
            var launcher = host.Scenes.Find("Launcher")!.GetComponent<AppLauncher>()!;

            // The boot never starts: the dialog is shown as the download step shows it, with a fixed size.
            launcher.Enabled = false;
            SynchronizationContext.SetSynchronizationContext(host.MainThread);

            SceneRenderer renderer;
            try
            {
                renderer = new SceneRenderer();
            }
            catch (Exception e) when (e is FontUnavailableException or FileNotFoundException)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }

            using (renderer)
            using (var runner = new HeadlessRunner(host, Width, Height, renderer))
            {
                Call(launcher, "FindScreenObjects");
                Call(launcher, "SetCanvasScaler");
                runner.StepFrames(2, FrameSeconds);
                launcher.UpdateStateTips(LocalLanInstance.GetTextDesc(4), 0.05f);
                Call(launcher, "ShowDownLoadRes", "19.7");
                runner.WritePng(args[1]);
            }

            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Call(AppLauncher launcher, string method, params object[] args) =>
        (typeof(AppLauncher).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(nameof(AppLauncher), method)).Invoke(launcher, args);
}
