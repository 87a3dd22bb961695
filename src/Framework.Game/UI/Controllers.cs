using Engine.Core;
using Framework.Launcher.UI;

namespace Framework.Game.UI;

/// <summary>What the module manager and the screen stacks call to dispose a closing screen.</summary>
public interface IViewController
{
    void Dispose();
}

/// <summary>A controller that a pool spawns and despawns.</summary>
public interface IPoolController
{
    void Spawn();
    void Despawn();
}

/// <summary>
/// Base of the component controllers: a component on a screen's root object. Found or added through
/// <see cref="GameObjectExt.GetMissingComponent{T}(GameObject)"/>, which binds it (<see cref="Setup"/>) on every call.
/// </summary>
public abstract class MonoController : MonoBehaviour, IViewController, IPoolController, IBindableComponent
{
    public void BindComponent() => Setup();

    public virtual void Setup() { }
    protected virtual void InitView() { }
    protected virtual void RegisterEvent() { }
    public virtual void Dispose() { }
    public virtual void Spawn() { }
    public virtual void Despawn() { }
}

/// <summary>
/// A component controller of a view T. Set-up builds and binds the view once per live view (later calls change
/// nothing); disposal runs <see cref="OnDispose"/> while the spawned children still exist, then releases them
/// (registered controllers, then cached objects, the most recent first), disposes the view and destroys this
/// component at once: a later <c>GetMissingComponent</c> adds a fresh controller. Disposing twice does nothing more.
/// </summary>
public abstract class MonoViewController<T> : MonoAutoCacher where T : BaseView, new()
{
    protected T? _view;

    public T? View => _view;

    public override void Setup()
    {
        if (_view != null) return;
        InitUICacheList();
        _view = new T();
        _view.Setup(transform);
        InitView();
        RegisterEvent();
    }

    public override void Dispose()
    {
        if (_view != null)
        {
            OnDispose();
            DespawnUIList();
            _view.Dispose();
            _view = null;
        }
        DestroyImmediate(this);
    }

    protected virtual void OnDispose() { }
}

/// <summary>
/// A plain-object controller of a view T, driving a sub-object of a screen (an item of a list). It sets itself up
/// when constructed and registers with the nearest component controller above its object, which disposes it with
/// itself. Disposal releases its cached objects, then runs <see cref="MonolessAutoCacher.OnDispose"/>, then disposes
/// the view; the object stays. A second disposal finds no view and does nothing.
/// </summary>
public abstract class MonolessViewController<T> : MonolessAutoCacher where T : BaseView, new()
{
    protected T? _view;

    /// <summary>The object this controller drives.</summary>
    public GameObject gameObject;
    public Transform transform;

    public T? View => _view;

    protected MonolessViewController(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        gameObject = go;
        transform = go.transform;
        SetupView();
    }

    void SetupView()
    {
        if (_view != null) return;
        InitUICacheList();
        AutoCacherHelper.AddToUIControllerCacheList(this);
        _view = new T();
        _view.Setup(transform);
        InitView();
        RegisterEvent();
    }

    public override void Dispose()
    {
        if (_view == null) return;
        DespawnUIList();
        OnDispose();
        _view.Dispose();
        _view = null;
    }

    public override string ToString() => GetType().Name;
}

/// <summary>A plain-object controller with a master. The master is stored after the base's set-up, so
/// <c>InitView</c> and <c>RegisterEvent</c> see none.</summary>
public abstract class MonolessViewController<T, M> : MonolessViewController<T> where T : BaseView, new()
{
    public M? master;

    protected MonolessViewController(GameObject go, M master) : base(go) => this.master = master;
}
