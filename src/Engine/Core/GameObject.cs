/*
 * Ties a transform, a component list and an active flag into one node of the scene tree. Parent
 * and child links live in the transform, so hierarchy questions, searches and destruction all walk
 * transforms and come back through their gameObject. Components enter through AttachComponent,
 * which links, lists and then wakes them. SetActive and SetActiveTemplate tell EngineLoop when
 * behaviours should start or stop running. Destroyed components can still be in the list, so the
 * lookups here test the destroyed flag.
 */
namespace Engine.Core;

/// <summary>A scene object: a transform, a list of components, an active flag and a layer.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool dontDestroyOnLoad;
    internal bool isTemplate;
    bool active = true;
    string _name;

    public GameObject(string name = "New Game Object") : this(name, SceneManager.ActiveScene) { }

    /// <summary>
    /// With register false the object knows its scene but is not listed as a root; Instantiator
    /// relies on this and adds only a parentless copy as a root, once it is complete.
    /// </summary>
    internal GameObject(string name, Scene? scene, bool register = true)
    {
        _name = name;
        transform = new Transform(this);
        components.Add(transform);
        this.scene = scene;
        if (register) scene?.AddRoot(this);
    }

    public override string name { get => _name; set => _name = value ?? ""; }
    public Transform transform { get; }
    public Scene? scene { get; internal set; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    public bool activeSelf => active;

    /// <summary>
    /// Walks up to the topmost object and fails at the first inactive one, so an active child of an
    /// inactive parent gives false. The template flag is read only on the topmost object, the
    /// destroyed flag only on this one.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            var t = transform;
            for (; ; t = t.parent!)
            {
                if (!t.gameObject.activeSelf) return false;
                if (t.parent == null) break;
            }
            return !destroyed && !t.gameObject.isTemplate;
        }
    }

    public void SetActive(bool value)
    {
        if (active == value) return;
        // Both hierarchy states are needed: under an inactive parent, SetActive(true) changes the
        // flag but wasActive and the new state are both false, so the loop is not told.
        bool wasActive = activeInHierarchy;
        // Runs before the flag changes, so activeInHierarchy is still true during the callback.
        if (wasActive && !value) EngineLoop.OnDeactivating(this);
        active = value;
        if (!wasActive && activeInHierarchy) EngineLoop.Current?.OnActivated(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component found by its type name in the registered component types.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        return type == null ? null : AddComponent(type);
    }

    /// <summary>
    /// Instantiator passes awake false to hold back Awake until the whole tree is copied and its
    /// references are remapped. Otherwise the component is linked and listed before it wakes, so
    /// its Awake can already use this object and GetComponent.
    /// </summary>
    internal Component AttachComponent(Component c, bool awake = true)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to the destroyed object {name}");
        c.Attach(this);
        components.Add(c);
        if (awake && c is MonoBehaviour mb) EngineLoop.Awaken(mb);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, this object before its children, and children in order.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            // Tests activeSelf from the starting object down; an inactive ancestor above it does
            // not empty the result.
            if (!includeInactive && !go.activeSelf) return;
            foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Sends a message by name to the components of this object (see <see cref="ComponentMessages"/>).</summary>
    public void SendMessage(string methodName, object? value) => ComponentMessages.Send(this, methodName, value);

    /// <summary>Finds an active object by name, or by a path of names from a root ("GameRoot/UIRoot").</summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/');
        foreach (var root in SceneManager.AllRoots())
        {
            if (parts.Length == 1)
            {
                var hit = FindByName(root, parts[0]);
                if (hit != null) return hit;
                continue;
            }
            if (root.name != parts[0] || !root.activeSelf || root.destroyed) continue;
            // For "GameRoot/UIRoot/Panel" the root must be named GameRoot, and its transform is
            // asked for "UIRoot/Panel".
            var t = root.transform.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;

        static GameObject? FindByName(GameObject go, string n)
        {
            // An inactive object hides its whole subtree from the search.
            if (go.destroyed || !go.activeSelf) return null;
            if (go.name == n) return go;
            foreach (var c in go.transform.children)
            {
                var hit = FindByName(c.gameObject, n);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Iterates over a copy because each child detaches itself from this transform while being
        // destroyed.
        foreach (var child in transform.children.ToArray()) child.gameObject.DestroyNow();
        // Backwards, so a component that leaves the list does not shift those still to visit. The
        // transform is skipped and marked by hand below, since it is needed until the end to
        // detach.
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is not Transform) components[i].DestroyNow();
        destroyed = true;
        transform.destroyed = true;
        transform.SetParentInternal(null);
        scene?.RemoveRoot(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Marks a template: its components never run, only its copies do.</summary>
    internal void SetActiveTemplate()
    {
        isTemplate = true;
        foreach (var mb in GetComponentsInChildren<MonoBehaviour>(true)) EngineLoop.Current?.Unregister(mb);
    }
}
