namespace Engine.Core;

/// <summary>
/// Random numbers of the running frame loop: uniform integers from a range whose maximum is excluded. Each loop has a
/// generator of its own, seeded from the system until <see cref="InitState"/> gives it a seed, so a test that seeds
/// its own loop draws the same numbers every time and never another test's.
/// </summary>
public static class RandomNumbers
{
    /// <summary>An integer drawn uniformly from <paramref name="minInclusive"/> up to, and without,
    /// <paramref name="maxExclusive"/>; <paramref name="minInclusive"/> itself when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Generator.Next(minInclusive, maxExclusive);

    /// <summary>A float drawn uniformly from <paramref name="min"/> to <paramref name="max"/>, both ends included (the
    /// ends swapped when max is the smaller).</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 steps from min to max, so that both ends can be drawn.
        const int Steps = 1 << 24;
        return Between(min, max, Generator.Next(0, Steps + 1) / (float)Steps);
    }

    /// <summary>The point a fraction <paramref name="t"/> (0 to 1) of the way from min to max: min itself at 0 and max
    /// itself at 1 (min + (max − min) × t can round past max), never outside the two, with no overflow of max − min.</summary>
    internal static float Between(float min, float max, float t) => Math.Clamp(min * (1 - t) + max * t, min, max);

    /// <summary>Seeds the running loop's generator; outside a loop nothing happens.</summary>
    public static void InitState(int seed)
    {
        if (EngineLoop.Current is { } loop) loop.random = new Random(seed);
    }

    // Outside a loop (a tool, a parser on its own) the shared generator serves, which is safe on every thread.
    static Random Generator => EngineLoop.Current?.random ?? Random.Shared;
}
