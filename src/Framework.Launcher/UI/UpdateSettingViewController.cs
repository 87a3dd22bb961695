using Engine.Core;
using Framework.Launcher.Services;
using Engine.IO;
using Engine.UI;
using Framework.Launcher.Platform;

namespace Framework.Launcher.UI;

/// <summary>Where the developer update-settings view sends the update.</summary>
public enum UpdateMode { DEV_TEST = 0, OFFICIAL_TEST = 1, OFFICIAL = 2, SKIP_UPDATE = 3 }

/// <summary>The developer update-settings view: four update modes and a button that clears the downloads and restarts.</summary>
public sealed class UpdateSettingViewController : MonoBehaviour
{
    /// <summary>The run's open view (held from the template that made it).</summary>
    static Singleton<UpdateSettingViewController> Views => HostServices.Current.One<UpdateSettingViewController>();

    static UpdateSettingViewController? _instance { get => Views.Find(); set => Views.Hold(value); }
    Action<UpdateMode>? _okHandler;
    Action? _clearDownloads;
    public UIButton button1 = null!, button2 = null!, button3 = null!, button4 = null!, button5 = null!;

    public static UpdateSettingViewController? Instance => _instance ? _instance : null;

    /// <summary>Opens the view; <paramref name="clearDownloads"/> deletes the downloaded bundles and assemblies (the
    /// updater's clean-ups) when the player asks to clear them before the restart.</summary>
    public static void OpenView(Action<UpdateMode>? okHandler, Action? clearDownloads = null)
    {
        if (Instance) return;
        var template = Resources.Load<GameObject>(LauncherTemplates.UpdateSettingView)
                       ?? throw new InvalidOperationException("the update-settings template is missing");
        var go = Instantiate(template, UICamera.currentCamera?.transform);
        _instance = go.AddComponent<UpdateSettingViewController>();
        _instance._okHandler = okHandler;
        _instance._clearDownloads = clearDownloads;
        _instance.Bind();
        ModalView.StayOnTop(go);
    }

    protected override void LateUpdate() => ModalView.StayOnTop(gameObject);

    public static void CloseView()
    {
        if (!Instance) return;
        var go = _instance!.gameObject;
        _instance = null;
        DestroyImmediate(go);
    }

    void Bind()
    {
        UIButton B(string n) => transform.Find(n)?.gameObject.GetComponent<UIButton>()
                                ?? throw new InvalidOperationException($"the update-settings view has no button \"{n}\"");
        button1 = B("Button1"); button2 = B("Button2"); button3 = B("Button3"); button4 = B("Button4"); button5 = B("Button5");
        button1.onClick.Add(() => Choose(UpdateMode.DEV_TEST));
        button2.onClick.Add(() => Choose(UpdateMode.OFFICIAL_TEST));
        button3.onClick.Add(() => Choose(UpdateMode.OFFICIAL));
        button5.onClick.Add(() => Choose(UpdateMode.SKIP_UPDATE));
        button4.onClick.Add(ClearDownloadsAndRestart);
    }

    void Choose(UpdateMode mode)
    {
        var handler = _okHandler;
        CloseView();
        handler?.Invoke(mode);
    }

    /// <summary>Clears the downloaded bundles and assemblies and restarts; where no device bridge restarts the
    /// client (the desktop builds) it relaunches the process, or tells the player to start it again.</summary>
    void ClearDownloadsAndRestart()
    {
        _clearDownloads?.Invoke();
        PlatformAPI.RestartGame();
        if (Application.platform != RuntimePlatform.Android && !ApplicationRestart.TryRelaunch())
            BuiltInDialogueViewController.OpenView("已清除下載內容，請重新啟動遊戲");
    }

    protected override void OnDestroy()
    {
        HostServices.CurrentOrNull?.One<UpdateSettingViewController>().Release(this);
    }
}

/// <summary>Places a logo widget once when it starts: mode 0 centred above the middle, mode 1 at the top-left corner.</summary>
public sealed class LogoAutoLocation : MonoBehaviour
{
    protected override void Start()
    {
        var w = gameObject.GetComponent<UIWidget>();
        if (w == null) return;
        switch (LocationMode)
        {
            case 0:
                w.pivot = UIWidget.Pivot.Center;
                transform.localPosition = new System.Numerics.Vector3(0, 120, 0);
                break;
            case 1:
                float a = UIRoot.GetPixelSizeAdjustment(gameObject);
                int hw = Screen.width / 2, hh = Screen.height / 2;
                w.pivot = UIWidget.Pivot.TopLeft;
                transform.localPosition = new System.Numerics.Vector3(a * -hw + 10, a * hh - 10, 0);
                break;
        }
    }

    static Mode S => HostServices.Current.Get<Mode>();

    public static int LocationMode { get => S.LocationMode; set => S.LocationMode = value; }

    /// <summary>Where a run places the logo (0 centred, 1 top left); the run's composition makes it.</summary>
    public sealed class Mode
    {
        public int LocationMode = 0;
    }
}
