/*
 * Registers the launcher templates and then the scene's Build callback under its name; Build
 * assembles the scene from plain objects in code.
 */
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Services;
using Framework.Launcher.UI;

namespace Framework.Launcher.Startup;

/// <summary>The first scene: the UI root with its event camera, and the launcher object.</summary>
public static class LauncherScene
{
    public const string Name = "Launcher";

    public static void Register()
    {
        LauncherTemplates.Register();
        SceneManager.RegisterScene(Name, Build);
    }

    static void Build()
    {
        var uiRoot = new GameObject("UI Root");
        uiRoot.AddComponent<UIRoot>();
        var camera = new GameObject("Camera");
        camera.transform.SetParent(uiRoot.transform, false);
        camera.AddComponent<UICamera>();
        // Runs last, when the UI root and the camera under it already exist; the out result is not
        // needed here.
        HostServices.Current.One<GameLauncher>().Create(out _);
    }
}
