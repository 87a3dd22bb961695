using Engine.Core;
using Framework.Game.Assets;
using Framework.Launcher.UI;

namespace Framework.Game.UI;

/// <summary>
/// Reuses the item components of a list: a filling (<see cref="StartAdding"/>, <see cref="AddItem"/> or
/// <see cref="AddItemByPool"/> for indexes 0, 1, 2…, <see cref="EndAdding"/>) shows the held items it needs, adds new
/// ones past them and hides the rest. The controller owns its items.
/// </summary>
public class ContainerController<T> where T : Component
{
    protected bool _hasSetup;
    protected readonly List<T> _itemList = new();
    protected int _useCount;

    public List<T> ItemList => _itemList;
    public int UseCount => _useCount;

    /// <summary>The item last used by the current filling, or null.</summary>
    public T? CurrentItem => _useCount > 0 && _useCount <= _itemList.Count ? _itemList[_useCount - 1] : null;

    /// <summary>Only the first call after construction or disposal does anything.</summary>
    public virtual void Setup()
    {
        if (_hasSetup) return;
        _hasSetup = true;
        Init();
    }

    public virtual void Init() => _useCount = 0;

    public virtual void Dispose()
    {
        if (!_hasSetup) return;
        _hasSetup = false;
        OnDispose();
    }

    /// <summary>Destroys every held item's object and empties the list.</summary>
    public virtual void OnDispose()
    {
        foreach (var item in _itemList)
            if (item) EngineObject.Destroy(item.gameObject);
        _itemList.Clear();
        _useCount = 0;
    }

    /// <summary>A held index takes no new item (null shows the held one); a new index needs one. True when used.</summary>
    public virtual bool AddItem(int index, T? item)
    {
        if (IsUseCache(index))
        {
            if (item != null) return false;
            var held = _itemList[index];
            if (held) held.gameObject.SetActive(true);
        }
        else
        {
            if (item == null) return false;
            _itemList.Add(item);
        }
        _useCount++;
        return true;
    }

    /// <summary>Shows the held item at the index, or spawns a new instance of the UI template under the parent and
    /// adds its T component (found or added) as the item.</summary>
    public virtual bool AddItemByPool(int index, string path, GameObject? parent)
    {
        if (IsUseCache(index)) return AddItem(index, null);
        var go = ResourceManager.SpawnUIGo(path, parent);
        if (go == null) return false;
        return AddItem(index, (T)go.GetMissingComponent(typeof(T)));
    }

    public virtual bool IsUseCache(int index) => index < _itemList.Count;

    public virtual void StartAdding() => _useCount = 0;

    /// <summary>Hides every held item past those the filling used.</summary>
    public virtual void EndAdding()
    {
        for (int i = Math.Max(0, _useCount); i < _itemList.Count; i++)
            if (_itemList[i]) _itemList[i].gameObject.SetActive(false);
    }

    public virtual void DeactiveItemList()
    {
        StartAdding();
        EndAdding();
    }

    /// <summary>Destroys every item's object (at the end of the frame) and disposes its controller, then the container.</summary>
    public static void StaticDespawn<U>(ContainerController<U> controller) where U : MonoController
    {
        ArgumentNullException.ThrowIfNull(controller);
        foreach (var item in controller._itemList.ToArray())
        {
            if (!item) continue;
            EngineObject.Destroy(item.gameObject);
            item.Dispose();
        }
        controller._itemList.Clear();
        controller.Dispose();
    }
}
