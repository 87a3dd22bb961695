using Engine.Core;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>
/// Keeps a launcher view above every other panel of the UI while it is open: the game's layers take depths far above
/// the view's own, and a screen may open over it later, so the view is raised whenever another panel reaches it. Its
/// mask (a widget with a collider over the whole screen) then takes every press that misses the view's buttons.
/// </summary>
static class ModalView
{
    public static void StayOnTop(GameObject view)
    {
        if (UISystem.Current is not { } ui) return;
        var own = view.GetComponentsInChildren<UIPanel>(true);
        if (own.Count == 0) return;
        int lowest = int.MaxValue, highestOther = int.MinValue;
        foreach (var p in own) lowest = Math.Min(lowest, p.depth);
        foreach (var p in ui.Panels)
            if (!own.Contains(p) && p.isActiveAndEnabled) highestOther = Math.Max(highestOther, p.depth);
        if (highestOther == int.MinValue || lowest > highestOther || highestOther >= int.MaxValue - 1000) return;
        GameObjectExt.ResetPanelsDepth(view, highestOther + 1);
    }
}
