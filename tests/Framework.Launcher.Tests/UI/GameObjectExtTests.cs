/*
 * Covers the static helpers that launcher code uses on the object tree: adding and binding
 * components, re-basing panel depths, searching by name or path, placing children, and removing
 * them. Each test builds a small hierarchy with Child and Panel inside its own engine run and then
 * checks the tree directly. Warnings are part of some results, so the constructor subscribes
 * OnLog, which fills the list that the tests search. Several cases pass null to pin down whether a
 * helper throws, logs or quietly answers null.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;

namespace Framework.Launcher.Tests.UI;

public sealed class GameObjectExtTests : IDisposable
{
    /// <summary>
    /// Filled by OnLog from the engine's log event; the tests look here for the warnings of failed
    /// calls.
    /// </summary>
    readonly List<(LogType type, string text)> log = new();

    readonly EngineRun run = new();

    public GameObjectExtTests() => Application.logMessageReceived += OnLog;

    void OnLog(string text, string stack, LogType type) => log.Add((type, text));

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Keeps the local transform when parenting (the false), so a child made here starts at its
    /// parent's origin.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    static UIPanel Panel(GameObject go, int depth)
    {
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>
    /// Counts its bindings, so a test can tell a component that was merely found from one that was
    /// bound again.
    /// </summary>
    sealed class Binder : MonoBehaviour, IBindableComponent
    {
        public int binds;
        public void BindComponent() => binds++;
    }

    [Fact]
    public void A_missing_component_is_added_once_and_a_controller_is_bound_on_every_call()
    {
        var go = new GameObject("Screen");
        var first = go.GetMissingComponent<Binder>();
        var second = go.GetMissingComponent<Binder>();
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<Binder>());
        Assert.Equal(2, first.binds);
        // Scripts pass the class.
        Assert.Same(first, go.GetMissingComponent(typeof(Binder)));
        Assert.Equal(3, first.binds);
        // Called in static form with null: this helper throws, where the lookups further down
        // answer null.
        Assert.Throws<ArgumentNullException>(() => GameObjectExt.GetMissingComponent<Binder>(null!));
    }

    [Fact]
    public void Panels_are_rebased_keeping_their_differences_hidden_ones_included()
    {
        var root = new GameObject("Module");
        Panel(root, 5);
        var hidden = Child(root, "Hidden");
        Panel(hidden, 9);
        hidden.SetActive(false);
        Panel(Child(root, "Low"), 3);
        // The lowest depth, 3, moves to 100 and the others shift by the same 97: 5 becomes 102 and
        // the hidden 9 becomes 106. Leaving the hidden panel out would break its order against the
        // rest once it is shown.
        GameObjectExt.ResetPanelsDepth(root, 100);
        Assert.Equal([100, 102, 106], root.GetComponentsInChildren<UIPanel>(true).Select(p => p.depth).Order());
    }

    [Fact]
    public void The_parent_panel_walk_skips_the_object_itself_and_stops_at_the_ui_camera()
    {
        var grand = new GameObject("Grand");
        Panel(grand, 7);
        var parent = Child(grand, "Parent");
        var go = Child(parent, "Go");
        Panel(go, 50);
        // Go's own 50 is passed over and Parent has no panel, so Grand's 7 is the answer. Grand
        // itself has nothing above it and gets 0.
        Assert.Equal(7, GameObjectExt.ParentPanelDepth(go));
        Assert.Equal(0, GameObjectExt.ParentPanelDepth(grand));

        // Above an object named "UICamera" the walk does not go: its own panel counts, nothing higher does.
        var top = new GameObject("Top");
        Panel(top, 30);
        var camera = Child(top, GameObjectExt.UICameraName);
        var under = Child(Child(camera, "Holder"), "Widget");
        // The camera object has no panel yet, so the answer is 0 although Top, above it, carries
        // 30.
        Assert.Equal(0, GameObjectExt.ParentPanelDepth(under));
        Panel(camera, 12);
        Assert.Equal(12, GameObjectExt.ParentPanelDepth(under));

        // Re-basing against a parent: one above the nearest panel above that parent.
        var module = new GameObject("Module");
        Panel(module, 3);
        // Parent has no panel of its own; the nearest one above is Grand's at 7, so the module's
        // lowest panel, 3, lands on 8.
        GameObjectExt.ResetPanelsDepth(module, parent);
        Assert.Equal(8, module.GetComponent<UIPanel>()!.depth);
    }

    /// <summary>
    /// The starting object counts towards the 32. With 31 levels below the root the walk sees 32
    /// objects and ends on the root; with 32 levels the root would be the 33rd, and the answer is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(31, true)]
    [InlineData(32, false)]
    [InlineData(40, false)]
    public void The_transform_root_is_looked_for_among_32_objects_at_most(int depth, bool found)
    {
        var root = new GameObject("Root");
        var go = root;
        for (int i = 0; i < depth; i++) go = Child(go, "L" + i);
        var t = GameObjectExt.GetTransformRoot(go.transform);
        if (found) Assert.Same(root.transform, t);
        else Assert.Null(t);
    }

    [Fact]
    public void Hierarchy_paths_and_depth_first_child_search()
    {
        var a = new GameObject("a");
        var b = Child(a, "b");
        var c = Child(b, "c");
        Assert.Equal("b/c", GameObjectExt.GetHierarchyWithRoot(c.transform, a.transform));
        Assert.Equal("a/b/c", GameObjectExt.GetHierarchyWithRoot(c.transform, null));
        // The root's own name is left out of the path, so an object measured against itself gives
        // an empty string.
        Assert.Equal("", GameObjectExt.GetHierarchyWithRoot(a.transform, a.transform));
        // A root that is not an ancestor: the path runs from the topmost ancestor instead of walking off the tree.
        Assert.Equal("a/b/c", GameObjectExt.GetHierarchyWithRoot(c.transform, new GameObject("elsewhere").transform));

        var root = new GameObject("Root");
        var first = Child(Child(Child(root, "One"), "Deep"), "Label");
        Child(Child(root, "Two"), "Label");
        // Depth-first order finishes the branch under One before it looks at Two, so the deeper
        // Label wins over the one nearer the root. The starting object is a candidate too, as the
        // next check shows.
        Assert.Same(first.transform, GameObjectExt.GetChildTransform(root.transform, "Label"));
        Assert.Same(root.transform, GameObjectExt.GetChildTransform(root.transform, "Root"));
        // A path narrows the search: the parent's name proves that the second Label was found,
        // which the bare name cannot reach.
        Assert.Equal("Two", GameObjectExt.GetChildTransform(root.transform, "Two/Label")!.parent!.gameObject.name);
        Assert.Null(GameObjectExt.GetChildTransform(root.transform, "Nothing"));
    }

    [Fact]
    public void Children_are_found_by_path_and_a_missing_one_answers_null()
    {
        var root = new GameObject("Root");
        Child(Child(root, "Win"), "Title").AddComponent<UILabel>();
        Assert.NotNull(GameObjectExt.FindScript<UILabel>(root, "Win/Title"));
        Assert.Null(GameObjectExt.FindScript<UILabel>(root, "Win/Nope"));
        // The object exists here but has no sprite, which gives the same null as a missing object.
        Assert.Null(GameObjectExt.FindScript<UISprite>(root, "Win/Title"));
        Assert.Null(GameObjectExt.FindScript<UILabel>(null, "Win/Title"));
        Assert.Equal("Title", GameObjectExt.FindCom(root, "Win/Title")!.name);
        Assert.Null(GameObjectExt.FindCom(root, "Win/Nope"));
        // Placed before the null parent is tried: a missing child must answer null without this
        // warning, which is kept for a null parent.
        Assert.DoesNotContain(log, l => l.text == "the gameobject is null");
        Assert.Null(GameObjectExt.FindCom(null, "Win"));
        Assert.Contains((LogType.Warning, "the gameobject is null"), log);
    }

    [Fact]
    public void Placed_and_added_children_take_the_parents_layer_and_a_clean_local_transform()
    {
        var parent = new GameObject("Parent") { layer = 5 };
        var child = new GameObject("Child");
        Child(child, "Grandchild");
        // Scale and rotation start out wrong on purpose, so the checks below show that they are
        // reset and not merely left at their defaults.
        child.transform.localScale = new Vector3(3, 3, 3);
        child.transform.localRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        Assert.Same(child, parent.AddPoolChild(child, 1, 2, 3));
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), child.transform.localPosition);
        Assert.Equal(Vector3.One, child.transform.localScale);
        Assert.Equal(Quaternion.Identity, child.transform.localRotation);
        // Grandchild is included: the parent's layer 5 goes down the whole subtree, not just to
        // the object being placed.
        Assert.All(child.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.gameObject.layer));

        Assert.Null(GameObjectExt.AddPoolChild(null, child, 0, 0, 0));
        Assert.Contains(log, l => l.text == "AddCachedChild Failed");

        var template = new GameObject("Template");
        template.transform.localPosition = new Vector3(9, 9, 0);
        // The template is copied, and the position given in the call replaces the template's own
        // (9, 9, 0).
        var made = GameObjectExt.AddChild(parent, template, 4, 5, 0)!;
        Assert.NotSame(template, made);
        Assert.Same(parent.transform, made.transform.parent);
        Assert.Equal(new Vector3(4, 5, 0), made.transform.localPosition);
        Assert.Equal(5, made.layer);
        Assert.Null(GameObjectExt.AddChild(parent, null, 0, 0, 0));
    }

    [Fact]
    public void Reparenting_puts_the_child_at_the_index_or_last()
    {
        var parent = new GameObject("Parent");
        var a = Child(parent, "a");
        Child(parent, "b");
        var moved = new GameObject("moved");
        moved.transform.localPosition = new Vector3(7, 7, 7);
        GameObjectExt.ReparentTransform(parent.transform, moved.transform, 0);
        Assert.Equal(["moved", "a", "b"], parent.transform.Children.Select(c => c.gameObject.name));
        Assert.Equal(Vector3.Zero, moved.transform.localPosition);
        // An index of -1 means last. The object is already a child of this parent, so the call
        // just moves it from the middle to the end.
        GameObjectExt.ReparentTransform(parent.transform, a.transform, -1);
        Assert.Equal(["moved", "b", "a"], parent.transform.Children.Select(c => c.gameObject.name));
        // A null parent leaves the child where it was; it is not detached to the top of the scene.
        GameObjectExt.ReparentTransform(null, a.transform, 0);
        Assert.Same(parent.transform, a.transform.parent);
    }

    [Fact]
    public void Children_and_components_are_removed()
    {
        var go = new GameObject("Go");
        Child(go, "x");
        Child(go, "y");
        go.AddComponent<UILabel>();
        go.AddComponent<UILabel>();
        go.AddComponent<UISprite>();
        GameObjectExt.RemoveChildren(go);
        // No frame runs between the call and this check, so the children must be gone at once and
        // not at the end of a frame.
        Assert.Equal(0, go.transform.childCount);
        GameObjectExt.RemoveComponent<UISprite>(go.transform);
        Assert.Null(go.GetComponent<UISprite>());
        // One of the two labels goes and the other stays. A label is then added again, so that
        // RemoveAllComponent has two to clear.
        GameObjectExt.RemoveComponent<UILabel>(go);
        Assert.Single(go.GetComponents<UILabel>());
        go.AddComponent<UILabel>();
        GameObjectExt.RemoveAllComponent<UILabel>(go);
        Assert.Empty(go.GetComponents<UILabel>());
        // The cast gives the null a type; the call must return without throwing.
        GameObjectExt.RemoveChildren((GameObject?)null);
    }
}
