namespace BuiltIn.Launch;

// PROVISIONAL, local only: replaced by the hand-over of the loading branch.
public partial class AppLauncher
{
    private void StartGame()
    {
        if (mLauncherState == LauncherState.Enter_Game)
        {
            return;
        }

        if (Engine.Scenes.SceneObject.Exists(mEventSystemGo))
        {
            mEventSystemGo!.SetActive(false);
        }

        mLauncherState = LauncherState.Enter_Game;
        UserLaunchTrace.Ins.OnReachLoginViewUI();
    }

    private static List<string> GetMateFileNames() => [];
}
