using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Game.World;

/// <summary>
/// The camera of the 2D map: follows a target with a speed that ramps up after each stop, keeps the view inside the
/// map, tells the map how large the view is and drives the map's tile streaming with its own position. The script
/// host calls <see cref="CallLateUpdate"/> every late frame, after the scripts' late update.
/// </summary>
public class Map2DCamera : MonoBehaviour
{
    /// <summary>Squared distance (x and y) under which the camera comes to rest: 0.1 units.</summary>
    const float RestDistanceSquared = 0.01f;

    /// <summary>The camera component created last.</summary>
    public static Map2DCamera? Instance => HostServices.Current.One<Map2DCamera>().Find();

    public Transform? target;
    public bool followTarget;
    /// <summary>Move gradually (otherwise jump to the goal).</summary>
    public bool isSmooth = true;
    /// <summary>Top speed in world units a second.</summary>
    public float damping = 30f;
    public float xMin, xMax = 999f;
    public float yMin, yMax = 999f;
    /// <summary>Added to the target's position.</summary>
    public Vector3 offset;
    public Map2D? curMap;
    /// <summary>The camera's local position before its last move.</summary>
    public Vector3 lastCachePos;
    /// <summary>Seconds to ramp from rest to top speed.</summary>
    public float speedUpTime = 0.3f;

    Transform? cacheTransform;
    Camera? cam;
    float passTime;
    bool isMoving;

    /// <summary>The camera's transform.</summary>
    public Transform? cacheTrans => cacheTransform;

    protected override void Awake()
    {
        HostServices.Current.One<Map2DCamera>().Hold(this);
        cacheTransform = transform;
        lastCachePos = cacheTransform.localPosition;
        cam = gameObject.GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        HostServices.CurrentOrNull?.One<Map2DCamera>().Release(this);
    }

    /// <summary>One late step: toward target + offset at a speed that ramps over <see cref="speedUpTime"/>, clamped to
    /// the bounds, then one streaming step of the map.</summary>
    public virtual void CallLateUpdate()
    {
        if (target == null || !target || !followTarget || cacheTransform == null) return;
        var goal = target.position + offset;
        float dt = Time.deltaTime;
        float f;
        if (isMoving)
        {
            passTime += dt;
            f = Math.Min(passTime / speedUpTime, 1f);
            var lp = cacheTransform.localPosition;
            float dx = lp.X - goal.X, dy = lp.Y - goal.Y;
            if (dx * dx + dy * dy < RestDistanceSquared)
            {
                isMoving = false;
                passTime = 0;
                return;
            }
        }
        else
        {
            isMoving = true;
            f = 1f;
        }
        lastCachePos = cacheTransform.localPosition;
        var current = cacheTransform.position;
        float x, y;
        if (isSmooth)
        {
            var moved = MoveTowards(current, new Vector3(goal.X, goal.Y, 0), f * dt * damping);
            (x, y) = (moved.X, moved.Y);
        }
        else (x, y) = (goal.X, goal.Y);
        // A goal that is not a point (a NaN offset or target) leaves the camera where it is.
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        x = Clamp(x, xMin, xMax);
        y = Clamp(y, yMin, yMax);
        var placed = new Vector3(x, y, current.Z);
        cacheTransform.position = placed;
        if (curMap != null && curMap && !curMap.isReleased) curMap.CallLateUpdate(placed, false);
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDistance || len == 0) return to;
        return from + d / len * Math.Max(0, maxDistance);
    }

    /// <summary>Below the minimum gives the minimum, else above the maximum gives the maximum: when the map is
    /// narrower than the view (minimum above maximum) the minimum wins only for goals below it.</summary>
    internal static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    /// <summary>Follows a transform from now on, placed on it at once.</summary>
    public void Follow(Transform? t)
    {
        target = t;
        followTarget = true;
        SyncTargetPos();
    }

    /// <summary>Jumps to the target (clamped) and loads every missing tile of the view at once.</summary>
    public void SyncTargetPos()
    {
        if (target == null || !target || cacheTransform == null) return;
        lastCachePos = cacheTransform.localPosition;
        var p = target.position + offset;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        float z = cacheTransform.position.Z;
        var placed = new Vector3(Clamp(p.X, xMin, xMax), Clamp(p.Y, yMin, yMax), z);
        cacheTransform.position = placed;
        if (curMap != null && curMap && !curMap.isReleased) curMap.CallLateUpdate(placed, true);
    }

    public void SetCurMap(Map2D? map2D)
    {
        curMap = map2D;
        UpdateCameraSize();
    }

    /// <summary>The bounds from the view's half extents (orthographic size, times the aspect across) and the map's
    /// size; hands the half extents to the tile streaming; then re-synchronises.</summary>
    public void UpdateCameraSize()
    {
        if (curMap == null || !curMap) return;
        cam ??= gameObject.GetComponent<Camera>();
        if (cam == null) return;
        float h = cam.orthographicSize;
        float w = h * cam.aspect;
        xMin = w;
        xMax = curMap.width - w;
        yMin = h;
        yMax = curMap.height - h;
        Map2D.cameraHalfHeight = h;
        Map2D.cameraHalfWidth = w;
        SyncTargetPos();
    }

    /// <summary>Aims y units above the target: at once (from the next late step on), or over t seconds with a sine
    /// ease-in, re-measuring the view at every step of the way.</summary>
    public void SetCameraOffsetY(float y, bool isAni, float t)
    {
        var to = new Vector3(0, y, 0);
        if (!isAni)
        {
            offset = to;
            return;
        }
        var tween = TweenVector.Begin(gameObject, t, offset, to, v =>
        {
            offset = v;
            UpdateCameraSize();
        }, UITweener.Method.SineIn);
        tween.ignoreTimeScale = false;
    }

    /// <summary>Places the camera on the target once more, then stops following.</summary>
    public void Reset()
    {
        if (cacheTransform != null) SyncTargetPos();
        followTarget = false;
        target = null;
    }
}
