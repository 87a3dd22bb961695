/*
 * Checks the bounds and the repeatability of RandomNumbers while an EngineLoop is alive. Integer
 * ranges leave out their maximum, float ranges include it, and InitState fixes the sequence so
 * that results do not vary between runs.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class RandomNumbersTests : IDisposable
{
    readonly EngineLoop loop = new(new HeadlessRenderer(), new ScriptedInput(), new ManualClock());

    public void Dispose() => loop.Dispose();

    [Fact]
    public void An_integer_range_reaches_both_ends_and_never_its_maximum()
    {
        RandomNumbers.InitState(41);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(RandomNumbers.Range(3, 8));
        Assert.Equal([3, 4, 5, 6, 7], seen.Order());
        // With a maximum equal to or below the minimum, the minimum comes back.
        Assert.Equal(5, RandomNumbers.Range(5, 5));
        Assert.Equal(5, RandomNumbers.Range(5, 2));
    }

    /// <summary>
    /// The ±3e38 case matters because max - min would be 6e38, beyond the largest float.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 0.001f)]
    [InlineData(0.3f, 0.9f)]
    [InlineData(-179.9f, 179.9f)]
    [InlineData(-3e38f, 3e38f)]
    [InlineData(5f, 5f)]
    public void A_float_range_includes_both_ends_exactly_and_stays_inside(float min, float max)
    {
        Assert.Equal(min, RandomNumbers.Between(min, max, 0));
        Assert.Equal(max, RandomNumbers.Between(min, max, 1));
        // The last factor is the closest float below 1, where rounding could push a result past
        // max.
        foreach (var t in new[] { 1e-7f, 0.5f, 1 - 6e-8f })
            Assert.InRange(RandomNumbers.Between(min, max, t), min, max);
        RandomNumbers.InitState(3);
        for (int i = 0; i < 200; i++) Assert.InRange(RandomNumbers.Range(min, max), min, max);
        // Swapped bounds must still give a value between them.
        Assert.InRange(RandomNumbers.Range(max, min), min, max);
    }

    [Fact]
    public void A_seeded_loop_draws_the_same_numbers_again()
    {
        int[] Draw()
        {
            RandomNumbers.InitState(7);
            return Enumerable.Range(0, 8).Select(_ => RandomNumbers.Range(1000, 9999)).ToArray();
        }
        var first = Draw();
        Assert.Equal(first, Draw());
        Assert.All(first, n => Assert.InRange(n, 1000, 9998));
    }
}
