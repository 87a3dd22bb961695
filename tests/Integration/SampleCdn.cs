using ContentBuilder;
using DevServers.Cdn;
using Framework.Launcher.Update;
using Testing;

namespace Integration;

/// <summary>
/// The sample's next version on a local CDN, as <c>./run --update-mode official</c> serves it: a new game assembly
/// (the packaged one with its edition stamp changed), the bundles with one more, and a script patch, signed with a key
/// made for the test. Builds its tree in this process, so the classes that use it join the in-process collection.
/// </summary>
public sealed class SampleCdn : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("sample-cdn-").FullName;
    readonly LocalServers servers = new();
    public CdnServer Server { get; }
    public string PublicKey { get; }
    /// <summary>The packaged game assembly next to the client, which the CDN's next version is made from.</summary>
    public string GameDll { get; } = Path.Combine(Path.GetDirectoryName(ClientProcess.Executable)!, "Framework.Game.dll");

    public SampleCdn()
    {
        var tree = Path.Combine(Dir, "cdn");
        Directory.CreateDirectory(tree);
        Server = servers.Cdn(tree);
        var (priv, pub) = UpdateSigning.CreateKey();
        PublicKey = Path.Combine(Dir, "update-public-key.pem");
        File.WriteAllText(PublicKey, pub);
        var built = CdnBuildCommand.Build(tree, ClientProcess.Content, Server.BaseUrl, priv, GameDll, null, TextWriter.Null,
            Path.Combine(ClientProcess.RepoRoot, "content", "cdn", "Bundles"));
        Assert.NotNull(built);
    }

    /// <summary>The client's options of an official update from this CDN into a persistent folder.</summary>
    public string[] UpdateArgs(string persistent) =>
        ["--update-mode", "official", "--config-root", Server.BaseUrl, "--update-public-key", PublicKey, "--persistent", persistent];

    /// <summary>The sample script's first line: the scripts run.</summary>
    public const string ScriptsRun = "start: protobuf ";

    /// <summary>The output after the restart: the restarted client's own lines.</summary>
    public static string AfterRestart(string output)
    {
        int at = output.IndexOf("client: restarting", StringComparison.Ordinal);
        return at < 0 ? "" : output[at..];
    }

    public void Dispose()
    {
        servers.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
