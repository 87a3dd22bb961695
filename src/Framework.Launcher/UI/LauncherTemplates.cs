using Engine.Assets;
using Engine.Core;
using Engine.IO;

namespace Framework.Launcher.UI;

/// <summary>
/// The launcher's built-in screen templates. Their sources are the JSON templates in the built-in resources
/// ("Built-inAssets/NAME.json", built from content/Built-inAssets); the game root comes from its asset archive.
/// </summary>
public static class LauncherTemplates
{
    public const string GameLauncherView = "Built-inAssets/GameLauncherView";
    public const string BuiltInDialogueView = "Built-inAssets/BuiltInDialogueView";
    public const string UpdateSettingView = "Built-inAssets/UpdateSettingView";
    public const string GameRoot = "UI/GameRoot.prefab";

    public static void Register()
    {
        foreach (var path in new[] { GameLauncherView, BuiltInDialogueView, UpdateSettingView })
            Resources.RegisterTemplate(path, () => BuildFromSource(path));
        // The editor's local-asset mode has no archives: the project's game root is an empty object.
        Resources.RegisterTemplate(GameRoot, () => new GameObject("GameRoot"));
    }

    /// <summary>Builds a template from its built-in source; a missing or broken source raises with the reason.</summary>
    static GameObject BuildFromSource(string path)
    {
        var source = Resources.Load<TextAsset>(path) ?? throw new InvalidOperationException($"the built-in template {path} is missing");
        try { return TemplateSource.Build(source.text); }
        catch (InvalidDataException e) { throw new InvalidOperationException($"the built-in template {path} is broken: {e.Message}"); }
    }
}
