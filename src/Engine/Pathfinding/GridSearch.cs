namespace Engine.Pathfinding;

/// <summary>How a search estimates the distance left.</summary>
public enum Heuristic
{
    /// <summary>No estimate: a breadth-first (Dijkstra) search.</summary>
    None = 0,
    /// <summary>|dc| + |dr|: exact on open ground for four-way moves at uniform cost, never more than the true length.</summary>
    Manhattan = 1,
}

/// <summary>
/// One thread's search state over grid graphs: the node records are reused from search to search (a search stamp
/// tells this search's records from older ones), so a search allocates nothing once the buffers have grown.
/// Moves go to the four side neighbours at cost 1. With a consistent heuristic (Manhattan or none) the total
/// estimate f = g + h of a neighbour is either f or f + step of the node it comes from, so the open set is two
/// stacks, the current f and the next one, instead of a heap; within one f the newest node goes first, which heads
/// straight for the goal on open ground. The result is always a shortest path.
/// </summary>
public sealed class GridSearch
{
    int[] stamp = [];   // == open: g and parent are this search's; == open + 1: closed
    int[] g = [];
    int[] parent = [];
    int[] current = new int[256], next = new int[256];
    int open = 1;

    /// <summary>Nodes taken off the open set by the last search (for benchmarks and tests).</summary>
    public int LastExpanded { get; private set; }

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
        Prepare(count);
        int width = graph.width, depth = graph.depth;
        int gc = goal % width, gr = goal / width;
        bool manhattan = heuristic == Heuristic.Manhattan;
        int step = manhattan ? 2 : 1;
        int o = open, closed = open + 1;
        var st = stamp; var gs = g; var ps = parent;

        int sc = start % width, sr = start / width;
        int f = manhattan ? Math.Abs(sc - gc) + Math.Abs(sr - gr) : 0;
        st[start] = o; gs[start] = 0; ps[start] = -1;
        int nCur = 0, nNext = 0;
        var cur = current; var nxt = next;
        cur[nCur++] = start;
        int expanded = 0;
        bool found = false;
        while (true)
        {
            if (nCur == 0)
            {
                if (nNext == 0) break;
                (cur, nxt) = (nxt, cur);
                nCur = nNext; nNext = 0;
                f += step;
            }
            int n = cur[--nCur];
            if (st[n] == closed) continue;
            st[n] = closed;
            expanded++;
            if (n == goal) { found = true; break; }
            if ((expanded & 4095) == 0 && cancel.IsCancellationRequested) break;
            int r = n / width, c = n - r * width;
            int ng = gs[n] + 1;
            // The four side neighbours: left, right, down, up.
            for (int k = 0; k < 4; k++)
            {
                int m, mc = c, mr = r;
                switch (k)
                {
                    case 0: if (c == 0) continue; m = n - 1; mc--; break;
                    case 1: if (c == width - 1) continue; m = n + 1; mc++; break;
                    case 2: if (r == 0) continue; m = n - width; mr--; break;
                    default: if (r == depth - 1) continue; m = n + width; mr++; break;
                }
                int sm = st[m];
                if (sm == closed) continue;
                if (sm == o && gs[m] <= ng) continue;
                uint fl = flags[m];
                if ((fl & NodeFlags.WalkableMask) == 0 || ((tagMask >> (int)((fl & NodeFlags.TagMask) >> NodeFlags.TagShift)) & 1) == 0) continue;
                st[m] = o; gs[m] = ng; ps[m] = n;
                int fm = ng + (manhattan ? Math.Abs(mc - gc) + Math.Abs(mr - gr) : 0);
                if (fm == f)
                {
                    if (nCur == cur.Length) cur = Grow(cur);
                    cur[nCur++] = m;
                }
                else
                {
                    if (nNext == nxt.Length) nxt = Grow(nxt);
                    nxt[nNext++] = m;
                }
            }
        }
        // Keep the grown stacks for the next search.
        if (cur.Length >= nxt.Length) { current = cur; next = nxt; } else { current = nxt; next = cur; }
        LastExpanded = expanded;
        open += 2;
        if (!found) return -1;
        int length = gs[goal];
        if (result != null)
        {
            for (int n = goal; n != -1; n = ps[n]) result.Add(n);
            result.Reverse();
        }
        return length;
    }

    void Prepare(int count)
    {
        if (stamp.Length < count)
        {
            stamp = new int[count];
            g = new int[count];
            parent = new int[count];
            open = 1;
        }
        else if (open >= int.MaxValue - 4)
        {
            Array.Clear(stamp);
            open = 1;
        }
    }

    static int[] Grow(int[] a)
    {
        var b = new int[a.Length * 2];
        a.CopyTo(b, 0);
        return b;
    }
}
