using DevServers.Sso;
using Framework.Game.Login.Requests;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Login.Requests;

/// <summary>A headless run whose single sign-on setting points at a local single sign-on server, with the
/// game-master path the server was given as the deployment's.</summary>
sealed class SsoHarness : ServerHarness
{
    public SsoServer Server { get; private set; }

    public SsoHarness(SsoOptions? options = null)
    {
        Server = servers.Sso(options);
        GameSetting.SSO_SERVER = Server.SsoServerUrl;
        DeploymentSettings.Current.SsoGmTokenPath = Server.Options.GmTokenPath;
    }

    /// <summary>Points the run at another server with other options.</summary>
    public SsoServer Use(SsoOptions options)
    {
        Server = servers.Sso(options);
        GameSetting.SSO_SERVER = Server.SsoServerUrl;
        return Server;
    }

    /// <summary>A session id of a device login.</summary>
    public string Sid() => Answer<AccountResponse>(cb => ServiceProviderManager.RequestSdkAccountLogin("dev-1", 7, 3, 100, cb))!.data!.sid!;
}
