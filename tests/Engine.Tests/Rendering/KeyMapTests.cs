/*
 * Checks that KeyMap translates between window keys and engine keys without loss, by walking its
 * pair list in both directions and pinning some engine key numbers.
 */
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Tests.Rendering;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_key_of_both_sides_maps_one_to_one()
    {
        var pairs = KeyMap.Pairs;
        // If a key occurred twice on either side, the distinct count would fall below the pair
        // count.
        Assert.Equal(pairs.Count, pairs.Select(p => p.raylib).Distinct().Count());
        Assert.Equal(pairs.Count, pairs.Select(p => p.engine).Distinct().Count());
        foreach (var (raylib, engine) in pairs)
        {
            Assert.Equal(raylib, KeyMap.ToRaylib(engine));
            Assert.Equal(engine, KeyMap.ToEngine(raylib));
        }
        // Every engine key has its window key; the window's media keys have no engine key.
        Assert.All(Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && k != KeyCode.Clear), k => Assert.NotNull(KeyMap.ToRaylib(k)));
        // A key without a partner gives KeyCode.None towards the engine but null towards the
        // window, so callers must test for different results.
        Assert.Equal(KeyCode.None, KeyMap.ToEngine(KeyboardKey.VolumeUp));
        Assert.Null(KeyMap.ToRaylib((KeyCode)12345));
    }

    [Theory]
    [InlineData(KeyboardKey.A, 97)]
    [InlineData(KeyboardKey.Z, 122)]
    [InlineData(KeyboardKey.Zero, 48)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.Up, 273)]
    [InlineData(KeyboardKey.F12, 293)]
    [InlineData(KeyboardKey.Kp5, 261)]
    [InlineData(KeyboardKey.LeftShift, 304)]
    public void Window_keys_become_the_engines_fixed_numbers(KeyboardKey key, int code) => Assert.Equal(code, (int)KeyMap.ToEngine(key));
}
