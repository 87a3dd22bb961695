using Framework.Launcher.Services;

namespace Framework.Launcher.Net;

/// <summary>
/// What one request of the runner may take. <see cref="DeadlineSeconds"/> bounds the whole request, every attempt and
/// pause included, on the engine's unscaled clock; its expiry ends the request as a time-out does. A body beyond
/// <see cref="MaxBodySize"/> bytes is refused as it arrives (never kept), which ends the request at once. A request
/// that <see cref="ChangesState"/> leaves the client once per attempt, and after a failed attempt it is sent again
/// only when that attempt never reached the server (name resolution or connect failed).
/// </summary>
public sealed record RequestRules(double DeadlineSeconds, long MaxBodySize, bool ChangesState = false)
{
    /// <summary>The same rules for a request that changes the server's state (an order, a code sent by SMS).</summary>
    public RequestRules Once => this with { ChangesState = true };
}

/// <summary>
/// The rules of each kind of request the framework sends through the runner, settings of the run: set them before
/// the requests start. The answers of the login, account and pay servers are small JSON texts.
/// </summary>
public static class RequestKinds
{
    const long KiB = 1024, MiB = 1024 * KiB;

    /// <summary>The request rules of a run (tests lower them); the run's composition makes it.</summary>
    public sealed class Kinds
    {
        // The service deadlines leave room for the runner's three attempts at a silent server (3 × 15 s + 2 × 1 s).
        public RequestRules General = new(120, 16 * MiB);
        public RequestRules Sso = new(60, 1 * MiB);
        public RequestRules Account = new(60, 1 * MiB);
        public RequestRules Pay = new(60, 1 * MiB);
        public RequestRules StaticConfig = new(60, 1 * MiB);
        public RequestRules HttpDns = new(20, 4 * KiB);
        public RequestRules CdnReport = new(30, 16 * KiB);
    }
    static Kinds S => HostServices.SettingsOf<Kinds>();

    /// <summary>A GET that names no kind (<see cref="HttpController.DownLoad"/>, the scripts' own requests).</summary>
    public static RequestRules General { get => S.General; set => S.General = value; }
    /// <summary>Single sign-on and QR-code login requests.</summary>
    public static RequestRules Sso { get => S.Sso; set => S.Sso = value; }
    /// <summary>The publisher's account server.</summary>
    public static RequestRules Account { get => S.Account; set => S.Account = value; }
    /// <summary>Orders, pay items, deductions and payment confirmations.</summary>
    public static RequestRules Pay { get => S.Pay; set => S.Pay = value; }
    /// <summary>The configuration server's static configuration.</summary>
    public static RequestRules StaticConfig { get => S.StaticConfig; set => S.StaticConfig = value; }
    /// <summary>An http-dns lookup (its answer is a few addresses).</summary>
    public static RequestRules HttpDns { get => S.HttpDns; set => S.HttpDns = value; }
    /// <summary>A CDN failure report (its answer is only logged).</summary>
    public static RequestRules CdnReport { get => S.CdnReport; set => S.CdnReport = value; }
}
