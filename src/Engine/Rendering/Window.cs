using System.Diagnostics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The host window: its close request, its events and the pacing of frames.</summary>
public interface IWindow : IDisposable
{
    bool ShouldClose { get; }
    /// <summary>Turns window events (focus, minimise) into engine events before a frame.</summary>
    void PollEvents(EngineLoop loop);
    /// <summary>Waits as long as the target frame rate asks.</summary>
    void Pace();
}

/// <summary>No window: frames run paced to the target frame rate (or as fast as possible when it is 0 or less).</summary>
public sealed class HeadlessWindow(bool paced = true) : IWindow
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    long frame;

    public bool ShouldClose => false;
    public void PollEvents(EngineLoop loop) { }

    public void Pace()
    {
        frame++;
        if (!paced || Application.targetFrameRate <= 0) return;
        var due = TimeSpan.FromSeconds(frame / (double)Application.targetFrameRate);
        var wait = due - watch.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    public void Dispose() { }
}
