using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.Services;

namespace Framework.Launcher.Update;

/// <summary>Version numbers and version texts.</summary>
public static class GameVersion
{
    public static string AppVersion => Application.version;

    public static int LocalSvnVersion
    {
        get
        {
            var packed = AssetUpdate.ReadPackagedResConfig(out var path);
            if (packed == null) { Debug.LogError($"Load url:{path}\nerror"); return 0; }
            return packed.svnVersion;
        }
    }

    static State S => HostServices.SettingsOf<State>();

    public static int frameworkVersion { get => S.frameworkVersion; set => S.frameworkVersion = value; }
    public static int dllVersion { get => S.dllVersion; set => S.dllVersion = value; }
    public static int ConfigResVersion => S.ConfigResVersion;
    public static int ConfigSvnVersion => S.ConfigSvnVersion;
    public static string ResVersion => S.ResVersion;
    public static string LocalAppVersion => S.LocalAppVersion;

    /// <summary>GameVersion's state and logic in a run; the run's composition makes it, and the members above forward
    /// to it. Between runs (the content build) the version numbers are the defaults and there is no manifest.</summary>
    public sealed class State
    {
        readonly ResourceCatalog? catalog;

        public State() { }

        /// <param name="catalog">The resource catalog, whose current manifest gives the resource version.</param>
        public State(ResourceCatalog catalog) => this.catalog = catalog;

        public int frameworkVersion = 5;
        public int dllVersion = 6;
        public int ConfigResVersion => catalog?.Current?.Version ?? 0;
        public int ConfigSvnVersion => catalog?.Current?.svnVersion ?? 0;
        public string ResVersion => $"1.{frameworkVersion}.{dllVersion}.{ConfigResVersion}";

        /// <summary>The version text with the resource manifest packed into the installed package; empty (and an error line) when unreadable.</summary>
        public string LocalAppVersion
        {
            get
            {
                var packed = AssetUpdate.ReadPackagedResConfig(out var path);
                if (packed == null) { Debug.LogError($"Load url:{path}\nerror"); return ""; }
                return $"1.{frameworkVersion}.{dllVersion}.{packed.Version}";
            }
        }
    }
}
