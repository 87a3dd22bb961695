using Engine.Assets;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.IO;
using Engine.UI;
using Engine.UI.Gallery;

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

    /// <summary>Builds a template from its built-in source; a missing or broken source raises with the reason. Its
    /// sprites take the toolkit's atlas (framed panels, title bars, buttons) when the content has it; without it they
    /// are drawn as plain rectangles.</summary>
    static GameObject BuildFromSource(string path)
    {
        var source = Resources.Load<TextAsset>(path) ?? throw new InvalidOperationException($"the built-in template {path} is missing");
        var atlas = ToolkitAtlas();
        try { return TemplateSource.Build(source.text, atlas == null ? null : (name, type) => name == ToolkitGallery.AtlasName && type == typeof(UIAtlas) ? atlas : null); }
        catch (InvalidDataException e) { throw new InvalidOperationException($"the built-in template {path} is broken: {e.Message}"); }
    }

    /// <summary>The toolkit's atlas of a run, looked for once; the run's composition makes it.</summary>
    public sealed class AtlasCache
    {
        public bool atlasLooked;
        public UIAtlas? atlas;
    }

    /// <summary>The toolkit's atlas from the built content, read once per run; null when the content has none.</summary>
    static UIAtlas? ToolkitAtlas()
    {
        var state = HostServices.Current.Get<AtlasCache>();
        if (state.atlasLooked) return state.atlas;
        state.atlasLooked = true;
        if (File.Exists(Path.Combine(Application.dataPath, "Gallery", ToolkitGallery.AtlasName + ".png")))
            state.atlas = ToolkitGallery.LoadAtlas(Application.dataPath);
        return state.atlas;
    }
}
