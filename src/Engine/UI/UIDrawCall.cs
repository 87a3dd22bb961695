using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The textures that the UI draws: each drawn frame records the names of the textures its visible widgets show, so
/// that the asset layer can free the atlas textures that nothing shows any more.
/// </summary>
public static class UIDrawCall
{
    static readonly HashSet<string> recorded = new(StringComparer.Ordinal);
    static readonly HashSet<string> unused = new(StringComparer.Ordinal);
    static readonly HashSet<string> shown = new(StringComparer.Ordinal);
    static EngineLoop? installedOn;

    /// <summary>Starts recording on the current frame loop (idempotent).</summary>
    public static void Install()
    {
        var loop = EngineLoop.Current;
        if (loop == null || loop == installedOn) return;
        installedOn = loop;
        loop.Drawing += _ => Record();
    }

    /// <summary>Records the textures of the widgets visible now (also called once per drawn frame).</summary>
    public static void Record()
    {
        foreach (var w in UIWidget.All)
            if (w.IsVisible && TextureName(w) is { Length: > 0 } n) recorded.Add(n);
    }

    static string? TextureName(UIWidget w) => w switch
    {
        UITexture t => t.mainTexture ? t.mainTexture!.name : null,
        UIAtlasSprite s => s.TextureName,
        _ => null,
    };

    /// <summary>
    /// The names of textures drawn since the previous call that no visible widget shows now; then a new period starts.
    /// The answered set is reused by the next call: copy it when it must outlive that call.
    /// </summary>
    public static IReadOnlySet<string> GetUnnsedTextureNameSet()
    {
        Record();
        shown.Clear();
        foreach (var w in UIWidget.All)
            if (w.IsVisible && TextureName(w) is { Length: > 0 } n) shown.Add(n);
        unused.Clear();
        foreach (var n in recorded) if (!shown.Contains(n)) unused.Add(n);
        recorded.Clear();
        return unused;
    }

    public static void Reset() { recorded.Clear(); unused.Clear(); shown.Clear(); installedOn = null; }
}
