using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Native;

/// <summary>A run's messages from the native side: those for the next frame, those due on a later one and those sent
/// again and again.</summary>
sealed class NativeMessageQueue
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    readonly ConcurrentQueue<(string obj, string method, string text)> queue = new();
    readonly List<(int due, (string obj, string method, string text) m)> later = new();
    readonly List<(int due, Action call)> calls = new();
    readonly List<NativeMessages.Repeating> repeating = new();

    /// <summary>Runs a simulator's callback on the main thread in the frame <paramref name="dueFrame"/> (or the next
    /// one when that has passed).</summary>
    public void CallAt(int dueFrame, Action call)
    {
        lock (calls) calls.Add((dueFrame, call));
    }

    public void Send(string objectName, string method, string? text) => queue.Enqueue((objectName, method, text ?? ""));

    public void SendAt(int dueFrame, string objectName, string method, string? text)
    {
        lock (later) later.Add((dueFrame, (objectName, method, text ?? "")));
    }

    public void Repeat(NativeMessages.Repeating r)
    {
        lock (later) repeating.Add(r);
    }

    void MoveDue()
    {
        lock (later)
        {
            if (later.Count == 0 && repeating.Count == 0) return;
            MoveDue(Time.frameCount);
        }
    }

    // Apart from the check above, so that the frame with nothing waiting allocates no closure for the removal.
    void MoveDue(int now)
    {
        for (int i = 0; i < later.Count; i++)
            if (later[i].due <= now) queue.Enqueue(later[i].m);
        if (later.Count > 0) later.RemoveAll(x => x.due <= now);
        for (int i = repeating.Count - 1; i >= 0; i--)
        {
            var r = repeating[i];
            if (r.stopped) { repeating.RemoveAt(i); continue; }
            if (r.due > now) continue;
            r.due = now + r.every;
            queue.Enqueue((r.obj, r.method, r.text() ?? ""));
        }
    }

    void RunDueCalls()
    {
        lock (calls)
        {
            if (calls.Count == 0) return;
        }
        RunDueCalls(Time.frameCount);
    }

    // Apart from the check above, so that the frame with nothing waiting allocates nothing.
    void RunDueCalls(int now)
    {
        List<Action>? due = null;
        lock (calls)
        {
            foreach (var (at, call) in calls)
                if (at <= now) (due ??= new()).Add(call);
            if (due != null) calls.RemoveAll(c => c.due <= now);
        }
        if (due == null) return;
        foreach (var call in due)
        {
            try { call(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>Delivers the queued messages; called by the frame loop.</summary>
    public void Deliver()
    {
        MoveDue();
        RunDueCalls();
        while (queue.TryDequeue(out var m))
        {
            var go = GameObject.Find(m.obj);
            if (go == null) { Debug.LogWarning($"native message {m.method} to {m.obj} has no receiver"); continue; }
            bool delivered = false;
            foreach (var c in go.GetComponents<MonoBehaviour>())
            {
                var mi = methods.GetOrAdd((c.GetType(), m.method), static key =>
                    key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]));
                if (mi == null) continue;
                delivered = true;
                try { mi.Invoke(c, [m.text]); }
                catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, c); }
            }
            if (!delivered) Debug.LogWarning($"native message {m.method} to {m.obj} has no receiver");
        }
    }
}

/// <summary>
/// Messages from the platform's native side: (object name, method, text), sent from any thread of the run and
/// delivered on the main thread during the next frame to every component of the named scene object that has a public
/// method of that name taking one text. A message without a receiver is dropped, as the platform drops it.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string method, string? text) => EngineRun.Current.Messages.Send(objectName, method, text);

    /// <summary>Sends a message that is delivered <paramref name="frames"/> frames from now (1 = the next frame, as
    /// <see cref="Send"/>): the simulators answer asynchronously this way.</summary>
    public static void SendAfterFrames(string objectName, string method, string? text, int frames)
    {
        if (frames <= 1) { Send(objectName, method, text); return; }
        EngineRun.Current.Messages.SendAt(Time.frameCount + frames, objectName, method, text);
    }

    /// <summary>A message sent again and again until it is stopped (a simulated SDK's stream of results).</summary>
    public sealed class Repeating : IDisposable
    {
        internal readonly string obj, method;
        internal readonly Func<string?> text;
        internal readonly int every;
        internal int due;
        internal volatile bool stopped;

        internal Repeating(string obj, string method, Func<string?> text, int every, int first)
        {
            (this.obj, this.method, this.text, this.every, due) = (obj, method, text, every, first);
        }

        /// <summary>Sends no more (one already queued is still delivered).</summary>
        public void Dispose() => stopped = true;
    }

    /// <summary>Sends a message every <paramref name="everyFrames"/> frames, the first that many frames from now, its
    /// text made at each sending, until the handle is disposed (or the run ends).</summary>
    public static Repeating SendEvery(string objectName, string method, Func<string?> text, int everyFrames)
    {
        int every = Math.Max(1, everyFrames);
        var r = new Repeating(objectName, method, text, every, Time.frameCount + every);
        EngineRun.Current.Messages.Repeat(r);
        return r;
    }
}
