/*
 * Reaches the resource update through one step object that is built on first use and then kept.
 * UpdateGameRes runs that step as a coroutine when it reports work to do, and otherwise calls back
 * at once in the same frame.
 */
namespace Framework.Launcher.Update;

/// <summary>When mini-edition bundles may download by themselves.</summary>
public enum AutoUpgradeType { NONE = 0, WIFI = 1, ALL = 2 }

public sealed partial class AssetUpdate
{
    public const string ResConfigUnreadable = "未找到有效的资源下载地址，请保持网络通畅";
    public const string ManifestVersionMismatch = "资源清单版本不符，已拒绝: {0} (holds version {1}, expected {2})";

    ResourceUpdateStep? _resources;

    /// <summary>The resource step of this updater.</summary>
    public ResourceUpdateStep Resources => _resources ??= NewResourceStep();

    ResourceUpdateStep NewResourceStep()
    {
        // The step changes the auto-upgrade mode through this delegate, which passes the value on
        // to the mini-edition step.
        var step = new ResourceUpdateStep(this) { SetAutoUpgrade = mode => AutoUpgrade = mode };
        return step;
    }

    public event Action? OnBeginResUpdate { add => Resources.Began += value; remove => Resources.Began -= value; }
    public event Action? OnFinishResUpdate { add => Resources.Ended += value; remove => Resources.Ended -= value; }

    /// <summary>Bundle downloads running now (tests and progress).</summary>
    public int DownloadingCount => Resources.DownloadingCount;

    public void UpdateGameRes(Action? onFinish)
    {
        if (Resources.Needed) StartCoroutine(Resources.Run(onFinish));
        else onFinish?.Invoke();
    }
}
