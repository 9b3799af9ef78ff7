using Engine.Scenes;

namespace BuiltIn.Launch;

/// <summary>The loading scene's root behaviour: the loading screen and the boot chain up to the hand-over.</summary>
/// <remarks>Main thread only. Its operations are spread over the files of this class, one per concern.</remarks>
public partial class AppLauncher : Behaviour
{
    /// <summary>The boot path, set in the loading scene.</summary>
    public ResourceLoadMode m_ResourceLoadMode = ResourceLoadMode.DirectEditor;

    private LauncherState mLauncherState = LauncherState.None;
}
