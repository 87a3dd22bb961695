using Engine.Core;
using Framework.Launcher.Assets;

namespace Framework.Game.World;

/// <summary>The names of the world templates the scripts spawn, the opening movie's path, and two path helpers.</summary>
public static class PathHelper
{
    public const string CG_Asset_PATH = "Movies/qtvo.mp4";
    public const string SHADOW_PREFAB_PATH = "Shadow";
    public const string ACCEPTMISSION_PREFAB_PATH = "acceptSign";
    public const string SUBMITMISSION_PREFAB_PATH = "completeSign";
    public const string Chest_PREFAB_PATH = "chest_2";
    public const string SedanBox_PREFAB_PATH = "chest_1";
    public const string SedanPetBox_PREFAB_PATH = "pet_5709";
    public const string MarrigeSweetBox_PREFAB_PATH = "chest_5";
    public const string Portal_PREFAB_PATH = "portal";
    public const string WorldBoss_Chest_PREFAB_PATH = "chest_3";
    public const string Dreamland_Chest_PREFAB_PATH = "chest_{0}";
    public const string Grass_PREFAB_PATH = "chest_6";
    public const string SETTING_PATH = "Setting/";
    public const string Novice_Box_Path = "NoviceBox";
    public const string Revelry_Box_Path = "jinyuanbao_1";
    public const string Ingot_Box_Path = "jinyuanbao";
    public const string Rebirth_Point = "spawnpoint";
    public const string SpringFestival_Box_Path = "pet_5722";

    // One process may hold several runs (tests side by side): the folder is the run's, looked up once per run.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRun, string> screenshotRoots = new();

    public static string GetEffectPath(string effectName) => effectName;

    /// <summary>The application's persistent data folder, looked up on first use and kept.</summary>
    public static string ScreenshotRoot => screenshotRoots.GetValue(EngineRun.Current, _ => Application.persistentDataPath);

    /// <summary>The template name without its group's suffix: "_Effect" for effects, "_Model" for models.</summary>
    public static string ReplacePrefabName(string name, ResGroup group) => group switch
    {
        ResGroup.Effect => name.Replace("_Effect", "", StringComparison.Ordinal),
        ResGroup.Model => name.Replace("_Model", "", StringComparison.Ordinal),
        _ => name,
    };
}
