/*
 * Builds the repository's mini edition with the real content builder and plays its first start
 * through the update harness. The package goes to a folder under the harness root, CdnBuildCommand
 * publishes the same build on the in-process CDN, and the client then reconciles, preloads and
 * loads one left-out asset. Request counts and the files on disk show that left-out bundles are
 * fetched once, on demand. A second group of cases feeds the builder mini lists that it must
 * refuse.
 */
using ContentBuilder;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

/// <summary>The sample's mini edition, built by the content builder, started from its package against its CDN tree.</summary>
public sealed class MiniResEditionTests : IDisposable
{
    readonly UpdateHarness h = new(RuntimePlatform.Android);
    string Content => Path.Combine(h.Root, "content-mini");
    static readonly string RepoContent = ContentBuild.FindRepositoryContent();
    static readonly string MiniJson = Path.Combine(RepoContent, "mini", "mini.json");

    /// <summary>
    /// Field initializers run before this body, so the harness already exists when the platform
    /// bridge is set up.
    /// </summary>
    public MiniResEditionTests() => PlatformAPI.Setup();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Without an argument the repository's own mini.json is used; the refusal cases pass a file of
    /// their own.
    /// </summary>
    void Build(string? mini = null) => new ContentBuild(RepoContent, Content, TextWriter.Null) { MiniSettings = mini ?? MiniJson }.Build();

    [Fact]
    public void LeftOutBundlesLiveOnlyOnTheCdnAndAreFetchedWhenLoaded()
    {
        Build();
        var streaming = Path.Combine(Content, "StreamingAssets");
        var packaged = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(streaming, GameResPath.RESCONFIG_FILE)), true)!;
        var list = FileHelper.ReadJsonFile<MiniResConfig>(Path.Combine(streaming, GameResPath.MINIRESCONFIG_FILE), true)!;
        Assert.True(packaged.isMiniRes);
        Assert.Equal(["config/minidata", "ui/mininotice"], list.replaceResConfig.Keys.Order(StringComparer.Ordinal));
        foreach (var name in list.replaceResConfig.Keys)
            Assert.False(File.Exists(packaged.Manifest[name].GetABPath(Path.Combine(streaming, GameResPath.BUNDLE_ROOT))), name + " is in the package");
        // This dependency is why loading the notice alone must fetch both left-out bundles.
        Assert.Equal(["config/minidata"], packaged.Manifest["ui/mininotice"].Dependencies);

        CdnBuildCommand.Build(h.CdnDir, Content, h.Cdn.BaseUrl, UpdateHarness.Key.priv, null, null, TextWriter.Null);
        // Publishing makes no request, so the counts at the end come from the client alone.
        foreach (var name in list.replaceResConfig.Keys) Assert.Equal(0, h.Hits(UpdateHarness.PathOf("res/" + packaged.Manifest[name].FileName)));

        // The start: reconciliation with the package (which copies the mini list out), preload, then a queued load.
        Application.streamingAssetsPath = streaming;
        var u = h.Start();
        bool reconciled = false;
        // A restart request would leave the flag false, so only a reconciliation that goes on ends
        // the wait as done.
        u.StartCheckOutGameRes(restart => reconciled = !restart);
        h.RunUntilDoneOrError(() => reconciled);
        Assert.True(File.Exists(h.P(GameResPath.MINIRESCONFIG_FILE)));
        AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
        bool preloaded = false;
        AssetManager.Instance!.LoadCommonAsset(() => preloaded = true);
        h.RunUntil(() => preloaded);
        Assert.Equal(packaged.Manifest["ui/mininotice"].size + packaged.Manifest["config/minidata"].size, u.TotalMiniResSize);

        string? text = null;
        // Every outcome sets text: the content, "none" for an asset of another kind or "error".
        // The loop below therefore ends on a failure too, and the assertion shows which one it
        // was. The path is in mixed case although the bundle's manifest key is lower case.
        AssetManager.Instance.LoadAssetAsync("UI/MiniNotice.txt", a => text = (a as TextAsset)?.text ?? "none", () => text = "error", AssetKind.TextAsset);
        // Up to 1500 frames, each followed by at most 2 ms of waiting for work outside the frame
        // loop, about 3 s in all.
        for (int i = 0; i < 1500 && text == null; i++)
        {
            h.Frame();
            SpinWait.SpinUntil(() => text != null, 2);
        }
        Assert.NotNull(text);
        Assert.Contains("This notice came from the CDN on demand.", text);
        foreach (var name in list.replaceResConfig.Keys) Assert.Equal(1, h.Hits(UpdateHarness.PathOf("res/" + packaged.Manifest[name].FileName)));
        // The last bundle of the list: the manifest on disk is no longer a mini edition and the list on disk is empty.
        Assert.False(ResConfig.ReadFile(File.ReadAllBytes(h.P(GameResPath.RESCONFIG_FILE)), true)!.isMiniRes);
        Assert.Empty(FileHelper.ReadJsonFile<MiniResConfig>(h.P(GameResPath.MINIRESCONFIG_FILE), true)!.replaceResConfig);
    }

    /// <summary>
    /// One case for each refusal: a bundle needed by the preload, a name that no bundle has, and a
    /// list that leaves nothing out. The second value is the part of the exception message that
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData("""{"bundles":{"common/allshader":""}}""", "preloaded")]
    [InlineData("""{"bundles":{"ui/nosuch":""}}""", "no bundle ui/nosuch")]
    [InlineData("""{"bundles":{}}""", "leaves no bundle out")]
    public void UnusableMiniListsAreRefused(string json, string message)
    {
        var file = Path.Combine(h.Root, "mini.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<ContentException>(() => Build(file));
        Assert.Contains(message, e.Message);
    }
}
