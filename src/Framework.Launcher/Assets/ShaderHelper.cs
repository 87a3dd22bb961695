using Engine.Assets;

namespace Framework.Launcher.Assets;

/// <summary>Shaders by name, through the asset manager's shader map.</summary>
public static class ShaderHelper
{
    public static Shader? Find(string name) => AssetManager.Instance?.FindShader(name);
}
