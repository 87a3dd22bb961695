/*
 * Steps nested enumerators until a yield makes them wait, keeping the wait in fields of the
 * Coroutine that the scheduler checks on later frames. Start puts an unfinished sequence in added,
 * Tick moves it to running and resumes what is due, and TickEndOfFrame resumes those parked for
 * the end of the frame. TickEndOfFrame looks only in running, so a sequence must have passed
 * through a Tick first. Stopping only sets finished; both ticks drop finished entries after their
 * pass.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>A running step sequence.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost enumerator is on top; the sequence ends when the stack runs empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal MonoBehaviour? owner;
    internal bool finished;
    internal double resumeAt;
    internal bool waitRealtime;
    internal bool waitEndOfFrame;
    internal Coroutine? waitingFor;

    public bool IsDone => finished;
}

/// <summary>Base of the objects a step sequence may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Resumes the sequence after the given scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the sequence after the given unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the sequence at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Runs step sequences once per frame. Exceptions are logged and end only the sequence that threw.</summary>
public sealed class CoroutineScheduler
{
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> added = new();
    readonly List<Coroutine> endOfFrame = new();

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        // The first step runs at once, as a call would.
        Step(co);
        if (!co.finished) added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.finished = true;

    internal void StopAll(MonoBehaviour owner)
    {
        foreach (var c in running) if (c.owner == owner) c.finished = true;
        foreach (var c in added) if (c.owner == owner) c.finished = true;
        foreach (var c in endOfFrame) if (c.owner == owner) c.finished = true;
    }

    public int Count => running.Count + added.Count + endOfFrame.Count;

    /// <summary>Resumes every sequence that is due this frame.</summary>
    internal void Tick(double time, double realtime)
    {
        running.AddRange(added);
        added.Clear();
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.finished || OwnerGone(co)) { co.finished = true; continue; }
            if (co.waitEndOfFrame) continue;
            if (co.waitingFor != null) { if (!co.waitingFor.finished) continue; co.waitingFor = null; }
            if (co.resumeAt > 0 && (co.waitRealtime ? realtime : time) < co.resumeAt) continue;
            // Cleared before the step, or a sequence that next yields null would keep an old
            // deadline.
            co.resumeAt = 0;
            Step(co);
        }
        running.RemoveAll(c => c.finished);
    }

    internal void TickEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var co in running) if (co.waitEndOfFrame && !co.finished) endOfFrame.Add(co);
        foreach (var co in endOfFrame)
        {
            // Reset before Step, so that a new WaitForEndOfFrame yielded there survives until the
            // next frame's pass.
            co.waitEndOfFrame = false;
            if (OwnerGone(co)) { co.finished = true; continue; }
            Step(co);
        }
        endOfFrame.Clear();
        running.RemoveAll(c => c.finished);
    }

    /// <summary>
    /// An inactive owner object ends the sequence for good instead of pausing it; disabling just
    /// the component does not.
    /// </summary>
    static bool OwnerGone(Coroutine co) => co.owner == null || co.owner.destroyed || !co.owner.gameObject.activeInHierarchy;

    void Step(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.finished = true;
                return;
            }
            if (!moved) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                // At Time.time 2.0 a wait of 0.5 sets resumeAt to 2.5: a Tick at 2.4 skips the
                // sequence, one at 2.6 resumes it. Zero or less leaves 0, which Tick reads as no
                // deadline.
                case WaitForSeconds w: co.resumeAt = Time.time + Math.Max(0, w.Seconds); co.waitRealtime = false; if (w.Seconds <= 0) co.resumeAt = 0; return;
                case WaitForSecondsRealtime w: co.resumeAt = Time.realtimeSinceStartup + Math.Max(0, w.Seconds); co.waitRealtime = true; if (w.Seconds <= 0) co.resumeAt = 0; return;
                case WaitForEndOfFrame: co.waitEndOfFrame = true; return;
                // An already finished sequence costs no frame, as the loop steps on at once.
                // Otherwise Tick holds this one until the other is finished, be it by completion,
                // stop or exception.
                case Coroutine other: if (!other.finished) { co.waitingFor = other; return; } continue;
                // The nested enumerator starts within this same call, and once exhausted it is
                // popped and the outer one continues without losing a frame.
                case IEnumerator nested: co.stack.Push(nested); continue;
                default: return;
            }
        }
        co.finished = true;
    }
}
