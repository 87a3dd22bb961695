using Framework.Launcher.Services;
using Engine.Core;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

public sealed partial class AssetUpdate
{
    /// <summary>The assembly size limit of a run (tests lower it); the run's composition makes it.</summary>
    public sealed class DllLimits
    {
        public long MaxDllSize = 256L * 1024 * 1024;
    }
    static DllLimits DllLimitsState => HostServices.SettingsOf<DllLimits>();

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

    /// <summary>The new assembly manifest while its folder is being switched in.</summary>
    internal static string PendingDllManifest => Persistent(GameResPath.DLLVERSION_FILE + ".pending");

    /// <summary>Puts the pending manifest in place of the persistent one (one rename).</summary>
    internal static void CommitPendingDllManifest()
    {
        var path = Persistent(GameResPath.DLLVERSION_FILE);
        File.Move(PendingDllManifest, path, overwrite: true);
        HostServices.NotifyFileWritten(path);
    }

    /// <summary>Finishes or undoes a switch of the assembly folder that a run left cut off. Before the folder was
    /// switched (a staging folder is still there, or only the retired folder is): the old folder is put back and the
    /// pending manifest dropped. After it: the pending manifest is committed. Safe to call at any start before the
    /// assemblies are loaded.</summary>
    public static void RecoverDllFolder()
    {
        try
        {
            string root = GameResPath.dllRoot.TrimEnd('/');
            bool switched = !Directory.Exists(root + StagingSuffix);
            if (!Directory.Exists(root) && Directory.Exists(root + RetiredSuffix)) { Directory.Move(root + RetiredSuffix, root); switched = false; }
            if (Directory.Exists(root + StagingSuffix)) Directory.Delete(root + StagingSuffix, true);
            if (File.Exists(PendingDllManifest))
            {
                if (switched) { CommitPendingDllManifest(); GameDebug.Log("assembly update: the switched-in folder's manifest committed"); }
                else File.Delete(PendingDllManifest);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
    }

}
