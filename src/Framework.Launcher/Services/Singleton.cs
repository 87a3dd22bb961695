using Engine.Core;

namespace Framework.Launcher.Services;

/// <summary>How the run's one component of a type comes to be.</summary>
public enum SingletonKind
{
    /// <summary>Made by an explicit creation (<c>CreateInstance</c>); a second creation changes nothing; none exists
    /// before.</summary>
    Created,
    /// <summary>Made on first use by <see cref="Singleton{T}.Get"/>, and again once the object was destroyed.</summary>
    OnFirstUse,
    /// <summary>As <see cref="OnFirstUse"/>, but none is made once the application quits (or once
    /// <see cref="Singleton{T}.Quit"/> was called).</summary>
    OnFirstUseUntilQuit,
    /// <summary>As <see cref="OnFirstUse"/>, but a copy already in the scene is adopted first (extra copies are
    /// destroyed), and once the application quits none is made.</summary>
    AdoptedFromScene,
}

/// <summary>
/// The run's one component of a type (a manager): the composition makes it with its collaborators on an object of
/// its own, or hands them to one that a template or another object brought and that holds itself here; the
/// component's documented <c>Instance</c> answers through this holder. Callers that are handed
/// the holder reach the live component through it, so a component destroyed and made again is never held stale.
/// </summary>
public sealed class Singleton<T>(Func<T>? make = null, SingletonKind kind = SingletonKind.Created, Action<T>? wire = null) where T : Component, new()
{
    T? held;
    bool quitting;

    /// <summary>The live component, or null; never makes one.</summary>
    public T? Find() => held ? held : null;

    /// <summary>The live component, made when there is none (adopted from the scene first where the kind says so).
    /// Once the application quits, an adopting kind answers what it holds (even destroyed), or none.</summary>
    public T? Get()
    {
        if (held) return held;
        if (kind == SingletonKind.Created) return null;
        if (kind == SingletonKind.OnFirstUseUntilQuit && (quitting || Application.isQuitting)) return null;
        if (kind == SingletonKind.AdoptedFromScene)
        {
            if (quitting) return held;
            var found = SceneSearch.FindObjectsOfType<T>();
            if (found.Count > 0)
            {
                held = found[0];
                for (int i = 1; i < found.Count; i++) EngineObject.DestroyImmediate(found[i].gameObject);
                return held;
            }
        }
        return held = Make();
    }

    /// <summary>The explicit creation: false (and nothing made) while one lives, which the caller logs as
    /// "<c>Name</c>.Instance already exist".</summary>
    public bool Create(out T component)
    {
        if (held)
        {
            component = held!;
            return false;
        }
        component = held = Make();
        return true;
    }

    T Make() => (make ?? throw new InvalidOperationException($"the run's {typeof(T).Name} is made elsewhere (held, not created)"))();

    /// <summary>Holds a component made elsewhere (a template instantiated with it, or added to an object that needs
    /// it), handing it its collaborators; with null lets go of the one held.</summary>
    public void Hold(T? component)
    {
        held = component;
        if (component != null) wire?.Invoke(component);
    }

    /// <summary>Lets go of <paramref name="component"/> when it is the one held (its <c>OnDestroy</c> calls this).</summary>
    public void Release(T component)
    {
        if (ReferenceEquals(held, component)) held = null;
    }

    /// <summary>The application quits: an adopting kind makes none from now on.</summary>
    public void Quit() => quitting = true;

    /// <summary>A new object named for the component, kept across scene loads, with the component added and then
    /// handed its collaborators by <paramref name="wire"/>.</summary>
    public static T OnNewObject(Action<T>? wire = null, bool keep = true, string? name = null)
    {
        var go = new GameObject(name ?? typeof(T).Name);
        if (keep) EngineObject.DontDestroyOnLoad(go);
        var c = go.AddComponent<T>();
        wire?.Invoke(c);
        return c;
    }
}
