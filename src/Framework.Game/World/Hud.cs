using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Game.World;

/// <summary>
/// A UI element kept over a world target (a name plate over a character): every late frame the script host places
/// every started element where the game camera sees its target, through the UI camera, and hides it while the target
/// is out of the game camera's view.
/// </summary>
public class Hud : MonoBehaviour
{
    /// <summary>The run's started HUD elements, in start order; the run's composition makes it.</summary>
    public sealed class Registry
    {
        public readonly List<Hud> hudList = new();
    }

    /// <summary>Every started element of the run, in start order.</summary>
    public static List<Hud> hudList => HostServices.Current.Get<Registry>().hudList;

    public Transform? target;
    public Camera? gameCamera;
    public Camera? uiCamera;
    /// <summary>Whether the element is placed; off, it stays where it is, shown or hidden.</summary>
    public bool isAutoUpdate = true;
    public Transform? cacheTrans;

    protected override void Start()
    {
        cacheTrans = transform;
        hudList.Add(this);
        CheckShow();
    }

    protected override void OnDestroy()
    {
        if (HostServices.CurrentOrNull != null) hudList.Remove(this);
        target = null;
        gameCamera = null;
        uiCamera = null;
        cacheTrans = null;
    }

    /// <summary>Places every element of <see cref="hudList"/>, in list order.</summary>
    public static void CallUpdateAll()
    {
        var list = hudList;
        for (int i = 0; i < list.Count; i++) list[i].CheckShow();
    }

    /// <summary>Shows the element over its target when the game camera sees the target, else hides it.</summary>
    public virtual void CheckShow()
    {
        if (!isAutoUpdate || !this || cacheTrans == null || target == null || !target || gameCamera == null || !gameCamera
            || uiCamera == null || !uiCamera) return;
        var p = gameCamera.WorldToViewportPoint(target.position);
        var r = gameCamera.rect;
        float x = p.X * r.width + r.x, y = p.Y * r.height + r.y;
        bool visible = p.Z >= 0 && x >= 0 && x <= 1 && y >= 0 && y <= 1 && gameCamera.enabled && gameCamera.Shows(target.gameObject.layer);
        var go = gameObject;
        if (!visible)
        {
            if (go.activeSelf) go.SetActive(false);
            return;
        }
        if (!go.activeSelf) go.SetActive(true);
        cacheTrans.position = uiCamera.ViewportToWorldPoint(new Vector3(x, y, p.Z));
        var local = cacheTrans.localPosition;
        cacheTrans.localPosition = new Vector3(local.X, local.Y, 0);
    }
}
