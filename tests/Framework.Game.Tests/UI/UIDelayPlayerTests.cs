/*
 * Drives UIDelayPlayer through a headless host with chosen time steps and checks when its target
 * is activated.
 */
using Engine.Core;
using Framework.Game.UI;
using Testing;

namespace Framework.Game.Tests.UI;

public sealed class UIDelayPlayerTests : IDisposable
{
    readonly HeadlessHost host = new(drawing: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_target_shows_once_after_the_delay_and_again_only_after_a_reset()
    {
        var target = new GameObject("Tip");
        var go = new GameObject("Delay");
        // The object stays inactive while the fields are set, so the component first becomes
        // active with its delay and target in place.
        go.SetActive(false);
        var player = go.AddComponent<UIDelayPlayer>();
        player.delay = 1.5f;
        player.target = target.transform;
        go.SetActive(true);
        Assert.False(target.activeSelf);

        host.Frames(6, dt: 0.25); // 1.5 s: not more than the delay yet
        Assert.False(target.activeSelf);
        host.Frames(1, dt: 0.25);
        Assert.True(target.activeSelf);
        Assert.Equal(0, player._playCount);

        target.SetActive(false);
        // Twelve steps of 0.25 s make 3 s, twice the delay, so a repeat would have shown.
        host.Frames(12, dt: 0.25);
        Assert.False(target.activeSelf); // played once: stays hidden

        player.reset = true;
        host.Frames(7, dt: 0.25);
        Assert.True(target.activeSelf);
    }
}
