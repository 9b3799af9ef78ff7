using System.Reflection;
using AOT.Launch;
using Engine.HotUpdate;
using Engine.Packages;
using Engine.Packages.Assets;
using Engine.Scenes;
using Engine.Tasks;

namespace BuiltIn.Launch;

// The hand-over to the game: the AOT metadata images and the hot-update assembly from the package (or the assembly
// already loaded), then the one call of the game's entry point. The assembly bytes come only from the package, whose
// manager verified the signed manifest and every file's size and hash before the file was used, or from the files
// shipped with the app.
public partial class AppLauncher
{
    private const string HotEntryAssemblyName = "GameHotEntry";
    private const string HotEntryTypeName = "HotLauncher.GameHotEntry";
    private const string HotEntryMethodName = "Start";
    private const string HotEntryStartText = "start hot game entry";
    private const int HotEntryStartNumber = 0;

    private static Assembly? _hotUpdateAss;

    // Started by the last step of every boot path and never awaited; an exception ends it and goes to the main-thread
    // context, which logs it. Steps 1 to 3 run without a wait between them, so a second call always finds Enter_Game.
    private async void StartGame()
    {
        if (mLauncherState == LauncherState.Enter_Game)
        {
            return;
        }

        if (SceneObject.Exists(mEventSystemGo))
        {
            mEventSystemGo!.SetActive(false);
        }

        mLauncherState = LauncherState.Enter_Game;
        UserLaunchTrace.Ins.OnReachLoginViewUI();

        if (m_ResourceLoadMode is ResourceLoadMode.PackageOffline or ResourceLoadMode.PackageWeb or ResourceLoadMode.PackageHost)
        {
            UpdateStateTips(LocalLanInstance.GetTextDesc(1), 0);
            await LoadMetaAssetData();
            await CheckGameEntryByPackage();
            LoadDllBytes();
            UpdateStateTips(LocalLanInstance.GetTextDesc(2), 0);
        }
        else
        {
            await CheckGameEntryByEditor();
            LoadDllBytes();
        }
    }

    private void LoadDllBytes()
    {
        if (_hotUpdateAss is null)
        {
            return;
        }

        var entryType = HotAssemblies.FindType(_hotUpdateAss, HotEntryTypeName)
            ?? throw new TypeLoadException($"The assembly '{_hotUpdateAss.GetName().Name}' has no type '{HotEntryTypeName}'.");
        var start = HotAssemblies.BindStaticEntry(entryType, HotEntryMethodName);
        start(HotEntryStartText, HotEntryStartNumber);
    }

    private async Task<bool> CheckGameEntryByPackage()
    {
        var location = GlobalConfig.mPackageHotDllPath + HotEntryAssemblyName;
        var package = PackageManager.TryGetPackage(GlobalConfig.m_PackageName)
            ?? throw new InvalidOperationException($"There is no package named '{GlobalConfig.m_PackageName}' to load the game entry from.");
        var assetInfo = package.GetAssetInfo(location);
        if (assetInfo is null || assetInfo.IsInvalid)
        {
            Host.Log.Info("The game entry's asset info is null>>>>>>>>>>" + location);
        }

        var handle = package.LoadAssetSync(assetInfo);
        await GameTask.RunRoutine(this, handle);
        var textAsset = handle.GetAssetObject<TextAsset>()
            ?? throw new InvalidOperationException($"The package '{GlobalConfig.m_PackageName}' has no text asset at '{location}': {handle.Error}");
        if (textAsset.Bytes is not { Length: > 0 } bytes)
        {
            return false;
        }

        _hotUpdateAss = HotAssemblies.Load(bytes);
        return true;
    }

    private Task<bool> CheckGameEntryByEditor()
    {
        foreach (var assembly in HotAssemblies.LoadedAssemblies())
        {
            if (assembly.GetName().Name == HotEntryAssemblyName)
            {
                _hotUpdateAss = assembly;
                return Task.FromResult(true);
            }
        }

        throw new InvalidOperationException($"No loaded assembly is named '{HotEntryAssemblyName}'.");
    }

    // The AOT assemblies whose metadata the game's build needs, by simple name, in the order they are registered.
    private static List<string> GetMateFileNames() =>
    [
        "System.Private.CoreLib",
        "System.Runtime",
        "System.Linq",
        "Engine.Tasks",
        "Microsoft.Data.Sqlite",
        "Engine",
        "Framework",
        "BuiltIn",
        "System.Numerics.Vectors",
        "System.Text.Json",
        "Engine.Bridge",
    ];

    private static async Task LoadMetaAssetData()
    {
        var names = GetMateFileNames();
        const MetadataImageMode mode = MetadataImageMode.Superset;
        foreach (var name in names)
        {
            var bytes = await LoadMateBytesAsync(GlobalConfig.mPackageAOTMetaPath, name);
            if (bytes is not null)
            {
                // A refused image is passed over: the game runs without it.
                _ = MetadataImages.LoadForAotAssembly(bytes, mode);
            }
        }
    }

    private static async Task<byte[]?> LoadMateBytesAsync(string basePath, string dllName)
    {
        if ((int)GlobalConfig.m_ResourceLoadMode <= 3)
        {
            return await ReadBytesFromPackage(basePath, dllName);
        }

        return await ReadBytesWithEditor(dllName);
    }

    private static async Task<byte[]> ReadBytesFromPackage(string BasePath, string metaAOTDllName)
    {
        var location = BasePath + metaAOTDllName;
        var package = PackageManager.TryGetPackage(GlobalConfig.m_PackageName)
            ?? throw new InvalidOperationException($"There is no package named '{GlobalConfig.m_PackageName}' to read '{location}' from.");
        var handle = package.LoadAssetSync<TextAsset>(location);
        await GameTask.RunRoutine(GlobalConfig.mLaunchScripts!, handle);
        var textAsset = handle.GetAssetObject<TextAsset>()
            ?? throw new InvalidOperationException($"The package '{GlobalConfig.m_PackageName}' has no text asset at '{location}': {handle.Error}");
        return textAsset.Bytes;
    }

    private static async Task<byte[]?> ReadBytesWithEditor(string dllName)
    {
        var path = PathConstants.StreamingAssetsPath + "/" + dllName + ".bytes";
        if (!File.Exists(path))
        {
            return null;
        }

        return await File.ReadAllBytesAsync(path);
    }
}
