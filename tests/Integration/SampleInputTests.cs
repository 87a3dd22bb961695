using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Game.World;
using Testing;

namespace Integration;

/// <summary>The sample's input, run headless in this process on the built content with scripted keys and pointer: a
/// hotkey that opens and closes the quest board, a swipe down that closes it, a click on the map that walks the hero
/// to the picked point, and the thumb stick that moves the hero its way.</summary>
public sealed partial class SampleInputTests
{
    [GeneratedRegex(@"^map: click at \(\d+, \d+\) picks Map2D_1001 at \((-?[\d.]+), (-?[\d.]+)\); the hero walks there$")]
    private static partial Regex ClickLine();

    [Fact]
    public void A_hotkey_the_map_and_the_stick_move_the_sample_as_a_player_would()
    {
        using var host = new HeadlessHost(renderer: null);
        InProcessSample.Start(host);
        string Tail() => string.Join("\n", host.Lines.TakeLast(40));
        Assert.True(host.FramesUntil(() => host.Lines.Contains("joystick: ready"), 3000), Tail());
        var input = host.Input;
        int Count(string line) => host.Lines.Count(l => l == line);

        // B once: one key-down and one key-up; the quest board opens, and B again closes it.
        input.PressKey(KeyCode.B);
        input.Wait(2);
        input.ReleaseKey(KeyCode.B);
        host.Frames(4);
        Assert.Equal((1, 1, 1), (Count("hotkey: down 98"), Count("hotkey: up 98"), Count("hotkey: opened ModuleB")));
        input.TapKey(KeyCode.B);
        host.Frames(2);
        Assert.Equal((2, 1), (Count("hotkey: down 98"), Count("hotkey: closed ModuleB")));
        host.Frames(2);

        // Without servers the sample's login fails and says so in a dialog: it goes first, as a player would close it.
        if (UIModuleManager.Instance.IsModuleOpened(ProxyWindowModule.NAME_WindowPrefabForTop))
            UIModuleManager.Instance.CloseModule(ProxyWindowModule.NAME_WindowPrefabForTop, true);
        host.Frames(1);

        // B opens the board again: a swipe right on its window is heard and leaves it open, a swipe down closes it.
        input.TapKey(KeyCode.B);
        host.Frames(2);
        // On the intro line: the window itself, not one of its quest buttons.
        var intro = UIModuleManager.Instance.GetModuleByName("ModuleB")!.transform.Find("Board/Window/Intro")!;
        var start = UISystem.WorldToScreen(intro.position);
        void Swipe(Vector2 step)
        {
            input.PressPointer(start);
            for (int i = 1; i <= 6; i++) input.MovePointer(start + step * i);
            input.ReleasePointer(start + step * 6);
            host.Frames(9);
        }
        Swipe(new Vector2(15, 0));
        Assert.True(host.Lines.Contains("swipe: Right on the quest board"), Tail());
        Assert.True(UIModuleManager.Instance.IsModuleOpened("ModuleB"), Tail());
        Swipe(new Vector2(0, 15)); // down the screen
        Assert.Contains("swipe: closed ModuleB", host.Lines);
        Assert.False(UIModuleManager.Instance.IsModuleOpened("ModuleB"), Tail());
        host.Frames(2);

        // A click just above the hero: the hero walks to the point the pick finds on the map's collider.
        var hero = GameObject.Find("Hero")!.GetComponent<Map2DWalker>()!;
        var cam = GameObject.Find("MapCamera")!.GetComponent<Camera>()!;
        var click = cam.WorldToScreenPoint(hero.moveTransform!.position) + new Vector2(0, -40);
        input.PressPointer(click);
        host.Frames(1);
        var expected = cam.ScreenToWorldPoint(click);
        input.ReleasePointer(click);
        host.Frames(1);
        var m = host.Lines.Select(l => ClickLine().Match(l)).LastOrDefault(x => x.Success);
        Assert.True(m != null, Tail());
        var picked = new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.Equal(expected.X, picked.X, 2);
        Assert.Equal(expected.Y, picked.Y, 2);
        var target = hero.GetPath()![^1];
        Assert.Equal(picked.X, target.X, 2);
        Assert.Equal(picked.Y, target.Y, 2);

        // The stick: pressed at its centre and pushed left and a little up, the hero goes that way.
        var centre = UISystem.WorldToScreen(new Vector3(-330, -170, 0));
        var push = new Vector2(-60, -20); // on the screen (y down): left and up
        input.PressPointer(centre);
        for (int i = 1; i <= 5; i++) input.MovePointer(centre + push * i / 5);
        host.Frames(6);
        Assert.Contains("joystick: move start", host.Lines);
        var from = hero.moveTransform.position;
        host.Frames(40);
        var to = hero.moveTransform.position;
        input.ReleasePointer(centre + push);
        host.Frames(2);
        Assert.Contains(host.Lines, l => l.StartsWith("joystick: move end, axis (-60, 20)", StringComparison.Ordinal));
        var moved = new Vector2(to.X - from.X, to.Y - from.Y);
        Assert.True(moved.Length() > 1, $"the hero moved {moved}:\n{Tail()}");
        var way = Vector2.Normalize(new Vector2(push.X, -push.Y));
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), way) > 0.99f, $"the hero moved {moved}, the stick points {way}");
        // Let go, the thumb is back at the stick's centre and the hero stands; so after a tap off the centre, which is
        // no drag and has no move end.
        var stick = Assert.Single(SceneSearch.FindObjectsOfType<NGUIJoystick>());
        var stands = hero.moveTransform.position;
        host.Frames(20);
        Assert.Equal((Vector3.Zero, stands), (stick.thumb!.transform.localPosition, hero.moveTransform.position));
        input.PressPointer(centre + new Vector2(30, 20));
        input.ReleasePointer(centre + new Vector2(30, 20));
        host.Frames(2);
        Assert.Equal(Vector3.Zero, stick.thumb.transform.localPosition);

        // Each gesture kind the sample heard has its line: a touch that starts on the UI (the stick, the board) drags.
        Assert.Contains("touch: TouchDown (150, 470) (0, 0)", host.Lines);
        Assert.Contains("touch: Drag (150, 470) (0, 0)", host.Lines);
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("touch: Swipe", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Errors, e => e.Contains(".lua:", StringComparison.Ordinal) || e.Contains("joystick", StringComparison.Ordinal));
    }
}
