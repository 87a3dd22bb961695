/*
 * Checks the cache lists through which UI code owns spawned objects and nested controllers, and
 * the child-spawning calls built on them. The helper methods take each list by reference, create
 * it on first use and empty it on release. UISceneFixture supplies the item template, the frames
 * and the captured log; destroyed objects are checked after a frame has run.
 */
using Engine.Core;
using Engine.IO;
using Engine.UI;
using Framework.Game.UI;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI;

public sealed class AutoCachersTests : IDisposable
{
    const string Item = UISceneFixture.Item;
    readonly UISceneFixture fx = new();
    readonly List<string> destroyed = new();

    public AutoCachersTests() => fx.RegisterItem();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Includes inactive panels and sorts the depths, so the result does not depend on hierarchy
    /// order.
    /// </summary>
    static int[] Depths(GameObject go) => go.GetComponentsInChildren<UIPanel>(true).Select(p => p.depth).Order().ToArray();

    [Fact]
    public void An_object_cached_twice_is_held_and_destroyed_once()
    {
        List<GameObject>? list = null;
        var go = new GameObject("Once");
        go.AddComponent<DestroyRecorder>().sink = destroyed;
        AutoCacherHelper.AddToUICacheList(go, ref list);
        AutoCacherHelper.AddToUICacheList(go, ref list);
        // A null object is ignored rather than stored.
        AutoCacherHelper.AddToUICacheList(null, ref list);
        Assert.Single(list!);
        AutoCacherHelper.DespawnUIList(ref list);
        // Destruction takes effect with the frame, so the recorder is read only after it.
        fx.Frames(1);
        Assert.Equal(["Once"], destroyed);
        Assert.Empty(list!);
    }

    [Fact]
    public void Controllers_are_disposed_last_registered_first_each_taken_out_before()
    {
        List<IViewController>? list = null;
        var seen = new List<string>();
        // The count is read at the moment of disposal: "Y with 1 left" means Y had already left
        // the list and only X remained.
        var x = new Recording("X", seen, () => list!.Count);
        var y = new Recording("Y", seen, () => list!.Count);
        AutoCacherHelper.AddToUIControllerCacheList(x, ref list);
        AutoCacherHelper.AddToUIControllerCacheList(y, ref list);
        // Registering x again neither duplicates it nor moves it to the end, so Y still goes
        // first.
        AutoCacherHelper.AddToUIControllerCacheList(x, ref list);
        AutoCacherHelper.DespawnUIControllerList(ref list);
        Assert.Equal(["Y with 1 left", "X with 0 left"], seen);
        AutoCacherHelper.InitUIControllerCacheList(ref list);
        Assert.Empty(list!);
    }

    sealed class Recording(string name, List<string> seen, Func<int> left) : IViewController
    {
        public void Dispose() => seen.Add($"{name} with {left()} left");
    }

    [Fact]
    public void A_cached_child_is_a_new_instance_under_the_parent_and_bad_names_or_parents_are_reported()
    {
        var screen = new GameObject("Screen") { layer = 4 };
        var c = screen.GetMissingComponent<TitleController>();
        var child = c.Cache(screen, Item)!;
        Assert.Same(screen.transform, child.transform.parent);
        // The new child takes over its parent's layer.
        Assert.Equal(4, child.layer);
        Assert.NotSame(Resources.Load<GameObject>(Item), child);

        Assert.Null(c.Cache(screen, ""));
        Assert.Contains("AddChild failed , pPrefabName is IsNullOrEmpty !", fx.Errors);
        Assert.Null(c.Cache(screen, "UI/Nothing.prefab"));

        // Without a parent the instance stays cached, unplaced, and goes at the next release.
        Assert.Null(c.Cache(null, Item));
        Assert.Contains(fx.Log, l => l.text == "AddCachedChild Failed");
        // Counts the placed child and the one without a parent; the empty and unknown names added
        // nothing.
        Assert.Equal(2, c.CachedCount);
        c.Dispose();
        fx.Frames(1);
        Assert.False(child.IsAlive);
        Assert.DoesNotContain(SceneManager.AllRootObjects(), r => r.name.StartsWith("Item"));
    }

    [Fact]
    public void An_uncached_child_of_a_component_controller_sits_just_above_its_parent_panel()
    {
        var screen = new GameObject("Screen");
        screen.AddComponent<UIPanel>().depth = 40;
        var holder = new GameObject("Holder");
        holder.transform.SetParent(screen.transform, false);
        var c = holder.GetMissingComponent<TitleController>();
        var child = c.Uncached(holder, Item)!;
        // The holder has no panel of its own, so the depth comes from the screen above it: 40 + 1
        // = 41 for the lowest panel. The second keeps its distance of 3 and lands on 44.
        Assert.Equal([41, 44], Depths(child));
        Assert.Equal(0, c.CachedCount);

        var plain = new ItemController(holder, new List<string>());
        // A plain-object controller does not shift the depths, even under the same holder.
        Assert.Equal([3, 6], Depths(plain.Uncached(holder, Item)!));
    }
}
