using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Physics;
using Engine.Rendering;

namespace Framework.Game.World.GridMapAuthoring;

/// <summary>
/// Sits on a moving test object: highlights (half transparent) the building sprite under it, on the layer
/// "GridMapBuild", and lets the author switch its seeker between walking (every tag but tag 1) and flying.
/// </summary>
public sealed class GridMapBuildChecker : MonoBehaviour
{
    public const int WalkTags = -3, FlyTags = -1;

    public Collider2D?[] _gridMapBuild = new Collider2D?[1];
    public Vector3 _lastPos;
    public Transform? _mTrans;
    public Seeker? _seeker;

    protected override void Start()
    {
        _mTrans = transform;
        _seeker = GetComponent<Seeker>();
        if (_seeker != null) _seeker.traversableTags = WalkTags;
        // The first frame checks where the object stands.
        _lastPos = new Vector3(float.NaN);
    }

    protected override void OnGUI()
    {
        if (_seeker == null) return;
        if (GUILayout.Button(_seeker.traversableTags == FlyTags ? "行走" : "飞行", GUILayout.Height(20)))
            _seeker.traversableTags = _seeker.traversableTags == FlyTags ? WalkTags : FlyTags;
    }

    protected override void Update()
    {
        if (_mTrans == null) return;
        var pos = _mTrans.position;
        if (pos == _lastPos) return;
        _lastPos = pos;
        Check(pos);
    }

    void Check(Vector3 pos)
    {
        var prev = _gridMapBuild[0];
        int n = Physics2D.OverlapPointNonAlloc(new Vector2(pos.X, pos.Y), _gridMapBuild, LayerMask.GetMask("GridMapBuild"));
        if (n == 0)
        {
            _gridMapBuild[0] = null;
            if (prev != null && prev && prev.GetComponent<SpriteRenderer>() is { } s) s.color = Color.white;
        }
        else if (!ReferenceEquals(_gridMapBuild[0], prev) && _gridMapBuild[0]!.GetComponent<SpriteRenderer>() is { } found)
        {
            found.color = new Color(1, 1, 1, 0.5f);
        }
    }
}

/// <summary>Relays the application's quit to <see cref="onApplicationQuit"/>.</summary>
public sealed class GridMapSceneListener : MonoBehaviour
{
    public static Action? onApplicationQuit;

    protected override void OnApplicationQuit() => onApplicationQuit?.Invoke();
}
