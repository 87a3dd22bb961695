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

    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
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
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.SettingsOf<HostStateOf>();

    /// <summary>A GET that names no kind (<see cref="HttpController.DownLoad"/>, the scripts' own requests).</summary>
    public static RequestRules General { get => HostState.General; set => HostState.General = value; }
    /// <summary>Single sign-on and QR-code login requests.</summary>
    public static RequestRules Sso { get => HostState.Sso; set => HostState.Sso = value; }
    /// <summary>The publisher's account server.</summary>
    public static RequestRules Account { get => HostState.Account; set => HostState.Account = value; }
    /// <summary>Orders, pay items, deductions and payment confirmations.</summary>
    public static RequestRules Pay { get => HostState.Pay; set => HostState.Pay = value; }
    /// <summary>The configuration server's static configuration.</summary>
    public static RequestRules StaticConfig { get => HostState.StaticConfig; set => HostState.StaticConfig = value; }
    /// <summary>An http-dns lookup (its answer is a few addresses).</summary>
    public static RequestRules HttpDns { get => HostState.HttpDns; set => HostState.HttpDns = value; }
    /// <summary>A CDN failure report (its answer is only logged).</summary>
    public static RequestRules CdnReport { get => HostState.CdnReport; set => HostState.CdnReport = value; }
}
