/*
 * Checks the life cycle of views and their controllers, using small recording subclasses that
 * other UI tests share. GetMissingComponent creates a component controller and sets it up: the
 * view binds its elements, then InitView and RegisterEvent run. Plain-object controllers set
 * themselves up on construction and register with a component controller found among the parents.
 * Disposing that owner runs its own hook, then releases nested controllers, then cached objects,
 * each group newest first. A view whose object is gone counts as null, and its controller skips
 * its hook.
 */
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI;

/// <summary>A view bound to "Title" (a label) and "Missing/Label" (no such child).</summary>
public sealed class TitleView : BaseView
{
    public UILabel? title, missing;
    public readonly List<string> calls = new();

    protected override void InitElementBinding()
    {
        calls.Add("bind");
        title = GameObjectExt.FindScript<UILabel>(gameObject, "Title");
        // Looks for a child path that is absent in the test screens, to show that a failed look-up
        // leaves null.
        missing = GameObjectExt.FindScript<UILabel>(gameObject, "Missing/Label");
    }

    protected override void AfterInitElementBinding() => calls.Add("after");
    protected override void OnDispose() => calls.Add("view disposed");
}

/// <summary>A component controller that records its hooks and spawns through its caches.</summary>
public sealed class TitleController : MonoViewController<TitleView>
{
    public readonly List<string> calls = new();
    public bool childrenAliveAtDispose;

    protected override void InitView()
    {
        calls.Add("InitView");
        if (_view!.title != null) _view.title.text = "标题 Title";
    }

    protected override void RegisterEvent() => calls.Add("RegisterEvent");

    protected override void OnDispose()
    {
        calls.Add("OnDispose");
        // Records whether the cached objects still live while the hook runs. The count check
        // matters because TrueForAll is true for an empty list.
        childrenAliveAtDispose = mCachedUIList is { Count: > 0 } list && list.TrueForAll(go => go.IsAlive);
    }

    /// <summary>
    /// Opens the protected spawning calls to the tests; the cached variant makes the controller the
    /// owner, the other does not.
    /// </summary>
    public GameObject? Cache(GameObject? parent, string path) => AddCachedChild(parent, path);
    public GameObject? Uncached(GameObject? parent, string path) => AddChild(parent, path);
    public int CachedCount => mCachedUIList?.Count ?? 0;
}

public sealed class ItemView : BaseView;

/// <summary>A plain-object controller whose master is a list its disposal is recorded into.</summary>
public sealed class ItemController(GameObject go, List<string> sink) : MonolessViewController<ItemView, List<string>>(go, sink)
{
    /// <summary>
    /// Starts as true, so a later false proves that InitView ran and saw no master.
    /// </summary>
    public bool masterSeenInInitView = true;
    public int disposals;

    protected override void InitView() => masterSeenInInitView = master != null;

    protected override void OnDispose()
    {
        disposals++;
        // The master is null during set-up but stored by the time of disposal, so it can be used
        // here.
        master!.Add("controller " + gameObject.name);
    }

    public GameObject? Cache(GameObject? parent, string path) => AddCachedChild(parent, path);
    public GameObject? Uncached(GameObject? parent, string path) => AddChild(parent, path);
}

public sealed class ControllersTests : IDisposable
{
    const string Item = UISceneFixture.Item;
    readonly UISceneFixture fx = new();
    readonly List<string> order = new();

    public ControllersTests() => fx.RegisterItem();

    public void Dispose() => fx.Dispose();

    static GameObject Screen()
    {
        var go = new GameObject("Screen");
        var title = new GameObject("Title");
        title.transform.SetParent(go.transform, false);
        title.AddComponent<UILabel>();
        return go;
    }

    /// <summary>
    /// Renames the instance and gives its recorder the shared list, so destruction is logged under
    /// that name. Relies on the item template carrying a DestroyRecorder.
    /// </summary>
    GameObject Spawn(TitleController c, GameObject parent, string name)
    {
        var go = c.Cache(parent, Item)!;
        go.name = name;
        go.GetComponent<DestroyRecorder>()!.sink = order;
        return go;
    }

    [Fact]
    public void A_view_controller_found_twice_sets_its_view_up_once()
    {
        var screen = Screen();
        var c = screen.GetMissingComponent<TitleController>();
        // The second look-up returns the same component without another set-up, so each hook is
        // listed once.
        Assert.Same(c, screen.GetMissingComponent<TitleController>());
        Assert.Equal(["InitView", "RegisterEvent"], c.calls);
        Assert.Equal(["bind", "after"], c.View!.calls);
        Assert.Equal("标题 Title", c.View.title!.text);
        Assert.Null(c.View.missing); // a child path that does not exist leaves its field null
        Assert.Same(screen, c.View.gameObject);
    }

    [Fact]
    public void Disposal_releases_controllers_then_objects_most_recent_first_and_destroys_the_component()
    {
        var screen = Screen();
        var c = screen.GetMissingComponent<TitleController>();
        var view = c.View!;
        Spawn(c, screen, "A");
        Spawn(c, screen, "B");
        var cObj = Spawn(c, screen, "C");
        var x = new ItemController(cObj, order);
        // Created after x, so it is released before it, although its object A is older than C.
        var y = new ItemController(screen.transform.Find("A")!.gameObject, order);
        Assert.False(x.masterSeenInInitView); // the master is stored after the set-up
        Assert.Same(order, x.master);

        c.Dispose();
        fx.Frames(1); // cached objects go at the end of the frame
        // Nested controllers come first, y on A and then x on C, followed by the objects in
        // reverse order of spawning.
        Assert.Equal(["controller A", "controller C", "C", "B", "A"], order);
        Assert.True(c.childrenAliveAtDispose);
        Assert.Equal(["InitView", "RegisterEvent", "OnDispose"], c.calls);
        Assert.Contains("view disposed", view.calls);
        Assert.Null(c.View);
        Assert.False(c.IsAlive);
        Assert.Null(screen.GetComponent<TitleController>());
        Assert.True(screen.IsAlive);

        // Released twice, or by itself and then by its owner: nothing more happens.
        c.Dispose();
        // The owner has already released y, so this call must not raise its count to 2.
        y.Dispose();
        Assert.Equal(1, y.disposals);

        // A later look-up makes and sets up a fresh controller.
        var fresh = screen.GetMissingComponent<TitleController>();
        Assert.NotSame(c, fresh);
        Assert.Equal(["InitView", "RegisterEvent"], fresh.calls);
    }

    [Fact]
    public void Disposing_a_controller_that_was_never_set_up_only_destroys_it()
    {
        var screen = Screen();
        // A plain AddComponent skips the set-up that GetMissingComponent performs, so no view
        // exists and OnDispose is not called either.
        var c = screen.AddComponent<TitleController>();
        c.Dispose();
        Assert.Empty(c.calls);
        Assert.Null(screen.GetComponent<TitleController>());
    }

    [Fact]
    public void A_view_whose_object_was_destroyed_elsewhere_is_released_as_absent()
    {
        var screen = Screen();
        var c = screen.GetMissingComponent<TitleController>();
        var view = c.View!;
        var item = new GameObject("Loose");
        // The item has no parent, so no owner is found; that gives a warning and the controller
        // still works, but must be disposed by hand.
        var plain = new ItemController(item, order);
        Assert.Contains(fx.Log, l => l.type == LogType.Warning && l.text.StartsWith("AddToUIControllerCacheList failed , can not find MonoViewController in parent"));

        EngineObject.DestroyImmediate(screen);
        EngineObject.DestroyImmediate(item);
        // The view object itself still exists in memory; its own comparison operator reports null
        // because the game object is dead.
        Assert.True(view == null);
        Assert.True(BaseView.IsViewDestroy(view));
        c.Dispose();
        plain.Dispose();
        // Both disposals skip their hooks, which would otherwise touch destroyed objects.
        Assert.DoesNotContain("OnDispose", c.calls);
        Assert.Equal(0, plain.disposals);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Views_compare_by_identity_and_dead_ones_count_as_null()
    {
        var live = new TitleView();
        live.Setup(Screen().transform);
        var other = new TitleView();
        other.Setup(Screen().transform);
        // Never given a transform, so it counts as null just like a view whose object died.
        var unbound = new TitleView();
        var dead = new TitleView();
        var deadObject = Screen();
        dead.Setup(deadObject.transform);
        EngineObject.DestroyImmediate(deadObject);

        var same = live;
        Assert.True(live == same);
        Assert.False(live == other);
        Assert.True(live != null);
        Assert.True(unbound == null);
        Assert.True(dead == null);
        // Two different views are equal here only because both count as null.
        Assert.True(dead == unbound);
        Assert.False(live!.Equals(other));
        // Equals goes by reference, so a dead view still equals itself.
        Assert.True(dead!.Equals(dead));

        Assert.Null(BaseViewExt.GetComponent<UILabel>(live)); // the label is on a child
        Assert.Single(BaseViewExt.GetComponentsInChildren<UILabel>(live, true)!);
        // A dead view is treated like null: the search returns null and logs an error instead of
        // throwing.
        Assert.Null(BaseViewExt.GetComponentsInChildren<UILabel>(dead, true));
        Assert.Null(BaseViewExt.GetComponent<UILabel>(null));
        Assert.Contains("GetComponentsInChildren failed for null == pBaseView !", fx.Errors);
    }
}
