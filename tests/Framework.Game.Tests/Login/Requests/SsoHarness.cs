using DevServers.Sso;
using Framework.Game.Login.Requests;
using Framework.Launcher.Net;
using Framework.Launcher.Startup;
using Testing;

namespace Framework.Game.Tests.Login.Requests;

/// <summary>A headless run whose single sign-on setting points at a local single sign-on server.</summary>
sealed class SsoHarness : HeadlessHost
{
    readonly LocalServers servers = new();
    public SsoServer Server { get; private set; }

    public SsoHarness(SsoOptions? options = null) : base(drawing: false)
    {
        Server = servers.Sso(options);
        HttpController.Instance.Setup();
        GameSetting.SSO_SERVER = Server.SsoServerUrl;
    }

    /// <summary>Points the run at another server with other options.</summary>
    public SsoServer Use(SsoOptions options)
    {
        Server = servers.Sso(options);
        GameSetting.SSO_SERVER = Server.SsoServerUrl;
        return Server;
    }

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

    /// <summary>A session id of a device login.</summary>
    public string Sid() => Answer<AccountResponse>(cb => ServiceProviderManager.RequestSdkAccountLogin("dev-1", 7, 3, 100, cb))!.data!.sid!;

    public override void Dispose()
    {
        servers.Dispose();
        base.Dispose();
    }
}
