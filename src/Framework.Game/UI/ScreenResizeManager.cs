// STUB: the dialogs branch builds this class.
using Engine.Core;
using Framework.Game.Logging;

namespace Framework.Game.UI;

public sealed class ScreenResizeManager
{
    static readonly ScreenResizeManager instance = new();
    public static ScreenResizeManager Instance => instance;

    public Action? OnOrientationChanged { get => null; set { } }

    public void ResizePanel(GameObject? go, bool clip) => GameDebuger.Log("ScreenResizeManager.ResizePanel (stub)");
}
