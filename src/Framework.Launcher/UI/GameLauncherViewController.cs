/*
 * Drives the launcher's loading screen from the creation of its object to the release of its
 * textures. OpenView instantiates the template, holds the result for the run and calls SetUp,
 * which resolves the widgets through GameLauncherView.Find and wires the buttons; the instance
 * methods rely on that having run. Update progress arrives through IUpdateProgress, whose calls
 * end in ShowPanel or ResetTipsObj, so at most one update panel is visible. A panel's action waits
 * in the shared callback field until an OK button is clicked. CloseView and OnDestroy both go
 * through ReleaseTextures.
 */
using Engine.Core;
using Framework.Launcher.Services;
using Engine.IO;
using Engine.UI;
using Framework.Launcher.Assets;
using LuaRuntime;

namespace Framework.Launcher.UI;

/// <summary>The loading view's widgets, found by child path.</summary>
public sealed class GameLauncherView
{
    public UITexture LogoTexture_UITexture = null!, InitBgTexture_UITexture = null!;
    public UILabel tipsLbl = null!, VersionLabel_UILabel = null!;
    /// <summary>
    /// Field names and child names cross here: DownloadObj is the child "UpdateTip", UpdateTipObj
    /// is "UpdateAll" and UpdateInfoObj is "UpdateRes". Check the paths in Find before renaming
    /// either side.
    /// </summary>
    public GameObject DownloadObj = null!, UpdateTipObj = null!, UpdateInfoObj = null!, UpdateSlider = null!;
    public UIButton UpdateTip_OkBtn = null!, UpdateAll_OkBtn = null!, UpdateRes_CloseBtn = null!, UpdateRes_OkBtn = null!;
    public UILabel UpdateRes_CurVersion = null!, UpdateRes_TargetVersion = null!, UpdateRes_OkLabel = null!;
    /// <summary>
    /// The attribute carries the spelling "TotleSize", which the child path in Find uses too; the
    /// C# name differs from both.
    /// </summary>
    [LuaName("UpdateRes_TotleSize")]
    public UILabel UpdateRes_TotalSize = null!;
    public UISlider UpdateSlider_Slider = null!;
    public UILabel UpdateSlider_NetType = null!, UpdateSlider_CurVersion = null!, UpdateSlider_UpdatePro = null!, UpdateSlider_Proportion = null!;

    /// <summary>
    /// Resolves everything up front and throws with the path when a child or component is missing,
    /// so a changed template fails on opening and not later at some null widget.
    /// </summary>
    internal static GameLauncherView Find(Transform root)
    {
        T C<T>(string path) where T : class => root.Find(path)?.gameObject.GetComponent<T>()
                                                ?? throw new InvalidOperationException($"the loading view has no {typeof(T).Name} at \"{path}\"");
        GameObject G(string path) => root.Find(path)?.gameObject ?? throw new InvalidOperationException($"the loading view has no \"{path}\"");
        return new GameLauncherView
        {
            LogoTexture_UITexture = C<UITexture>("LogoTexture"),
            InitBgTexture_UITexture = C<UITexture>("InitBgTexture"),
            tipsLbl = C<UILabel>("tipsLbl"),
            VersionLabel_UILabel = C<UILabel>("RightAnchor/VersionLabel"),
            DownloadObj = G("UpdateTip"),
            UpdateTip_OkBtn = C<UIButton>("UpdateTip/OkBtn"),
            UpdateTipObj = G("UpdateAll"),
            UpdateAll_OkBtn = C<UIButton>("UpdateAll/OkBtn"),
            UpdateInfoObj = G("UpdateRes"),
            UpdateRes_CloseBtn = C<UIButton>("UpdateRes/CloseBtn"),
            UpdateRes_CurVersion = C<UILabel>("UpdateRes/CurVersion"),
            UpdateRes_TargetVersion = C<UILabel>("UpdateRes/TargetVersion"),
            UpdateRes_TotalSize = C<UILabel>("UpdateRes/TotleSize"),
            UpdateRes_OkBtn = C<UIButton>("UpdateRes/OkBtn"),
            UpdateRes_OkLabel = C<UILabel>("UpdateRes/OkBtn/Label"),
            UpdateSlider = G("UpdateSlider"),
            UpdateSlider_Slider = C<UISlider>("UpdateSlider/Slider"),
            UpdateSlider_NetType = C<UILabel>("UpdateSlider/NetType"),
            UpdateSlider_CurVersion = C<UILabel>("UpdateSlider/CurVersion"),
            UpdateSlider_UpdatePro = C<UILabel>("UpdateSlider/UpdatePro"),
            UpdateSlider_Proportion = C<UILabel>("UpdateSlider/Proportion"),
        };
    }
}

/// <summary>The loading view: background, logo, tip line, version label and the update panels.</summary>
public sealed class GameLauncherViewController : MonoBehaviour, Update.IUpdateProgress
{
    /// <summary>The run's open view (held from the template that made it).</summary>
    static Singleton<GameLauncherViewController> Views => HostServices.Current.One<GameLauncherViewController>();

    static GameLauncherViewController? instance { get => Views.Find(); set => Views.Hold(value); }
    public GameLauncherView view = null!;
    /// <summary>
    /// The action of the panel shown last. ShowPanel overwrites it, with null too, while
    /// ResetTipsObj leaves it in place.
    /// </summary>
    public Action? callback;

    public static GameLauncherViewController? Instance => instance ? instance : null;

    public static GameLauncherViewController OpenView(string version)
    {
        // With a view already open, that view is returned as it stands and the version argument is
        // ignored.
        if (Instance) return instance!;
        var template = Resources.Load<GameObject>(LauncherTemplates.GameLauncherView)
                       ?? throw new InvalidOperationException("the loading view template is missing");
        var go = Instantiate(template, UICamera.currentCamera?.transform);
        // A template that already carries the controller keeps it; adding another would give the
        // object two.
        instance = go.GetComponent<GameLauncherViewController>() ?? go.AddComponent<GameLauncherViewController>();
        instance.SetUp(version);
        return instance;
    }

    public static void CloseView()
    {
        if (!Instance) return;
        var go = instance!.gameObject;
        // Textures go while the widgets still exist, and the holder is emptied before the object
        // is destroyed. OnDestroy may then repeat the release without effect, since the textures
        // are already null.
        instance.ReleaseTextures();
        instance = null;
        DestroyImmediate(go);
    }

    /// <summary>Shows a text on the tip line; an empty or missing text hides it. Nothing without an open view.</summary>
    public static void ShowTips(string? tips)
    {
        if (!Instance) return;
        var label = instance!.view.tipsLbl;
        if (string.IsNullOrEmpty(tips)) { label.gameObject.SetActive(false); return; }
        label.text = tips;
        label.gameObject.SetActive(true);
    }

    void SetUp(string version)
    {
        view = GameLauncherView.Find(transform);
        view.tipsLbl.gameObject.SetActive(false);
        view.VersionLabel_UILabel.text = version ?? "";
        view.UpdateRes_OkLabel.text = "立刻更新";
        // The three OK buttons share one listener that reads callback at click time, so it serves
        // whichever panel is showing. The action runs first and the panels are hidden after it.
        foreach (var b in new[] { view.UpdateTip_OkBtn, view.UpdateAll_OkBtn, view.UpdateRes_OkBtn })
            b.onClick.Add(() => { callback?.Invoke(); ResetTipsObj(); });
        view.UpdateRes_CloseBtn.onClick.Add(CloseView);
        ResetTipsObj();
    }

    public void ShowLoadingBg()
    {
        // The previous background is destroyed before its replacement is loaded, so repeated calls
        // don't pile up textures.
        ReleaseTexture(view.InitBgTexture_UITexture);
        view.InitBgTexture_UITexture.mainTexture = AssetManager.LoadStreamingAssetsTexture("Textures/loginBG");
    }

    /// <summary>
    /// Hides the panels and the close button only; the tip line and version label that ShowPanel
    /// hid stay hidden.
    /// </summary>
    public void ResetTipsObj()
    {
        view.DownloadObj.SetActive(false);
        view.UpdateTipObj.SetActive(false);
        view.UpdateInfoObj.SetActive(false);
        view.UpdateSlider.SetActive(false);
        view.UpdateRes_CloseBtn.gameObject.SetActive(false);
    }

    /// <summary>Shows one update panel (hiding the others, the tip line and the version label) and keeps its action.</summary>
    void ShowPanel(GameObject panel, Action? cb)
    {
        foreach (var p in new[] { view.DownloadObj, view.UpdateTipObj, view.UpdateInfoObj, view.UpdateSlider }) p.SetActive(p == panel);
        view.tipsLbl.gameObject.SetActive(false);
        view.VersionLabel_UILabel.gameObject.SetActive(false);
        callback = cb;
    }

    public void ShowDownloadTip(Action? cb) => ShowPanel(view.DownloadObj, cb);
    public void ShowUpdateTip(Action? cb) => ShowPanel(view.UpdateTipObj, cb);

    /// <summary>
    /// Blanks both version labels and shows just the size. The size is inserted as given, so the
    /// caller's string must include its unit.
    /// </summary>
    public void ShowUpdateInfo(Action? cb, string totalSize)
    {
        ShowPanel(view.UpdateInfoObj, cb);
        view.UpdateRes_CurVersion.text = "";
        view.UpdateRes_TargetVersion.text = "";
        view.UpdateRes_TotalSize.text = string.Format("需要更新 {0}游戏内容", totalSize);
    }

    /// <summary>
    /// Passes no action, so a progress report also drops the one kept by an earlier AskConsent.
    /// </summary>
    void Update.IUpdateProgress.ShowProgress(int percent, string text) => ShowUpdateSlider(null, percent, text);
    void Update.IUpdateProgress.HideProgress() => ResetTipsObj();
    void Update.IUpdateProgress.AskConsent(string size, Action agreed) => ShowUpdateInfo(agreed, size);

    public void ShowUpdateSlider(Action? cb, float progress, string proportion)
    {
        ShowPanel(view.UpdateSlider, cb);
        // Progress counts in percent and the slider in fractions: 45 becomes 0.45.
        view.UpdateSlider_Slider.value = progress * 0.01f;
        view.UpdateSlider_NetType.text = string.Format("正在使用{0}网络", Platform.PlatformAPI.getNetworkType());
        view.UpdateSlider_CurVersion.text = "";
        // A negative progress signals completion to the texts: both then read 100% and the
        // proportion argument is ignored.
        bool done = progress < 0;
        view.UpdateSlider_UpdatePro.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "更新进度{0}%", done ? 100 : progress);
        view.UpdateSlider_Proportion.text = done ? "100%" : proportion;
    }

    /// <summary>Moves the open view's panel under another object at local position zero.</summary>
    public static void ChangeParentLayer(GameObject? parentGO)
    {
        // A view without a UIPanel on its own object is left where it is.
        if (parentGO == null || !Instance || instance!.GetComponent<UIPanel>() == null) return;
        instance.transform.SetParent(parentGO.transform, false);
        instance.transform.localPosition = System.Numerics.Vector3.Zero;
    }

    public void ShowVersion() => view.VersionLabel_UILabel.text = "";
    public void ShowSplash() { }

    static void ReleaseTexture(UITexture t)
    {
        // Destroys the texture itself, not just the reference, so a texture shown here must not be
        // shared with other widgets.
        if (t.mainTexture) Destroy(t.mainTexture);
        t.mainTexture = null;
    }

    void ReleaseTextures()
    {
        // The view is still null if the object is destroyed before SetUp has found the widgets.
        if (view == null) return;
        ReleaseTexture(view.InitBgTexture_UITexture);
        ReleaseTexture(view.LogoTexture_UITexture);
    }

    protected override void OnDestroy()
    {
        ReleaseTextures();
        // Covers destruction that bypasses CloseView; CurrentOrNull allows for the run's services
        // being gone by then.
        HostServices.CurrentOrNull?.One<GameLauncherViewController>().Release(this);
    }
}
