using Framework.Game.UI.Dialogs;
using Framework.Launcher.Net;
using Testing;

namespace Framework.Game.Tests.Login.Requests;

/// <summary>A headless run with the HTTP controller set up and local servers that it stops when it ends; runs frames
/// until requests answer.</summary>
class ServerHarness : HeadlessHost
{
    protected readonly LocalServers servers = new();

    public ServerHarness() : base(drawing: false) => HttpController.Instance.Setup();

    public int OpenOverlays => RequestOverlay.Current.OpenCount;

    /// <summary>Frames <paramref name="dt"/> seconds apart (each waits briefly for network activity) until the
    /// condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, double dt = 0.05, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) FrameAfterWork(dt, idleSleep: true);
        Assert.True(condition(), $"not reached within {maxFrames} frames; log:\n" + string.Join("\n", Lines.TakeLast(8)));
    }

    /// <summary>Starts a request, runs until it answers, then a few frames more, and gives every answer it had.</summary>
    public List<T?> Answers<T>(Action<Action<T?>> start, double dt = 0.05)
    {
        var answers = new List<T?>();
        start(answers.Add);
        RunUntil(() => answers.Count > 0, dt);
        Frames(3);
        return answers;
    }

    public T? Answer<T>(Action<Action<T?>> start) => Assert.Single(Answers(start));

    public override void Dispose()
    {
        servers.Dispose();
        base.Dispose();
    }
}
