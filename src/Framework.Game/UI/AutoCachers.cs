using Engine.Core;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Logging;
using Framework.Launcher.UI;

namespace Framework.Game.UI;

/// <summary>
/// The child caches of the controllers: lists of the objects a controller spawned and of the plain-object
/// controllers registered with it, passed by reference and created on first use. Each holds an entry once; a release
/// goes from the most recent entry to the first and leaves the list empty.
/// </summary>
public static class AutoCacherHelper
{
    public static void InitUICacheList(ref List<GameObject>? pCachedUIList) { }

    public static void AddToUICacheList(GameObject? pGo, ref List<GameObject>? pCachedUIList)
    {
        if (pGo == null) return;
        pCachedUIList ??= new List<GameObject>();
        if (!pCachedUIList.Contains(pGo)) pCachedUIList.Add(pGo);
    }

    public static void RemoveFromUICacheList(GameObject? pGo, ref List<GameObject>? pCachedUIList)
    {
        if (pGo == null || pCachedUIList == null || pCachedUIList.Count == 0) return;
        pCachedUIList.Remove(pGo);
    }

    /// <summary>Takes the object out of the list and destroys it (at the end of the frame).</summary>
    public static void DespawnUI(GameObject? pGo, ref List<GameObject>? pCachedUIList)
    {
        if (pGo == null) return;
        pCachedUIList?.Remove(pGo);
        EngineObject.Destroy(pGo);
    }

    public static void DespawnUIList(ref List<GameObject>? pCachedUIList)
    {
        if (pCachedUIList == null || pCachedUIList.Count == 0) return;
        var list = pCachedUIList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue; // a destroy handler may have shortened the list
            var go = list[i];
            list.RemoveAt(i);
            EngineObject.Destroy(go);
        }
        list.Clear();
    }

    /// <summary>Spawns an instance of the UI template, caches it and places it under the parent; null for an empty
    /// name or a template that does not load. Without a parent the instance stays cached, unplaced.</summary>
    public static GameObject? AddCachedChild(GameObject? pParent, string? pPrefabName, ref List<GameObject>? pCachedUIList)
    {
        if (string.IsNullOrEmpty(pPrefabName))
        {
            GameDebuger.LogError("AddChild failed , pPrefabName is IsNullOrEmpty !");
            return null;
        }
        var go = SpawnUIGo(pPrefabName, ref pCachedUIList);
        if (go == null) return null;
        var placed = GameObjectExt.AddPoolChild(pParent, go, 0, 0, 0);
        AddToUICacheList(placed, ref pCachedUIList);
        return placed;
    }

    /// <summary>An instance of the template under the parent (local origin, unit scale, the parent's layer); not cached.</summary>
    public static GameObject? AddChild(GameObject? pParent, string? pPrefabName)
    {
        if (string.IsNullOrEmpty(pPrefabName))
        {
            GameDebuger.LogError("AddChild failed , pPrefabName is IsNullOrEmpty !");
            return null;
        }
        return GameObjectExt.AddChild(pParent, ResourceManager.Load(pPrefabName) as GameObject);
    }

    public static void InitUIControllerCacheList(ref List<IViewController>? pCachedUIList) => pCachedUIList = new List<IViewController>();

    public static void AddToUIControllerCacheList(IViewController? pMonolessViewController, ref List<IViewController>? pCachedUIList)
    {
        if (pMonolessViewController == null) return;
        pCachedUIList ??= new List<IViewController>();
        if (!pCachedUIList.Contains(pMonolessViewController)) pCachedUIList.Add(pMonolessViewController);
    }

    public static void RemoveFromUIControllerCacheList(IViewController? pMonolessViewController, ref List<IViewController>? pCachedUIList)
    {
        if (pMonolessViewController == null || pCachedUIList == null || pCachedUIList.Count == 0) return;
        pCachedUIList.Remove(pMonolessViewController);
    }

    /// <summary>Disposes the controllers from the last registered to the first, each taken out of the list first.</summary>
    public static void DespawnUIControllerList(ref List<IViewController>? pCachedUIList)
    {
        if (pCachedUIList == null || pCachedUIList.Count == 0) return;
        for (int i = pCachedUIList.Count - 1; i >= 0; i--)
        {
            if (i >= pCachedUIList.Count) continue; // a disposal may have taken others out
            var c = pCachedUIList[i];
            pCachedUIList.RemoveAt(i);
            c?.Dispose();
        }
        pCachedUIList.Clear();
    }

    /// <summary>Registers a plain-object controller with the nearest component controller on its object or above.</summary>
    public static void AddToUIControllerCacheList<V>(MonolessViewController<V>? pMonolessViewController) where V : BaseView, new()
    {
        if (pMonolessViewController == null) return;
        var go = pMonolessViewController.gameObject;
        var cacher = go != null && go ? go.GetComponentInParent<MonoAutoCacher>() : null;
        if (cacher == null)
        {
            GameDebuger.LogWarning("AddToUIControllerCacheList failed , can not find MonoViewController in parent , pMonolessViewController:" + pMonolessViewController);
            return;
        }
        cacher.AddToUIControllerCacheList(pMonolessViewController);
    }

    static GameObject? SpawnUIGo(string pPrefabName, ref List<GameObject>? pCachedUIList)
    {
        var go = ResourceManager.SpawnUIGo(pPrefabName, null);
        AddToUICacheList(go, ref pCachedUIList);
        return go;
    }
}

/// <summary>The caching base of the component controllers: objects spawned through it and plain-object controllers
/// registered with it are released with it, controllers first.</summary>
public abstract class MonoAutoCacher : MonoController
{
    protected List<GameObject>? mCachedUIList;
    protected List<IViewController>? mControllerCachedUIList;

    protected void InitUICacheList()
    {
        AutoCacherHelper.InitUICacheList(ref mCachedUIList);
        AutoCacherHelper.InitUIControllerCacheList(ref mControllerCachedUIList);
    }

    protected void DespawnUIList()
    {
        AutoCacherHelper.DespawnUIControllerList(ref mControllerCachedUIList);
        AutoCacherHelper.DespawnUIList(ref mCachedUIList);
    }

    protected GameObject? AddCachedChild(GameObject? pParent, string pPrefabName) =>
        AutoCacherHelper.AddCachedChild(pParent, pPrefabName, ref mCachedUIList);

    /// <summary>An uncached instance under the parent, its panels re-based one above the nearest panel above it.</summary>
    protected GameObject? AddChild(GameObject? pParent, string pPrefabName) => Rebase(AutoCacherHelper.AddChild(pParent, pPrefabName));

    protected static GameObject? AddChild(GameObject? pParent, GameObject? tPrefab) => Rebase(GameObjectExt.AddChild(pParent, tPrefab));

    protected T? AddChild<T>(GameObject? pParent, string pPrefabName) where T : Component, new()
    {
        var go = AddChild(pParent, pPrefabName);
        return go == null ? null : go.GetMissingComponent<T>();
    }

    public void AddToUIControllerCacheList(IViewController pIViewController) =>
        AutoCacherHelper.AddToUIControllerCacheList(pIViewController, ref mControllerCachedUIList);

    static GameObject? Rebase(GameObject? go)
    {
        if (go != null) GameObjectExt.ResetPanelsDepth(go, GameObjectExt.ParentPanelDepth(go) + 1);
        return go;
    }
}

/// <summary>The caching base of the plain-object controllers: cached objects only (they register with the component
/// controller above them for their own disposal).</summary>
public abstract class MonolessAutoCacher : IViewController
{
    protected List<GameObject>? mCachedUIList;
    protected List<IViewController>? mCachedUIControllerList;

    protected virtual void InitView() { }
    protected virtual void OnDispose() { }
    public virtual void Dispose() { }
    protected virtual void RegisterEvent() { }

    protected void InitUICacheList()
    {
        AutoCacherHelper.InitUICacheList(ref mCachedUIList);
        AutoCacherHelper.InitUIControllerCacheList(ref mCachedUIControllerList);
    }

    protected void DespawnUIList() => AutoCacherHelper.DespawnUIList(ref mCachedUIList);

    protected GameObject? AddCachedChild(GameObject? pParent, string pPrefabName) =>
        AutoCacherHelper.AddCachedChild(pParent, pPrefabName, ref mCachedUIList);

    protected GameObject? AddChild(GameObject? pParent, string pPrefabName) => AutoCacherHelper.AddChild(pParent, pPrefabName);
}
