using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;

namespace Engine.Tests.Pathfinding;

public sealed class NearestNodeTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;

    public NearestNodeTests()
    {
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);
    }

    public void Dispose()
    {
        loop.Dispose();
    }

    // 10 × 10 nodes of 1 around (5, 5): columns 4 and 5 are sky (tag 1), column 8 is blocked.
    static GridGraph River()
    {
        var flags = new uint[100];
        for (int i = 0; i < 100; i++)
        {
            int c = i % 10;
            flags[i] = c == 8 ? 0u : c is 4 or 5 ? NodeFlags.WithTag(1u, 1) : 1u;
        }
        return new GridGraph(10, 10, 1, new Vector3(5, 5, 0), GridPlane.XY, flags);
    }

    [Theory]
    // (column, row, mask, nearest node's column or -1)
    [InlineData(2, 3, 1, 2)]   // itself
    [InlineData(4, 3, 1, 3)]   // sky for a walker: the bank on its side
    [InlineData(5, 3, 1, 6)]
    [InlineData(4, 3, 3, 4)]   // a flyer may enter
    [InlineData(8, 3, 3, 7)]   // blocked: the nearer side
    public void The_nearest_node_a_requester_may_enter(int c, int r, int mask, int expected)
    {
        int n = River().NearestTraversable(c, r, mask, 4);
        Assert.Equal(expected, n < 0 ? -1 : n % 10);
        if (n >= 0) Assert.Equal(r, n / 10);
        Assert.Equal(-1, new GridGraph(3, 3, 1, default, GridPlane.XY, new uint[9]).NearestTraversable(1, 1, 1, 4));
    }

    [Fact]
    public void A_walk_into_the_river_ends_on_its_bank()
    {
        var finder = new GameObject("AstarPath").AddComponent<AstarPath>();
        finder.threadCount = 0;
        finder.data.SetGraphs([River()]);
        var seeker = new GameObject("walker").AddComponent<Seeker>();
        seeker.traversableTags = 1;
        PathResult? got = null;
        List<Vector3>? points = null;
        seeker.StartPath(new Vector3(1.5f, 3.5f, 0), new Vector3(4.7f, 3.5f, 0), p => { got = p; points = p.vectorPath.ToList(); });
        clock.Advance(1 / 60.0);
        loop.Frame();
        Assert.NotNull(got);
        Assert.False(got!.error);
        Assert.Equal(new Vector3(1.5f, 3.5f, 0), points![0]);       // the exact start
        Assert.Equal(new Vector3(3.5f, 3.5f, 0), points[^1]);       // the bank node's centre, not the water
    }
}
