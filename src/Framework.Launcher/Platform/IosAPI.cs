using Engine.Core;
using Engine.Native;

namespace Framework.Launcher.Platform;

/// <summary>The bridge to the app's iOS native layer. Every operation checks that it runs on iOS; elsewhere it
/// does nothing and answers its default.</summary>
public static partial class IosAPI
{
    /// <summary>Marks a written file as excluded from device backup; no effect off iOS.</summary>
    public static void ExcludeFromBackupUrl(string url)
    {
        if (Application.platform != RuntimePlatform.IPhonePlayer) return;
        IosBackupJournal.ExcludeFromBackup(url);
    }
}
