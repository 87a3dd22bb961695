namespace Framework.Game.World;

public partial class Map3D
{
    void LoadLightmaps() { }

    static void ResetRenderSettings() { }
}
