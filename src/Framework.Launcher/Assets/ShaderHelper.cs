using Engine.Assets;

namespace Framework.Launcher.Assets;

/// <summary>Shaders by name: the asset manager's shader map (from the common shader bundle), else the engine's own.</summary>
public static class ShaderHelper
{
    public static Shader? Find(string name) => AssetManager.Instance?.FindShader(name) ?? Shader.Find(name);
}
