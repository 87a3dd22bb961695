/*
 * Checks how Transform combines local placement with the parents' position, turn and scale, and
 * how component searches walk the same hierarchy. Expected world values are worked out by hand or
 * recorded before a change of parent. The second argument of SetParent decides which side stays
 * fixed: true keeps the world placement and recalculates the local one, false does the reverse.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Keeps an engine running while a test creates GameObjects. xUnit builds and disposes one for
    /// each test.
    /// </summary>
    readonly EngineRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Compares world values with tolerances, because they pass through several multiplications.
    /// The rotation uses the absolute dot product, as q and -q are the same turn, and "why" tells
    /// which step failed.
    /// </summary>
    static void AssertPlacement(Transform t, Vector3 position, Quaternion rotation, Vector3 scale, string why)
    {
        Assert.True(Vector3.Distance(position, t.position) < 1e-4f, $"{why}: position {t.position}, not {position}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, t.rotation)) > 0.99999f, $"{why}: rotation {t.eulerAngles}, not {Rotation.ToEuler(rotation)}");
        Assert.True(Vector3.Distance(scale, t.LossyScale) < 1e-4f, $"{why}: scale {t.LossyScale}, not {scale}");
    }

    [Fact]
    public void A_child_is_placed_in_its_parents_space_turned_and_scaled_by_it_and_back()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(3, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        // Scaled by 2 and turned 90 degrees about z this becomes (0, 2, 0), and the parent's
        // offset makes it (3, 2, 0).
        child.localPosition = new Vector3(1, 0, 0);
        var grandchild = new GameObject("grandchild").transform;
        grandchild.SetParent(child, false);
        grandchild.localPosition = new Vector3(0, 1, 0);

        // x of the parent's space points up the world's y, two units a unit.
        Assert.True(Vector3.Distance(new Vector3(3, 2, 0), child.position) < 1e-5f, $"{child.position}");
        // The local (0, 1, 0) is scaled to (0, 2, 0) and turned to (-2, 0, 0). Added to the
        // child's (3, 2, 0) it gives (1, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), grandchild.position) < 1e-5f, $"{grandchild.position}");
        Assert.True(Vector3.Distance(grandchild.position, Vector3.Transform(Vector3.Zero, grandchild.localToWorldMatrix)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), child.InverseTransformPoint(grandchild.position)) < 1e-5f);
        // A direction is turned but not scaled: the length stays 1 although the parent doubles
        // sizes.
        Assert.True(Vector3.Distance(Vector3.UnitY, child.TransformDirection(Vector3.UnitX)) < 1e-5f);

        // Setting the world position has to go back through the parents' scale and turn to find
        // the local one. Reading it again checks both ways.
        grandchild.position = new Vector3(5, 6, 7);
        Assert.True(Vector3.Distance(new Vector3(5, 6, 7), grandchild.position) < 1e-4f, $"{grandchild.position}");
        parent.localEulerAngles = Vector3.Zero;
        // With the turn gone, the child lies at 3 + 2 * 1 = 5 on x. A world position remembered
        // from before the parent changed would fail here.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), child.position) < 1e-5f, $"{child.position}");
    }

    [Fact]
    public void Re_parenting_with_the_world_kept_keeps_position_rotation_and_scale_under_turned_and_scaled_parents()
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(3, -1, 2);
        parent.localEulerAngles = new Vector3(0, 90, 30);
        // Uneven scale together with a turned and scaled grandparent, so a mistake in the order of
        // the steps shows up.
        parent.localScale = new Vector3(2, 4, 0.5f);
        var grand = new GameObject("grand").transform;
        grand.localEulerAngles = new Vector3(10, 0, 0);
        grand.localScale = new Vector3(3, 3, 3);
        parent.SetParent(grand, true);

        var child = new GameObject("child").transform;
        child.localPosition = new Vector3(1, 2, 3);
        child.localEulerAngles = new Vector3(20, 45, 0);
        child.localScale = new Vector3(1, 2, 3);
        // Taken while the child has no parent. These values are the reference for the three moves
        // that follow.
        var (p, q, s) = (child.position, child.rotation, child.LossyScale);

        child.SetParent(parent, true);
        AssertPlacement(child, p, q, s, "under the turned and scaled parent");
        // The local scale must have changed to make up for the parents, which shows that the move
        // did recalculate it.
        Assert.NotEqual(new Vector3(1, 2, 3), child.localScale);

        var other = new GameObject("other").transform;
        other.localEulerAngles = new Vector3(0, -60, 0);
        other.localScale = new Vector3(0.25f, 1, 5);
        child.SetParent(other, true);
        AssertPlacement(child, p, q, s, "moved to another parent");

        child.SetParent(null, true);
        AssertPlacement(child, p, q, s, "back at the root");
        // At the root local and world scale agree, so the starting value has to return after the
        // detours.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.localScale) < 1e-4f);

        // Without keeping the world, the local placement is kept instead.
        child.SetParent(parent, false);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.localPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.localScale) < 1e-4f);
    }

    [Fact]
    public void Searches_go_in_hierarchy_order_and_take_inactive_objects_only_when_asked()
    {
        //   root (r1)
        //   ├── a (r2)            inactive
        //   │   └── a1 (r3)
        //   └── b (r4)
        //       └── b1 (r5)      inactive
        var root = new GameObject("root");
        GameObject Add(string name, GameObject parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            go.AddComponent<Marker>();
            return go;
        }
        root.AddComponent<Marker>();
        var a = Add("a", root);
        Add("a1", a);
        var b = Add("b", root);
        var b1 = Add("b1", b);
        a.SetActive(false);
        b1.SetActive(false);

        string Names(IEnumerable<Marker> found) => string.Join(" ", found.Select(m => m.gameObject.name));
        // Parents come before their children and siblings in the order they were attached,
        // starting with the object itself.
        Assert.Equal("root a a1 b b1", Names(root.GetComponentsInChildren<Marker>(true)));
        // a1 is active itself but lies under the inactive a, so it is left out too.
        Assert.Equal("root b", Names(root.GetComponentsInChildren<Marker>()));
        Assert.Equal("a", root.transform.GetChild(0).gameObject.GetComponentInChildren<Marker>(true)!.gameObject.name);
        // The search starts at a, which is inactive, so by default nothing is found and the result
        // is null.
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Equal("b1", b1.GetComponentInChildren<Marker>(true)!.gameObject.name);
    }

    /// <summary>
    /// An empty component that gives the searches a type to look for.
    /// </summary>
    sealed class Marker : Component { }
}
