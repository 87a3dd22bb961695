using Engine.Core;
using Engine.UI;
using Engine.UI.Gallery;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;

namespace Client;

/// <summary>
/// One screen of the client opened on its own with canned state (<c>./run --scene NAME</c>; the visual tests run the
/// same scenes). <see cref="Open"/> builds the screen in a fresh engine scene; <see cref="Ready"/> says, before a
/// frame, that the frame about to be drawn is the one the scene shows (a screenshot takes that frame).
/// </summary>
public sealed record ClientScene(string Name, string Description, Action Open, Func<bool> Ready);

/// <summary>The screens that open on their own, one entry each.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<ClientScene> All { get; } =
    [
        new("Loading", "the loading view at 60 % of a resource update", () => InUiRoot(OpenLoading), Always),
        new("Dialog", "the built-in dialog asking to reconnect, over the loading view", () => InUiRoot(OpenDialog), Always),
        new("UpdateSettings", "the developer update-settings view, over the loading view", () => InUiRoot(OpenUpdateSettings), Always),
        new("Sample", "the sample game's first frame after the launcher's start-up: its module screen under the game root's UIRoot", () => OpenSampleScene("Sample"), SampleStarted),
        new("Modules", "the sample's modules back from the return stack: the town A and its reward dialog s1 over its mask, after the quest board B closed", () => OpenSampleScene("Modules"), QuestBoardClosed),
        new("AccountToolbar", "the account toolbar expanded over the sample, for a logged-in device account", () => OpenSampleScene("AccountToolbar"), AccountReady),
        new("AccountTip", "the account message box with a tip, over the sample and the docked toolbar", () => OpenSampleScene("AccountTip"), AccountReady),
        new("AccountLoading", "the account loading overlay while a request runs, over the sample", () => OpenSampleScene("AccountLoading"), AccountReady),
        new("AccountEntry", "the account login choice, the first screen of a player without saved accounts on the publisher channel, over the sample", () => OpenSampleScene("AccountEntry"), AccountReady),
        new("AccountPhoneLogin", "the account phone login with a typed name and a masked password, over the sample", () => OpenSampleScene("AccountPhoneLogin"), AccountReady),
        new("AccountRegister", "the account registration's phone entry, over the sample", () => OpenSampleScene("AccountRegister"), AccountReady),
        new("AccountRegisterConfirm", "the account registration's confirmation with its code cool-down at 100 seconds, over the sample", () => OpenSampleScene("AccountRegisterConfirm"), AccountReady),
        new("AccountChangePassword", "the account password change of a logged-in phone account: its number masked and locked, over the sample and the toolbar", () => OpenSampleScene("AccountChangePassword"), AccountReady),
        new("AccountUserCenter", "the user centre of a logged-in device account, opened by the toolbar's account button: nickname, UID and its four actions, over the sample", () => OpenSampleScene("AccountUserCenter"), AccountReady),
        new("AccountPayMethod", "the pay-method choice of the publisher's iOS edition: Alipay and WeChat on a framework that offers them, over the sample", () => OpenSampleScene("AccountPayMethod"), AccountReady),
        new("AccountRealName", "the real-name form asked for before a pay on the publisher channel: name, identity card number, cancel and commit, over the sample", () => OpenSampleScene("AccountRealName"), AccountReady),
        new("ConfirmDialog", "the sample's confirmation dialog with its 10-second count-down over the module screens, the frame after it opened", () => OpenSampleScene("ConfirmDialog"), ConfirmDialogOpen),
        new("RequestOverlay", "the sample's request overlay, spinner and input blocker over the module screens, the frame after it showed", () => OpenSampleScene("RequestOverlay"), RequestOverlayShown),
        new("Chat", "the sample's chat line with emoji and short colour codes over its input field, the frame after it showed", () => OpenSampleScene("Chat"), ChatShown),
        new("Map3D", "the sample 3D map 2001 through the sample's scripts: the lightmapped vale under its fog, the hero and its companion standing named, the camera behind the hero",
            () => OpenSampleScene("Map3D"), () => GameObject.Find("Map3DSceneReady") != null),
        new("Toolkit", "the UI toolkit gallery: one of each widget with Chinese and Latin text", OpenToolkit, Always),
        new("GridMapAuthoring", "the map authoring tools on a sample 12 x 8 grid: cells in their values' colours, marker cubes on the cells of value 1, two buildings under a test object and its walk/fly button",
            OpenGridMapAuthoring, () => GameObject.Find("_Cubes")?.transform.childCount > 0),
        new("SmallWidgets", "the small widgets on plain boxes: a spread two-character caption, a vertical tab, a price button, the slider switch (a click toggles it) and a grid of five fixed cells filled for three",
            () => InUiRoot(() => SmallWidgetsScene.Build(GameObject.Find("UI Root")!.transform)), Always),
        new("FollowTarget", "a name plate over a hero in the world and three page dots, the first current: a click moves the hero, a click on a dot makes its page current",
            () => InUiRoot(() => FollowTargetScene.Build(GameObject.Find("UI Root")!.transform)), Always),
        new("EffectQueue", "an effect between two screens: a ring of glowing quads over window A, clipped to A's panel, under window B",
            () => InUiRoot(() => EffectQueueScene.Build(GameObject.Find("UI Root")!.transform)), Always),
        new("OpeningMovie", "the opening movie one second in: the packaged clip's frames full screen on black (any key or click ends it)",
            OpenOpeningMovie, () => Time.frameCount >= 60),
        new("InputDialog", "the input dialog asking for a new role name, its hint in the field and a 30-second count-down on Cancel, over the sample", () => OpenSampleScene("InputDialog"),
            LabelShows("WindowInputPrefab/ContentFrame/TitleLabel", "更改名字")),
        new("OptSaveDialog", "the option-save dialog with its toggle and a 15-second count-down, over the sample", () => OpenSampleScene("OptSaveDialog"),
            LabelShows("WindowOptSavePrefab/ContentFrame/TitleLabel", "组队邀请")),
        new("RewardDialog", "the reward dialog with three reward items under its tip, over the sample", () => OpenSampleScene("RewardDialog"),
            LabelShows("WindowWithRewardPrefab/ContentFrame/CntrTitle/TitleLabel", "委托完成")),
        new("QueueDialog", "the login queue dialog: the server, the place in its queue and the expected wait, over the sample", () => OpenSampleScene("QueueDialog"),
            LabelShows("QueueWindowPrefab/Bg/ServerNameBg/ServerName", "晨风一区 · 火爆")),
        new("DivorceDialog", "the divorce dialog with its 30-second close cool-down, over the sample", () => OpenSampleScene("DivorceDialog"),
            LabelShows("DivorceWindowPrefab/ContentFrame/TitleLabel", "解除婚姻")),
        new("MarryDialog", "the marriage dialog's proposal, opened by its module name, over the sample", () => OpenSampleScene("MarryDialog"),
            () => GameObject.Find(ModuleRoot + "MarryWindowPrefab") != null),
        new("NumberDialog", "the number confirmation with its four-digit code and an empty field, over the sample", () => OpenSampleScene("NumberDialog"),
            LabelShows("NumberConfirmView/ContentBg/titleLbl", "出售确认")),
        new("SellDialog", "the sell confirmation, opened by its module name, over the sample", () => OpenSampleScene("SellDialog"),
            () => GameObject.Find(ModuleRoot + "SellConfirmView") != null),
        new("World3D", "a world in perspective: a lightmapped checkered ground, boxes fading into the fog, a glass pane and a marker sprite, and a map camera looking down at the bottom right",
            () => { SceneManager.RegisterScene("World3D", World3DScene.Build); SceneManager.LoadScene("World3D"); }, Always),
    ];

    /// <summary>The scene of that name (any letter case), or none.</summary>
    public static ClientScene? Find(string name) =>
        All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public static string Names => string.Join(", ", All.Select(s => s.Name));

    static bool Always() => true;

    /// <summary>The launcher's UI root with its event camera (as the launcher scene builds it, without the launcher),
    /// then the scene's views.</summary>
    static void InUiRoot(Action open)
    {
        LauncherTemplates.Register();
        SceneManager.RegisterScene("Scene", () =>
        {
            var uiRoot = new GameObject("UI Root");
            uiRoot.AddComponent<UIRoot>();
            var camera = new GameObject("Camera");
            camera.transform.SetParent(uiRoot.transform, false);
            camera.AddComponent<UICamera>();
            open();
        });
        SceneManager.LoadScene("Scene");
    }

    static GameLauncherViewController LoadingView()
    {
        var view = GameLauncherViewController.OpenView("1.5.6.1");
        view.ShowLoadingBg();
        return view;
    }

    static void OpenLoading() => LoadingView().ShowUpdateSlider(null, 60, "6 MB/10 MB");

    static void OpenDialog()
    {
        LoadingView();
        BuiltInDialogueViewController.OpenView("網路異常，請檢查網路後重新連接", null, () => { }, UIWidget.Pivot.Center, "重新連接", "退出遊戲");
    }

    static void OpenUpdateSettings()
    {
        LoadingView();
        UpdateSettingViewController.OpenView(null);
    }

    /// <summary>The toolkit gallery in a scene of its own, with its atlas from the built content.</summary>
    static void OpenToolkit()
    {
        SceneManager.RegisterScene("Toolkit", () => ToolkitGallery.Build(Application.dataPath));
        SceneManager.LoadScene("Toolkit");
    }

    /// <summary>The map authoring scene, a component of the game assembly.</summary>
    static void OpenGridMapAuthoring() => OpenGameComponent("GridMapAuthoring", "GridMapAuthoringScene");

    /// <summary>The opening movie as the scripts start it (a game component on its own object).</summary>
    static void OpenOpeningMovie() => OpenGameComponent("OpeningMovie", "OpeningMovieScene");

    /// <summary>A scene of one object with a component of the game assembly that builds the rest.</summary>
    static void OpenGameComponent(string scene, string component)
    {
        SceneManager.RegisterScene(scene, () =>
        {
            if (GameAssemblyLoader.EnsureLoaded(out var error) == null) throw new InvalidOperationException(error);
            if (new GameObject(scene).AddComponent(component) == null)
                throw new InvalidOperationException("the game assembly has no " + component);
        });
        SceneManager.LoadScene(scene);
    }

    /// <summary>The whole start-up on the packaged content, as a plain run makes it, up to the sample script's first frame.</summary>
    static void OpenSample()
    {
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
    }

    /// <summary>The sample's start-up for a scene: the scripts learn its name (SAMPLE_SCENE), so the account module
    /// shows the account root with the scene's canned state, the dialogs module opens the scene's dialog, and the
    /// login road, which has no server in a scene, keeps its failure to the console.</summary>
    static void OpenSampleScene(string scene)
    {
        // The scripts read the process environment through the C library, which .NET's own setter leaves alone.
        if (OperatingSystem.IsWindows()) Environment.SetEnvironmentVariable("SAMPLE_SCENE", scene);
        else setenv("SAMPLE_SCENE", scene, 1);
        OpenSample();
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    const string ModuleRoot = "GameRoot/UIRoot/";

    // The sample's dialog scenes open their dialog at the sample's 150th frame, in place of its confirmation.
    static Func<bool> LabelShows(string path, string text) => () =>
        GameObject.Find(ModuleRoot + path)?.GetComponent<UILabel>()?.text == text;

    // The sample's account module marks the frame its scene shows.
    static bool AccountReady() => GameObject.Find("AccountSceneReady") != null;

    // The sample script makes its text line when it starts; its first update fills it in the next frame.
    static bool SampleStarted() => GameObject.Find("ChineseLine") != null;

    // The sample's chat marks the frame its line was set; the next frame prints and draws it.
    static bool ChatShown() => GameObject.Find("ChatSceneReady") != null;

    // The sample script closes the quest board at its 120th frame; the town module is shown again from then on.
    static bool QuestBoardClosed() => GameObject.Find("ModuleA") != null;

    // The sample script shows its request overlay at its 130th frame (and stops it at the 145th).
    static bool RequestOverlayShown() => GameObject.Find("RequestLoadingTip") != null;

    // The sample script opens its confirmation dialog at its 150th frame (the module may hold the login's message before).
    static bool ConfirmDialogOpen() =>
        GameObject.Find("GameRoot/UIRoot/WindowPrefab/ContentFrame/CntrTitle/TitleLabel")?.GetComponent<UILabel>()?.text == "雇佣护卫";
}
