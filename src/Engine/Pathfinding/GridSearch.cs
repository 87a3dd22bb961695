using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Pathfinding;

/// <summary>How a search estimates the distance left.</summary>
public enum Heuristic
{
    /// <summary>No estimate: a breadth-first (Dijkstra) search.</summary>
    None = 0,
    /// <summary>The Manhattan distance |dc| + |dr| and, where the graph's preparation has landmarks, the larger
    /// landmark bound: never more than the true length, so paths stay shortest.</summary>
    Manhattan = 1,
}

/// <summary>
/// One thread's search state over grid graphs. Moves go to the four side neighbours at cost 1.
/// <para>What a search reads of the graph is prepared once per graph and mask (<see cref="GridPreparation"/>): the
/// nodes it may enter on a grid with a blocked border, their regions (a search between two regions answers at once)
/// and landmark distances that sharpen the estimate. The node records are reused from search to search: one word a
/// node holds this search's stamp, whether the node is closed, which of the two open levels it waits in and the move
/// that reached it, so a search allocates nothing once the buffers have grown.</para>
/// <para>The estimate is consistent and every node's f = g + h has the parity of the start's, so a neighbour's f is
/// the current f or the current f + 2: the open set is two stacks, the current f and the next one, instead of a heap.
/// Within one f the newest node goes first, which heads straight for the goal on open ground. The result is always
/// a shortest path.</para>
/// </summary>
public sealed class GridSearch
{
    // A record: stamp << 4 | closed (8) | level (4: bit 1 of the f it waits with) | move (0 left, 1 right, 2 down, 3 up).
    int[] records = [];
    long[] current = new long[256], next = new long[256];
    int stamp;

    /// <summary>Nodes taken off the open set by the last search (for benchmarks and tests).</summary>
    public int LastExpanded { get; private set; }

    const int StampLimit = int.MaxValue >> 4;

    /// <summary>
    /// Finds a shortest path from node <paramref name="start"/> to node <paramref name="goal"/> that enters only
    /// nodes traversable with <paramref name="tagMask"/>; the node indices from start to goal go into
    /// <paramref name="result"/> (cleared first). Answers the number of moves, or -1 when there is no path (the start
    /// or goal is not traversable, or nothing connects them). <paramref name="cancel"/> is polled now and then; a
    /// cancelled search answers -1.
    /// </summary>
    public int Find(GridGraph graph, int start, int goal, int tagMask, List<int>? result, Heuristic heuristic = Heuristic.Manhattan,
        CancellationToken cancel = default)
    {
        result?.Clear();
        LastExpanded = 0;
        var flags = graph.nodeFlags;
        int count = flags.Length;
        if ((uint)start >= (uint)count || (uint)goal >= (uint)count) return -1;
        if (!NodeFlags.Traversable(flags[start], tagMask) || !NodeFlags.Traversable(flags[goal], tagMask)) return -1;
        var prep = GridPreparation.For(graph, tagMask);
        int ps = prep.Pad(start), pg = prep.Pad(goal);
        if (prep.Region[ps] != prep.Region[pg]) return -1;
        if (ps == pg)
        {
            result?.Add(start);
            return 0;
        }
        int length = heuristic == Heuristic.Manhattan ? Search(prep, ps, pg, 1, cancel) : Search(prep, ps, pg, 0, cancel);
        if (length >= 0 && result != null) Walk(prep, ps, pg, length, result);
        return length;
    }

    /// <summary>The search proper; <paramref name="estimate"/> 1 uses the estimate, 0 none (f = g).</summary>
    int Search(GridPreparation prep, int ps, int pg, int estimate, CancellationToken cancel)
    {
        if (records.Length < prep.PaddedCount)
        {
            records = new int[prep.PaddedCount];
            stamp = 0;
        }
        if (++stamp >= StampLimit)
        {
            Array.Clear(records);
            stamp = 1;
        }
        int openBase = stamp << 4, closedMin = openBase | 8;
        int stride = prep.Stride;
        ulong rowMul = prep.RowMultiplier;
        ref byte pass = ref MemoryMarshal.GetArrayDataReference(prep.Pass);
        ref int rec = ref MemoryMarshal.GetArrayDataReference(records);
        int gr = (int)(((ulong)pg * rowMul) >> 40), gc = pg - gr * stride;

        // The landmark bounds: the goal's distances, and the lanes whose landmark reaches the goal.
        int lanes = estimate == 0 ? 0 : prep.Landmarks;
        ref ushort dist = ref lanes == 0 ? ref Unsafe.NullRef<ushort>() : ref MemoryMarshal.GetArrayDataReference(prep.Distance);
        var lm = default(LandmarkGoal);
        if (lanes > 0)
        {
            lm.Goal0 = Vector128.LoadUnsafe(ref dist, (nuint)(pg * lanes));
            lm.Use0 = ~Vector128.Equals(lm.Goal0, Vector128.Create(GridPreparation.Unknown));
            if (lanes == 16)
            {
                lm.Goal1 = Vector128.LoadUnsafe(ref dist, (nuint)(pg * lanes + 8));
                lm.Use1 = ~Vector128.Equals(lm.Goal1, Vector128.Create(GridPreparation.Unknown));
            }
            // A goal in a region without landmarks: the Manhattan distance alone.
            if ((lm.Use0 | lm.Use1) == Vector128<ushort>.Zero) lanes = 0;
        }

        int shift = estimate; // f grows by 2 with an estimate, by 1 without: bit `shift` of f tells the two levels apart
        var cur = current;
        var nxt = next;
        int nCur = 0, nNext = 0;
        int sr = (int)(((ulong)ps * rowMul) >> 40), sc = ps - sr * stride;
        int hs = estimate == 0 ? 0 : Estimate(ref dist, ps, sc, sr, gc, gr, lanes, in lm);
        int f = hs;
        Unsafe.Add(ref rec, ps) = openBase | ((f >> shift) & 1) << 2;
        cur[nCur++] = (long)hs << 32 | (uint)ps;
        int expanded = 0;
        bool found = false;
        while (true)
        {
            if (nCur == 0)
            {
                if (nNext == 0) break;
                (cur, nxt) = (nxt, cur);
                nCur = nNext;
                nNext = 0;
                f += 1 << shift;
            }
            long entry = cur[--nCur];
            int n = (int)entry;
            ref int rn = ref Unsafe.Add(ref rec, n);
            if (rn >= closedMin) continue;
            rn |= 8;
            expanded++;
            if (n == pg) { found = true; break; }
            if ((expanded & 4095) == 0 && cancel.IsCancellationRequested) break;
            int g1 = f - (int)(entry >> 32) + 1; // g of the neighbours
            int r = (int)(((ulong)n * rowMul) >> 40), c = n - r * stride;
            int levelNow = (f >> shift) & 1;
            for (int move = 0; move < 4; move++)
            {
                int m, mc = c, mr = r;
                switch (move)
                {
                    case 0: m = n - 1; mc--; break;
                    case 1: m = n + 1; mc++; break;
                    case 2: m = n - stride; mr--; break;
                    default: m = n + stride; mr++; break;
                }
                if (Unsafe.Add(ref pass, m) == 0) continue;
                ref int rm = ref Unsafe.Add(ref rec, m);
                int sm = rm;
                if (sm >= closedMin) continue;
                // Open with the current f: no way to it can do better.
                if (sm >= openBase && ((sm >> 2) & 1) == levelNow) continue;
                int hm = estimate == 0 ? 0 : Estimate(ref dist, m, mc, mr, gc, gr, lanes, in lm);
                int fm = g1 + hm;
                int level = (fm >> shift) & 1;
                // Open already: only a node waiting for the next f can do better, when it now reaches the current f.
                if (sm >= openBase && (((sm >> 2) & 1) == level || fm != f)) continue;
                rm = openBase | level << 2 | move;
                long e = (long)hm << 32 | (uint)m;
                if (level == levelNow)
                {
                    if (nCur == cur.Length) cur = Grow(cur);
                    cur[nCur++] = e;
                }
                else
                {
                    if (nNext == nxt.Length) nxt = Grow(nxt);
                    nxt[nNext++] = e;
                }
            }
        }
        // Keep the grown stacks for the next search.
        if (cur.Length >= nxt.Length) { current = cur; next = nxt; } else { current = nxt; next = cur; }
        LastExpanded = expanded;
        return found ? f : -1; // the estimate is 0 at the goal: its f is its g
    }

    /// <summary>The goal's landmark distances, and which lanes reach it.</summary>
    struct LandmarkGoal
    {
        public Vector128<ushort> Goal0, Goal1, Use0, Use1;
    }

    /// <summary>The estimate of node <paramref name="p"/> at (<paramref name="c"/>, <paramref name="r"/>): the larger
    /// of the Manhattan distance and the landmark bounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Estimate(ref ushort dist, int p, int c, int r, int gc, int gr, int lanes, in LandmarkGoal lm)
    {
        int h = Math.Abs(c - gc) + Math.Abs(r - gr);
        if (lanes == 0) return h;
        var d0 = Vector128.LoadUnsafe(ref dist, (nuint)(p * lanes));
        var b = (Vector128.Max(d0, lm.Goal0) - Vector128.Min(d0, lm.Goal0)) & lm.Use0;
        if (lanes == 16)
        {
            var d1 = Vector128.LoadUnsafe(ref dist, (nuint)(p * lanes + 8));
            b = Vector128.Max(b, (Vector128.Max(d1, lm.Goal1) - Vector128.Min(d1, lm.Goal1)) & lm.Use1);
        }
        int alt = HorizontalMax(b);
        return alt > h ? alt : h;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int HorizontalMax(Vector128<ushort> v)
    {
        if (Sse41.IsSupported) return ushort.MaxValue - Sse41.MinHorizontal(~v).ToScalar();
        int m = 0;
        for (int i = 0; i < Vector128<ushort>.Count; i++) m = Math.Max(m, v.GetElement(i));
        return m;
    }

    /// <summary>Writes the path found by the last search, start first, as the graph's node indices: from the goal back
    /// along the recorded moves, filling the list from its end.</summary>
    void Walk(GridPreparation prep, int ps, int pg, int length, List<int> result)
    {
        CollectionsMarshal.SetCount(result, length + 1);
        var span = CollectionsMarshal.AsSpan(result);
        int stride = prep.Stride, width = prep.Width;
        ulong rowMul = prep.RowMultiplier;
        ref int rec = ref MemoryMarshal.GetArrayDataReference(records);
        int p = pg;
        for (int i = length; i >= 0; i--)
        {
            int row = (int)(((ulong)p * rowMul) >> 40);
            span[i] = p - row * stride + (row - 1) * width;
            if (i == 0) break;
            int move = Unsafe.Add(ref rec, p) & 3;
            p -= move switch { 0 => -1, 1 => 1, 2 => -stride, _ => stride };
        }
    }

    static long[] Grow(long[] a)
    {
        var b = new long[a.Length * 2];
        a.CopyTo(b, 0);
        return b;
    }
}
