using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The textures that the UI draws: each drawn frame records the names of the textures its visible widgets show, so
/// that the asset layer can free the atlas textures that nothing shows any more. The record belongs to the running
/// frame loop's UI.
/// </summary>
public static class UIDrawCall
{
    /// <summary>Starts recording on the current frame loop (idempotent; drawing records on its own).</summary>
    public static void Install() => _ = EngineLoop.Current?.UI;

    /// <summary>Records the textures of the widgets visible now (also done for every drawn frame).</summary>
    public static void Record() => UISystem.Current?.RecordVisibleTextures();

    /// <summary>
    /// The names of textures drawn since the previous call that no visible widget shows now; then a new period starts.
    /// The answered set is reused by the next call: copy it when it must outlive that call.
    /// </summary>
    public static IReadOnlySet<string> GetUnnsedTextureNameSet()
        => UISystem.Current?.TakeUnusedTextures() ?? (IReadOnlySet<string>)new HashSet<string>();

    /// <summary>The draw calls of the last frame.</summary>
    public static int Count => UISystem.Current?.DrawCallCount ?? 0;
}
