using System.Globalization;
using System.Numerics;
using AOT.Launch;
using BuiltIn.Configuration;
using Engine;
using Engine.Scenes;
using Engine.Tasks;

namespace BuiltIn.Launch;

// The visible side of the launcher: the screen objects, the logo, the tips line, the progress bar and its ship
// marker, the loading dots, the canvas fit and the one dialog (forced update or download consent).
public partial class AppLauncher
{
    private const float DefaultScreenAspectRatio = 16f / 9f;
    private const int DesignBgWidth = 1200;
    private const int DesignBgHeight = 1920;
    private const string StorePagePath = "/store/apps/details?id=com.orrinworks.tidewell";

    /// <summary>The loading canvas's scaler, set in the loading scene.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>The full-screen background, set in the loading scene; may be unset.</summary>
    public RawImage? loadingBgTex;

    private SceneObject? _enLogoGo;
    private SceneObject? _jpLogoGo;
    private Button? btnSupport;
    private SceneObject? mEventSystemGo;
    private Text? mTips;
    private Text? mVersionText;
    private Text? mLoadingText1;
    private Text? mLoadingText;
    private FilledImage? progressImg;
    private Transform? shipImgTrans;
    private float progressImgWidth = 678;
    private string[] LoadingPointStr = ["...", "", ".", ".."];
    private int LoadingTextIndex;
    private SceneObject? Dialog;
    private Text? mDialogTitleText;
    private Text? mDialogContentText;
    private Text? mDialogConfirmText;
    private Button? dialogClose;
    private Button? dialogConfirm;
    private Action? m_OnClickClose;
    private Action? m_OnClickConfirm;
    private string googlePlayUrl = "https://" + LauncherSettings.StoreHost + StorePagePath;
    private bool agreeToDownLoadRes;

    /// <summary>Sets the tips line and offers <paramref name="value"/> to the progress bar, which only rises.</summary>
    public void UpdateStateTips(string stateTips, float value)
    {
        if (Component.Exists(mTips))
        {
            mTips!.Content = stateTips;
        }

        UpdateProgressImg(value);
    }

    /// <summary>Shows the game-start percentage of <paramref name="value"/> (0 to 1) in the tips and on the bar.</summary>
    public void UpdateLoadResourcesProgress(float value)
    {
        if (Component.Exists(mTips))
        {
            mTips!.Content = string.Format(CultureInfo.InvariantCulture, LocalLanInstance.GetTextDesc(7), (int)(value * 100));
        }

        UpdateProgressImg(value);
    }

    /// <summary>Raises the bar to <paramref name="value"/> (0 to 1) and moves the ship marker along it; a lower value changes nothing.</summary>
    public void UpdateProgressImg(float value)
    {
        if (Component.Exists(progressImg))
        {
            if (progressImg!.FillAmount >= value)
            {
                return;
            }

            progressImg.FillAmount = value;
        }

        // A scene without the marker simply has none to show.
        if (value > 0 && Component.Exists(shipImgTrans) && !shipImgTrans!.Owner.ActiveSelf)
        {
            shipImgTrans.Owner.SetActive(true);
        }

        if (Component.Exists(shipImgTrans))
        {
            var position = shipImgTrans!.LocalPosition;
            var x = (progressImgWidth * value) - (progressImgWidth * 0.5f);
            shipImgTrans.LocalPosition = new Vector3(x, position.Y, position.Z);
        }
    }

    private void OnCreate()
    {
        _enLogoGo = Owner.Find("Loading/bg/Icon");
        _jpLogoGo = Owner.Find("Loading/bg/Icon_jp");
        var lanType = LocalLanInstance.GetLanType();
        RequiredObject(_enLogoGo, "Loading/bg/Icon").SetActive(lanType == LanType.En);
        RequiredObject(_jpLogoGo, "Loading/bg/Icon_jp").SetActive(lanType == LanType.Jp);
        btnSupport = RequiredObject(Owner.Find("Loading/btnSupport"), "Loading/btnSupport").GetComponent<Button>();
        if (Component.Exists(btnSupport))
        {
            btnSupport!.Owner.SetActive(false);
        }
    }

    // A step of the start-up, before the first frame: finds the screen objects in this order and sets their first state.
    private void FindScreenObjects()
    {
        mEventSystemGo = Owner.Find("EventSystem");
        RequiredObject(mEventSystemGo, "EventSystem").SetActive(true);

        if (Owner.Find("Loading/ProgressBgImage/TipsRoot/tips") is { } tips)
        {
            mTips = tips.GetComponent<Text>();
        }

        if (Owner.Find("Loading/VersionInfo") is { } versionInfo)
        {
            mVersionText = versionInfo.GetComponent<Text>();
        }

        if (Owner.Find("Loading/ProgressBgImage") is { } progressBg)
        {
            mLoadingText1 = RequiredText(progressBg, "LoadingContentText");
            mLoadingText1.Content = LocalLanInstance.GetTextDesc(12);
            mLoadingText = RequiredText(progressBg, "LoadingContentText/point");
            progressImg = RequiredObject(progressBg.Find("Fill"), "Loading/ProgressBgImage/Fill").GetComponent<FilledImage>();
            shipImgTrans = progressBg.Find("ImageShip")?.Transform;
            UpdateProgressImg(0);
            mLoadingText.Content = LoadingPointStr[LoadingTextIndex];
        }

        if (Component.Exists(mVersionText))
        {
            mVersionText!.Owner.SetActive(false);
        }

        Dialog = RequiredObject(Owner.Find("Loading/Dialog"), "Loading/Dialog");
        mDialogTitleText = RequiredObject(Dialog.Find("Kuang/title"), "Loading/Dialog/Kuang/title").GetComponent<Text>();
        mDialogContentText = RequiredObject(Dialog.Find("Kuang/content"), "Loading/Dialog/Kuang/content").GetComponent<Text>();
        mDialogConfirmText = RequiredObject(Dialog.Find("Kuang/Confirm/Text"), "Loading/Dialog/Kuang/Confirm/Text").GetComponent<Text>();
        dialogClose = RequiredObject(Dialog.Find("Kuang/Close"), "Loading/Dialog/Kuang/Close").GetComponent<Button>();
        dialogConfirm = RequiredObject(Dialog.Find("Kuang/Confirm"), "Loading/Dialog/Kuang/Confirm").GetComponent<Button>();

        if (Component.Exists(dialogClose))
        {
            dialogClose!.AddListener(OnDialogCloseClick);
        }

        if (Component.Exists(dialogConfirm))
        {
            dialogConfirm!.AddListener(OnDialogConfirmClick);
        }
    }

    // One tick of the loading dots; the repeating timer calls it by name.
    private void LoopSetLoadingText()
    {
        LoadingTextIndex++;
        if (LoadingTextIndex >= LoadingPointStr.Length)
        {
            LoadingTextIndex = 0;
        }

        if (Component.Exists(mLoadingText))
        {
            mLoadingText!.Content = LoadingPointStr[LoadingTextIndex];
        }
    }

    // Wide screens match the reference height, 9:16 and taller ones the width; on the next frame, once the canvas has
    // its size, the background grows to cover a canvas larger than the design size, keeping its shape.
    private async void SetCanvasScaler()
    {
        var ratio = (float)Host.Platform.ScreenHeight / (float)Host.Platform.ScreenWidth / DefaultScreenAspectRatio;
        canvasScaler!.MatchWidthOrHeight = ratio < 1 ? 1 : 0;

        await GameTask.NextFrame();

        var size = canvasScaler.Owner.Transform is RectTransform rect ? rect.Size : Vector2.Zero;
        if (size.Y > DesignBgHeight || size.X > DesignBgWidth)
        {
            var k = size.Y / DesignBgHeight;
            if (size.X / DesignBgWidth > k)
            {
                k = size.X / DesignBgWidth;
            }

            if (Component.Exists(loadingBgTex) && loadingBgTex!.Owner.Transform is RectTransform bg)
            {
                bg.Size = new Vector2(DesignBgWidth * k, DesignBgHeight * k);
            }
        }
    }

    private void ShowUpdateGame()
    {
        m_OnClickClose = Host.Platform.Quit;
        SetDialogTexts(LocalLanInstance.GetTextDesc(8), LocalLanInstance.GetTextDesc(11), LocalLanInstance.GetTextDesc(10));
        m_OnClickConfirm = ToaAppStore;
        Dialog!.SetActive(true);
    }

    private void ToaAppStore() => Host.Platform.OpenUrl(googlePlayUrl);

    private void ShowDownLoadRes(string size)
    {
        m_OnClickClose = Host.Platform.Quit;
        SetDialogTexts(
            LocalLanInstance.GetTextDesc(8),
            string.Format(CultureInfo.InvariantCulture, LocalLanInstance.GetTextDesc(9), size),
            LocalLanInstance.GetTextDesc(10));
        m_OnClickConfirm = () => agreeToDownLoadRes = true;
        Dialog!.SetActive(true);
    }

    private void OnDialogCloseClick()
    {
        Dialog!.SetActive(false);
        Host.Log.Error("OnDialogCloseClick");
        m_OnClickClose?.Invoke();
    }

    private void OnDialogConfirmClick()
    {
        Dialog!.SetActive(false);
        Host.Log.Error("OnDialogConfirmClick");
        m_OnClickConfirm?.Invoke();
    }

    private void SetDialogTexts(string title, string content, string confirm)
    {
        if (Component.Exists(mDialogTitleText))
        {
            mDialogTitleText!.Content = title;
        }

        if (Component.Exists(mDialogContentText))
        {
            mDialogContentText!.Content = content;
        }

        if (Component.Exists(mDialogConfirmText))
        {
            mDialogConfirmText!.Content = confirm;
        }
    }

    private static SceneObject RequiredObject(SceneObject? obj, string path) =>
        obj ?? throw new InvalidOperationException($"The loading scene has no object at '{path}' under the launcher.");

    private static Text RequiredText(SceneObject progressBg, string path) =>
        RequiredObject(progressBg.Find(path), "Loading/ProgressBgImage/" + path).GetComponent<Text>()
            ?? throw new InvalidOperationException($"The loading scene's object 'Loading/ProgressBgImage/{path}' has no text.");
}
