/*
 * Checks that UIFollowTarget finds the layer above its element and places the element at a
 * target's position, measured from that layer.
 */
using System.Numerics;
using Engine.Core;
using Testing;
using UIFollowTarget = Framework.Game.UI.UIFollowTarget;

namespace Framework.Game.Tests.UI;

public sealed class UIFollowTargetTests : IDisposable
{
    readonly HeadlessHost host = new(drawing: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_element_stands_at_the_target_in_its_layers_space()
    {
        var layer = new GameObject("Layer");
        layer.transform.position = new Vector3(10, 5, 0);
        var panel = new GameObject("Panel");
        panel.transform.SetParent(layer.transform, false);
        var plate = new GameObject("Plate");
        plate.transform.SetParent(panel.transform, false);
        var follow = plate.AddComponent<UIFollowTarget>();
        var hero = new GameObject("Hero");
        hero.transform.position = new Vector3(12, 9, 0);
        host.Frames(1);
        // The expected layer is the top ancestor, not Panel, the direct parent.
        Assert.Same(layer, follow.layer);

        follow.SetTarget(hero);
        host.Frames(1);
        // World (12, 9, 0) less the layer's (10, 5, 0) gives (2, 4, 0); Panel has no offset, so
        // the local position shows it unchanged.
        Assert.Equal(new Vector3(2, 4, 0), plate.transform.localPosition);
    }
}
