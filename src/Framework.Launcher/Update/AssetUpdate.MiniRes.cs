using LuaRuntime;
using Framework.Launcher.Assets;

namespace Framework.Launcher.Update;

public sealed partial class AssetUpdate
{
    public const string MiniResNoEntry = "当前ResConfig不存在该小包资源信息,请检查: ";
    public const int MiniResSaveEvery = 5;
    public const float UpgradePollInterval = 0.5f;

    MiniEditionStep? _mini;

    /// <summary>The mini-edition step of this updater.</summary>
    public MiniEditionStep Mini => _mini ??= new MiniEditionStep(this);

    /// <summary>When listed bundles may download by themselves.</summary>
    public AutoUpgradeType AutoUpgrade { get => Mini.AutoUpgrade; set => Mini.AutoUpgrade = value; }

    /// <summary>Raised when an on-demand fetch starts.</summary>
    public event Action? OnMinResUpdateBegin { add => Mini.OnMinResUpdateBegin += value; remove => Mini.OnMinResUpdateBegin -= value; }
    /// <summary>Raised after each mini bundle has been saved.</summary>
    public event Action? OnMinResUpdateFinish { add => Mini.OnMinResUpdateFinish += value; remove => Mini.OnMinResUpdateFinish -= value; }

    public long TotalMiniResSize => Mini.TotalMiniResSize;
    public long RemainMiniResSize => Mini.RemainMiniResSize;
    public bool IsUpgradeTotalRes => Mini.IsUpgradeTotalRes;
    /// <summary>Mini bundles being fetched now (tests and diagnostics).</summary>
    public int MiniResDownloadingCount => Mini.MiniResDownloadingCount;

    /// <summary>Called once by the asset manager's preload: the downloading set and the download figures.</summary>
    public void SetupMiniResDownloadInfo() => Mini.SetupMiniResDownloadInfo();

    /// <summary>True when a mini list exists and names the bundle (it still has to be fetched).</summary>
    public bool ValidateMiniRes(string bundleName) => Mini.ValidateMiniRes(bundleName);

    /// <summary>A listed bundle: true and its replacement key. Without a mini list: false and "". Unlisted: false and none.</summary>
    public bool TryGetReplaceRes(string bundleName, out string? replaceKey) => Mini.TryGetReplaceRes(bundleName, out replaceKey);

    /// <summary>The on-demand fetch of a pending load's bundle and its dependencies (see <see cref="MiniEditionStep"/>).</summary>
    [LuaName("SlientDownloadMiniRes")]
    public void SilentDownloadMiniRes(AssetLoadRequest loadRequest, Action? onFinish) => Mini.SilentDownloadMiniRes(loadRequest, onFinish);

    /// <summary>Starts fetching every listed bundle in the background; false when the upgrade runs already.</summary>
    public bool StartUpgrade() => Mini.StartUpgrade();

    /// <summary>Stops the background upgrade (fetches under way go on); false when none runs.</summary>
    public bool StopUpgrade() => Mini.StopUpgrade();
}
