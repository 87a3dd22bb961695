using System.Numerics;
using Engine.Core;

namespace Framework.Game.World;

/// <summary>The 2D map camera: follows its target every late frame, clamped to the map bounds.</summary>
public class Map2DCamera : MonoBehaviour
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public Map2DCamera? Instance;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public static Map2DCamera? Instance { get => HostState.Instance; private set => HostState.Instance = value; }

    public Transform? target;
    /// <summary>Share of the distance to the target covered per step (1: snap).</summary>
    public float followRate = 1f;
    public Vector2 boundsMin = new(float.MinValue), boundsMax = new(float.MaxValue);
    /// <summary>Called after each step so that the current map can stream its tiles around the camera.</summary>
    public Action<Vector3>? onMoved;

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>One follow step toward the target, clamped to the map.</summary>
    public virtual void CallLateUpdate()
    {
        if (target == null || !target.gameObject) return;
        var p = transform.position;
        var goal = target.position;
        var next = Vector3.Lerp(p, new Vector3(goal.X, goal.Y, p.Z), Math.Clamp(followRate, 0f, 1f));
        next.X = Math.Clamp(next.X, boundsMin.X, boundsMax.X);
        next.Y = Math.Clamp(next.Y, boundsMin.Y, boundsMax.Y);
        transform.position = next;
        // Until the map camera proper lands, this one drives the tile streaming of the current map.
        if (Map2D.CurrentMap is { isReleased: false } map && map) map.CallLateUpdate(next, false);
        onMoved?.Invoke(next);
    }
}
