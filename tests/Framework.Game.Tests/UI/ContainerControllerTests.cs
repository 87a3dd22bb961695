/*
 * Exercises ContainerController, which keeps a list of UI items and refills it by index. The order
 * of use is Setup, StartAdding, one add per index, then EndAdding, which hides the items beyond
 * the new count. ItemList holds every item made so far while UseCount covers only the current
 * filling, so the two differ after a shorter one. Disposal destroys the items and allows a new
 * Setup.
 */
using Engine.Core;
using Engine.IO;
using Engine.UI;
using Framework.Game.UI;

namespace Framework.Game.Tests.UI;

public sealed class ContainerControllerTests : IDisposable
{
    const string Row = "UI/Row.prefab";
    readonly UISceneFixture fx = new();

    /// <summary>
    /// The template is a bare object without a label, which shows later that the container adds the
    /// component to the instance.
    /// </summary>
    public ContainerControllerTests() => fx.Template(Row, () => new GameObject("Row"));

    public void Dispose() => fx.Dispose();

    static UILabel NewItem(int i) => new GameObject("Item" + i).AddComponent<UILabel>();

    [Fact]
    public void A_shorter_filling_reuses_the_first_items_and_hides_the_rest()
    {
        var c = new ContainerController<UILabel>();
        c.Setup();
        c.StartAdding();
        for (int i = 0; i < 5; i++) Assert.True(c.AddItem(i, NewItem(i)));
        c.EndAdding();
        Assert.Equal(5, c.UseCount);

        // Starting again resets the current item but keeps the five held ones for reuse.
        c.StartAdding();
        Assert.Null(c.CurrentItem);
        // Null is accepted here because indexes 0 to 2 already hold an item.
        for (int i = 0; i < 3; i++) Assert.True(c.AddItem(i, null));
        c.EndAdding();
        Assert.Equal(3, c.UseCount);
        Assert.Same(c.ItemList[2], c.CurrentItem);
        Assert.Equal([true, true, true, false, false], c.ItemList.Select(x => x.gameObject.activeSelf));

        // A held index takes no new item, a new index needs one: refused, nothing changes.
        var extra = NewItem(9);
        Assert.False(c.AddItem(0, extra));
        Assert.False(c.AddItem(5, null));
        Assert.Equal(5, c.ItemList.Count);
        Assert.Equal(3, c.UseCount);

        c.DeactiveItemList();
        Assert.All(c.ItemList, x => Assert.False(x.gameObject.activeSelf));
    }

    [Fact]
    public void Items_by_pool_are_new_instances_under_the_parent_and_disposal_leaves_the_template()
    {
        var parent = new GameObject("List");
        var c = new ContainerController<UILabel>();
        c.Setup();
        c.StartAdding();
        Assert.True(c.AddItemByPool(0, Row, parent));
        Assert.True(c.AddItemByPool(1, Row, parent));
        // A path without a template is refused, so the list still has two items.
        Assert.False(c.AddItemByPool(2, "UI/Nothing.prefab", parent));
        var template = Resources.Load<GameObject>(Row)!;
        Assert.Null(template.GetComponent<UILabel>());
        Assert.All(c.ItemList, x => Assert.Same(parent.transform, x.transform.parent));
        Assert.NotSame(c.ItemList[0].gameObject, c.ItemList[1].gameObject);

        c.StartAdding();
        // Index 0 is already held, so the parent keeps two children instead of getting a third.
        Assert.True(c.AddItemByPool(0, Row, parent)); // reused, not spawned again
        Assert.Equal(2, parent.transform.childCount);

        // Copied first, because disposal empties the list these items are checked from.
        var items = c.ItemList.ToArray();
        c.Dispose();
        fx.Frames(1);
        Assert.All(items, x => Assert.False(x.gameObject.IsAlive));
        Assert.Empty(c.ItemList);
        Assert.True(template.IsAlive);
        c.Dispose(); // not set up again: nothing

        // Set-up runs once per life: a second call keeps the filling.
        c.Setup();
        c.AddItem(0, NewItem(0));
        c.Setup();
        Assert.Equal(1, c.UseCount);
    }

    /// <summary>
    /// Within this class the nested name hides the namespace's plain-object ItemController. It
    /// counts disposals instead of setting a flag, so a double release would show.
    /// </summary>
    public sealed class ItemController : MonoController
    {
        public int disposals;
        public override void Dispose() => disposals++;
    }

    [Fact]
    public void The_static_release_destroys_every_item_and_disposes_its_controller()
    {
        var c = new ContainerController<ItemController>();
        c.Setup();
        var items = Enumerable.Range(0, 3).Select(i => new GameObject("I" + i).AddComponent<ItemController>()).ToArray();
        for (int i = 0; i < 3; i++) c.AddItem(i, items[i]);
        // Each controller must be disposed exactly once, although its object is destroyed in the
        // same release.
        ContainerController<ItemController>.StaticDespawn(c);
        fx.Frames(1);
        Assert.All(items, x => Assert.Equal(1, x.disposals));
        Assert.All(items, x => Assert.False(x.gameObject.IsAlive));
        Assert.Empty(c.ItemList);
    }
}
