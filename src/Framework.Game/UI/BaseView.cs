using System.Runtime.CompilerServices;
using Engine.Core;
using Framework.Game.Logging;

namespace Framework.Game.UI;

/// <summary>
/// The view half of a screen: a plain object bound to the screen's root object, which looks up the widgets it needs
/// by child path (<see cref="InitElementBinding"/>) and keeps them in fields. A view whose object is gone counts as
/// null (<c>==</c>, <see cref="IsViewDestroy"/>); a live view equals only itself.
/// </summary>
public abstract class BaseView
{
    /// <summary>The root object the view is bound to; null until <see cref="Setup"/>.</summary>
    public GameObject? gameObject;

    /// <summary>The transform of <see cref="gameObject"/>.</summary>
    public Transform? transform => gameObject?.transform;

    /// <summary>Binds the view to the root: <see cref="InitElementBinding"/>, then <see cref="AfterInitElementBinding"/>.</summary>
    public void Setup(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        gameObject = root.gameObject;
        InitElementBinding();
        AfterInitElementBinding();
    }

    /// <summary>Runs <see cref="OnDispose"/>; the binding stays.</summary>
    public void Dispose() => OnDispose();

    /// <summary>Looks up the widgets under <see cref="gameObject"/>; a missing child path leaves its field null.</summary>
    protected virtual void InitElementBinding() { }
    protected virtual void AfterInitElementBinding() { }
    protected virtual void OnDispose() { }

    public T? GetComponent<T>() where T : class => gameObject is { } go && go ? go.GetComponent<T>() : null;

    /// <summary>True for no view, or a view whose object is missing or destroyed.</summary>
    public static bool IsViewDestroy(BaseView? view) => view is null || view.gameObject is null || !view.gameObject;

    public static bool operator ==(BaseView? a, BaseView? b)
    {
        bool aNull = IsViewDestroy(a), bNull = IsViewDestroy(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(BaseView? a, BaseView? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>Component lookups on a view that log an error, and answer null, for a view that counts as null.</summary>
public static class BaseViewExt
{
    public static List<T>? GetComponentsInChildren<T>(BaseView? pBaseView, bool pIncludeInactive) where T : class
    {
        if (BaseView.IsViewDestroy(pBaseView))
        {
            GameDebuger.LogError("GetComponentsInChildren failed for null == pBaseView !");
            return null;
        }
        return pBaseView!.gameObject!.GetComponentsInChildren<T>(pIncludeInactive);
    }

    public static T? GetComponent<T>(BaseView? pBaseView) where T : class
    {
        if (BaseView.IsViewDestroy(pBaseView))
        {
            GameDebuger.LogError("GetComponent failed for null == pBaseView !");
            return null;
        }
        return pBaseView!.gameObject!.GetComponent<T>();
    }
}
