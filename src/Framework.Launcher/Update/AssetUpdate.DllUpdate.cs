using Engine.Core;
using Framework.Launcher.Logging;
using Framework.Launcher.Startup;

namespace Framework.Launcher.Update;

public sealed partial class AssetUpdate
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class DllLimits
    {
        public long MaxDllSize = 256L * 1024 * 1024;
    }
    static DllLimits DllLimitsState => Framework.Launcher.Hosting.ClientHost.SettingsOf<DllLimits>();

    /// <summary>The largest assembly an update accepts (compressed, as on the CDN) and the largest it inflates to.</summary>
    public static long MaxDllSize { get => DllLimitsState.MaxDllSize; set => DllLimitsState.MaxDllSize = value; }

    public const string StagingSuffix = ".staging";
    public const string RetiredSuffix = ".old";

    public static bool IsSupportUpdateDllPlatform() =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.WindowsPlayer;

    AssemblyUpdateStep? _assemblies;

    /// <summary>The assembly step of this updater.</summary>
    public AssemblyUpdateStep Assemblies => _assemblies ??= new AssemblyUpdateStep(this);

    DllVersion? IUpdateSession.Assemblies { get => _dllVersion; set => _dllVersion = value; }

    /// <summary>True when no assembly update is needed; false when one has started, in which case
    /// <paramref name="onFinish"/> is called once the new assemblies are in place (the caller restarts).</summary>
    public bool ValidateDllVersion(Action? onFinish)
    {
        if (!Assemblies.Needed) return true;
        StartCoroutine(Assemblies.Run(onFinish));
        return false;
    }

    /// <summary>A run cut off between the two renames of the switch leaves only the retired folder: put it back, and
    /// drop a staging folder left by a cut-off apply. Safe to call at any start before the assemblies are loaded.</summary>
    public static void RecoverDllFolder()
    {
        try
        {
            string root = GameResPath.dllRoot.TrimEnd('/');
            if (!Directory.Exists(root) && Directory.Exists(root + RetiredSuffix)) Directory.Move(root + RetiredSuffix, root);
            if (Directory.Exists(root + StagingSuffix)) Directory.Delete(root + StagingSuffix, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
    }

}
