using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;

namespace Framework.Game.World;

/// <summary>A HUD element that follows a world target; every late frame the script host places them all.</summary>
public class Hud : MonoBehaviour
{
    /// <summary>The run's HUD elements, in the order they woke; the run's composition makes it.</summary>
    public sealed class Registry
    {
        public readonly List<Hud> all = new();
    }

    static List<Hud> all => HostServices.Current.Get<Registry>().all;

    /// <summary>The world object the element sits over; none hides it.</summary>
    public Transform? target;
    public Vector3 offset;

    public static int Count => all.Count;

    protected override void Awake() => all.Add(this);
    protected override void OnDestroy() => all.Remove(this);

    /// <summary>Places every HUD element over its target.</summary>
    public static void CallUpdateAll()
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var h = all[i];
            if (!h) { all.RemoveAt(i); continue; }
            h.Place();
        }
    }

    protected virtual void Place()
    {
        bool visible = target != null && target.gameObject;
        if (gameObject.activeSelf != visible) gameObject.SetActive(visible);
        if (visible) transform.position = target!.position + offset;
    }
}
